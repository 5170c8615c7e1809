using System.Globalization;
using System.Numerics;
using Isledig.Engine.Audio;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using MessagePack;

namespace Isledig.Game.Environments;

/// <summary>An expander's saved progress: shown once, and how many units were paid.</summary>
[MessagePackObject]
public sealed class ExpanderSerializeData
{
    [Key(0)] public bool IsShow;
    [Key(1)] public int Count;
}

/// <summary>
/// A sign with a price: standing at it pays one unit of money at a time, each flying from the bot
/// to the sign as a gem, until nothing is missing; then the sign shrinks away and its event list
/// runs (typically revealing new ground and clearing obstacles). What was paid is saved per island.
/// </summary>
public sealed class EnvironmentExpander : Component
{
    public int _expanderId;
    public bool _isEnableAtStart;
    public float _startDelay = 0.4f;
    public float _delay = 0.05f;
    public int _needGemsValue = 50;
    public float _gemScale = 6f;
    public GameObject? _gemTemplate;
    public PlayerPixelDetector _playerPixelDetector = null!;
    public UiLabel? _data;
    public List<Action> _completeEvent = new();

    [Receive] private PlayerData _playerData = null!;
    [Receive(Optional = true)] private ISoundPlayer? _sounds;

    private DataSerializator<ExpanderSerializeData> _expanderSerializator = null!;
    private int _gemsLanded;
    private Canvas? _canvas;
    private int _curNeedGemsValue;
    private Routine? _dropGems;

    public int ExpanderId => _expanderId;
    public PlayerPixelDetector Detector => _playerPixelDetector;
    public int Missing => _curNeedGemsValue;
    public int Price => _needGemsValue;
    public bool IsComplete => _expanderSerializator.CurrentPixelInsatances is { } saved && saved.Count >= _needGemsValue;
    public bool IsShown => _canvas?.Enabled ?? GameObject.ActiveSelf;
    public bool IsPaying => _dropGems is not null;

    [Receive]
    private void Constructor(SaveFiles saveFiles)
    {
        _canvas = GetComponent<Canvas>();
        _expanderSerializator = new DataSerializator<ExpanderSerializeData>(saveFiles, string.Format(CultureInfo.InvariantCulture, "/expand_{0}_{1}", _expanderId, _playerData.CurrentLevel));
    }

    protected override void Start()
    {
        _playerPixelDetector.OnPlayerEnter += OnPlayerEnter;
        _playerPixelDetector.OnEndDetect += OnPlayerExit;
        _curNeedGemsValue = _needGemsValue;
        ShowMissing();
        if (!_isEnableAtStart) SetVisible(false);
        if (_expanderSerializator.CurrentPixelInsatances is not { } saved) return;
        if (saved.Count >= _needGemsValue)
        {
            SetVisible(false);
            RunComplete();
        }
        else if (saved.IsShow)
        {
            SetVisible(true);
            _curNeedGemsValue = _needGemsValue - saved.Count;
            ShowMissing();
        }
    }

    protected override void OnDestroy()
    {
        if (_playerPixelDetector is null) return;
        _playerPixelDetector.OnPlayerEnter -= OnPlayerEnter;
        _playerPixelDetector.OnEndDetect -= OnPlayerExit;
    }

    /// <summary>
    /// Shows or hides the sign (for authored event lists). Showing it records that it was shown; a
    /// finished expander is never shown again. The file is written only when that record changes,
    /// so restoring a shown sign writes nothing.
    /// </summary>
    public void SetVisible(bool isVisible)
    {
        var saved = _expanderSerializator.CurrentPixelInsatances;
        if (saved is not null && saved.Count >= _needGemsValue && isVisible) return;
        if (isVisible && saved is not { IsShow: true }) Save(saved?.Count ?? 0);
        if (_canvas is not null) _canvas.Enabled = isVisible;
        _playerPixelDetector.GameObject.SetActive(isVisible);
    }

    private void Save(int count) =>
        _expanderSerializator.UpdatePixelContainer(new ExpanderSerializeData { IsShow = true, Count = count });

    private void ShowMissing()
    {
        if (_data is not null) _data.Text = _curNeedGemsValue.ToString(CultureInfo.InvariantCulture);
    }

    private void OnPlayerEnter(object? sender, BotLogicService bot)
    {
        StopRoutine(_dropGems);
        _dropGems = StartRoutine(DropGems(bot.Transform));
    }

    private void OnPlayerExit(object? sender, EventArgs e)
    {
        StopRoutine(_dropGems);
        _dropGems = null;
    }

    private IEnumerator<object?> DropGems(Transform bot)
    {
        yield return new WaitForSeconds(_startDelay);
        while (true)
        {
            if (_curNeedGemsValue == 0)
            {
                _dropGems = null;
                Transform.DoScale(Vector3.Zero, 0.15f).OnComplete(() =>
                {
                    _sounds?.PlayAt(SoundCue.SiteBuilt, Transform.Position);
                    RunComplete();
                    SetVisible(false);
                });
                yield break;
            }
            if (_curNeedGemsValue < 0 || _playerData.CurrentMoney <= 0)
            {
                // Out of money: the player walks away and comes back once there is more.
                _dropGems = null;
                yield break;
            }
            _playerData.UpdateMoney(-1);
            _curNeedGemsValue -= 1;
            Save(_needGemsValue - _curNeedGemsValue);
            ShowMissing();
            LaunchGem(bot.Position + Vector3.UnitY);
            yield return new WaitForSeconds(_delay);
        }
    }

    private void LaunchGem(Vector3 from)
    {
        if (_gemTemplate is null) return;
        var gem = World.Instantiate(_gemTemplate, null, g =>
        {
            g.Transform.Position = from;
            g.Transform.Rotation = Quaternion.Identity;
            g.Transform.LocalScale = new Vector3(_gemScale);
        });
        var t = gem.Transform;
        Tweens.Sequence(World.Tweens)
            .Append(t.DoJump(Transform.Position, 2f, 1, 0.45f))
            .Join(t.DoShakeRotation(0.45f, 90f, 10, 90f, fadeOut: true))
            .SetTarget(t)
            .OnComplete(() =>
            {
                // Every other gem rings as it lands: a stream of coins, not a wall of noise.
                if (_gemsLanded++ % 2 == 0) _sounds?.PlayAt(SoundCue.CoinPaid, Transform.Position);
                World.Destroy(gem);
            });
    }

    private void RunComplete()
    {
        foreach (var action in _completeEvent) action();
    }
}

/// <summary>
/// Ground, buildings or a bridge that appear when revealed (by an expander or the guide) and stay
/// revealed for good: the reveal is saved per island, and a restart reveals it again.
/// </summary>
public sealed class HiddenEnvironment : Component
{
    public int _environmentId;
    public bool _isHiddenOnStrart = true;
    public GameObject[] _hiddenObjects = [];
    public StarterObstacleService? _obstacleService;
    public List<Action> _enableEvent = new();

    [Receive] private NavMeshUpdater _navMeshUpdater = null!;
    [Receive] private PlayerData _playerData = null!;

    private DataSerializator<bool> _hiddenEnvironmentSerializator = null!;
    private Tween? _scalePunch;

    public int EnvironmentId => _environmentId;
    public bool IsRevealed => _hiddenEnvironmentSerializator.CurrentPixelInsatances;
    public bool IsShown => _hiddenObjects.Length > 0 && _hiddenObjects[0].ActiveSelf;

    [Receive]
    private void Constructor(SaveFiles saveFiles) =>
        _hiddenEnvironmentSerializator = new DataSerializator<bool>(saveFiles, string.Format(CultureInfo.InvariantCulture, "/hide_{0}_{1}", _environmentId, _playerData.CurrentLevel));

    protected override void Start()
    {
        if (_isHiddenOnStrart) SetVisible(false);
        if (_hiddenEnvironmentSerializator.CurrentPixelInsatances) SetVisible(true);
    }

    /// <summary>
    /// Reveals (obstacles break, the first object punches in) or hides; only a first reveal writes.
    /// The walkable surface is rebuilt when the walkable ground really changed: hiding what was
    /// built hidden changes nothing, and a bake is a whole-island job.
    /// </summary>
    public void SetVisible(bool isVisible)
    {
        var changed = false;
        if (isVisible)
        {
            if (_obstacleService is { IsDestroyed: false }) changed = true;
            _obstacleService?.DestroyObstacle();
            if (!_hiddenEnvironmentSerializator.CurrentPixelInsatances) _hiddenEnvironmentSerializator.UpdatePixelContainer(true);
        }
        foreach (var item in _hiddenObjects)
        {
            if (item.ActiveSelf != isVisible && StarterObject.ShapesSurface(item)) changed = true;
            item.SetActive(isVisible);
            if (!isVisible) continue;
            if (_scalePunch is null)
            {
                _scalePunch = item.Transform.DoPunchScale(new Vector3(0.3f), 0.3f, 10, 1);
                _scalePunch.OnComplete(RunEnableEvent);
            }
            else RunEnableEvent();
        }
        if (changed) _navMeshUpdater.RequestUpdate();
    }

    private void RunEnableEvent()
    {
        foreach (var action in _enableEvent) action();
    }
}

/// <summary>
/// A bridge shown by an authored event; not saved, since the events that show it run again at
/// start-up. A bridge may be built hidden (its object inactive, so the island's first bake never
/// walks it); it then first wakes when it is shown.
/// </summary>
public sealed class BridgeLogic : Component
{
    public bool _isVisibleOnStart;

    [Receive] private NavMeshUpdater _navMeshUpdater = null!;

    private bool _shown;

    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>
    /// Hidden at creation rather than at first activation: an expander restored as paid shows the
    /// bridge from its own first activation, which may come first and must not be undone (nor may
    /// the show that woke it).
    /// </summary>
    protected override void Awake()
    {
        if (_isVisibleOnStart || _shown) return;
        GameObject.SetActive(false);
        _navMeshUpdater.RequestUpdate();
    }

    public void SetVisible(bool isVisible)
    {
        _shown = isVisible;
        if (GameObject.ActiveSelf == isVisible) return;
        GameObject.SetActive(isVisible);
        _navMeshUpdater.RequestUpdate();
    }
}
