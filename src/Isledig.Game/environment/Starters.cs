using System.Numerics;
using Isledig.Engine.Audio;
using Isledig.Engine.Composition;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Timing;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Environments.Data;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;
using Isledig.Game.Vfx;
using MessagePack;

namespace Isledig.Game.Environments;

/// <summary>A site's saved progress.</summary>
[MessagePackObject]
public sealed class StarterSerializationData
{
    [Key(0)] public int PlaceCount;
    [Key(1)] public bool IsShowCreator;
}

/// <summary>
/// A part of a site's building that makes, while the building is still hidden as its island
/// loads, what its first wake and start would otherwise make in the frame the site is finished
/// (its rows, routines, tweens, copies and effect reservations). It must do nothing visible and
/// may be called more than once; a part that was never prepared makes these as it starts.
/// </summary>
public interface IPreparedWhileHidden
{
    void PrepareWhileHidden();
}

/// <summary>The creator of a site: its sign, its trigger and the ground pieces under it.</summary>
[Serializable]
public sealed class StarterObject
{
    public Canvas? _starterVisual;
    public Collider? _starterCollider;
    public List<Action> _OnStarterContainerVisible = new();
    public GameObject[] _groundPlacements = [];
    public bool IsVisibleOnStart;

    public bool IsShowCreator { get; set; }
    public NavMeshUpdater? NavMeshUpdater { get; set; }

    public void SetStartersVisible(bool isVisible)
    {
        if (_starterVisual is not null) _starterVisual.Enabled = isVisible;
        if (_starterCollider is not null) _starterCollider.Enabled = isVisible;
        IsShowCreator = isVisible;
        EnabledGroundPlacements(isVisible);
    }

    public void EnabledGroundPlacements(bool enabled)
    {
        var changed = false;
        foreach (var piece in _groundPlacements)
        {
            if (piece.ActiveSelf != enabled && ShapesSurface(piece)) changed = true;
            piece.SetActive(enabled);
        }
        // A rebuild is a whole-island bake: only ask for one when the walkable ground really changes.
        if (changed) NavMeshUpdater?.RequestUpdate();
    }

    /// <summary>Whether showing or hiding the object changes the walkable surface.</summary>
    public static bool ShapesSurface(GameObject piece) =>
        piece.GetComponentInChildren<NavSource>(includeInactive: true) is not null
        || piece.GetComponentInChildren<NavObstacle>(includeInactive: true) is not null;

    public void ChangeStarterVisible(bool isVisible)
    {
        SetStartersVisible(isVisible);
        if (isVisible)
            foreach (var a in _OnStarterContainerVisible) a();
    }
}

/// <summary>
/// A construction site: bots standing in its volume hand over pixels of one kind until enough
/// have arrived; then the building shows and the sign goes. Progress is saved per site and island.
/// </summary>
public sealed class EnvironmentStarterService : Component, IItemCollectable<PixelType>
{
    public int _id;
    public float _dropPixelDelay = 0.12f;
    public EnvironmentParametersData _levelData = new();
    public StarterObject _starterObject = new();
    public GameObject? _replaceObject;
    public GameObject[] _hideObjects = [];
    public List<Action> _onStarterDone = new();

    [Receive("Starter")] private IItemDetectable _detector = null!;
    [Receive("Starter")] private IEnvironmentVisualize _visualize = null!;
    [Receive] private PlayerData _playerData = null!;
    [Receive] private NavMeshUpdater _navMeshUpdater = null!;
    [Receive] private SaveFiles _saveFiles = null!;
    [Receive(Optional = true)] private ISoundPlayer? _sounds;

    private DataSerializator<StarterSerializationData>? _environmentSerializator;
    private PixelType _needType;
    private int _maxLimit;
    private bool _subscribed;

    public int Id => _id;
    public int CurrentLimit { get; private set; }
    public int MaxLimit => _maxLimit;
    public PixelType NeedType => _needType;
    public bool IsDone => _maxLimit > 0 && CurrentLimit >= _maxLimit;
    /// <summary>The creator is shown and still collecting.</summary>
    public bool IsOpen => _starterObject.IsShowCreator && !IsDone;
    public IItemDetectable Detector => _detector;

    protected override void Start()
    {
        PrepareBuilding();
        _starterObject.NavMeshUpdater = _navMeshUpdater;
        _starterObject.SetStartersVisible(_starterObject.IsVisibleOnStart);
        SetReplaceActive(!_starterObject.IsVisibleOnStart);
        SetBuildingActive(false);
        Subscribe(true);
        if (_levelData.UpdateData.Length == 0) throw new InvalidOperationException($"Starter {_id} has no update data.");
        var entry = _levelData.UpdateData[0];
        _needType = entry.Identificator.PixelType;
        _maxLimit = entry.MaxLimit;
        _visualize.Init([entry]);
        // One hand-over and the saved record are made as the site starts, so the first bot to arrive makes nothing either.
        _freeTransfers.Push(new Transfer(this));
        PixelWait();
        _record ??= new StarterSerializationData();
        LoadFromData();
        if (CurrentLimit >= _maxLimit)
        {
            ChangeServiceVisible(false);
            _starterObject.EnabledGroundPlacements(true);
        }
    }

    /// <summary>The building's parts make now, with the island, what their first start in play would make.</summary>
    private void PrepareBuilding()
    {
        foreach (var o in _hideObjects)
        {
            foreach (var part in o.GetComponentsInChildren<IPreparedWhileHidden>(includeInactive: true))
                part.PrepareWhileHidden();
            foreach (var box in o.GetComponentsInChildren<BoxCollider>(includeInactive: true))
                box.PrepareShape();
        }
    }

    private void SetBuildingActive(bool active)
    {
        var changed = false;
        foreach (var o in _hideObjects)
        {
            if (o.ActiveSelf != active && StarterObject.ShapesSurface(o)) changed = true;
            o.SetActive(active);
        }
        if (changed) _navMeshUpdater.RequestUpdate();
    }

    private void SetReplaceActive(bool active)
    {
        if (_replaceObject is null) return;
        var changed = _replaceObject.ActiveSelf != active && StarterObject.ShapesSurface(_replaceObject);
        _replaceObject.SetActive(active);
        if (changed) _navMeshUpdater.RequestUpdate();
    }

    private void Subscribe(bool on)
    {
        if (on == _subscribed) return;
        _subscribed = on;
        if (on)
        {
            _detector.OnStartDetect += _onStartDetect;
            _detector.OnEndDetect += _onEndDetect;
        }
        else
        {
            _detector.OnStartDetect -= _onStartDetect;
            _detector.OnEndDetect -= _onEndDetect;
        }
    }

    // Made with the site: a method group handed to the detector is a new delegate each time, and the
    // site lets go of its detector in the frame it is finished.
    private readonly EventHandler<IPixelContainer> _onStartDetect;
    private readonly EventHandler _onEndDetect;

    public EnvironmentStarterService()
    {
        _onStartDetect = OnStartDetect;
        _onEndDetect = OnEndDetect;
    }

    public void ChangeServiceVisible(bool isVisible)
    {
        ShowService(isVisible);
        if (isVisible) UpdateSerializeData();
    }

    private void ShowService(bool isVisible)
    {
        SetReplaceActive(!isVisible);
        _starterObject.ChangeStarterVisible(isVisible);
    }

    /// <summary>
    /// Reads the site's file once and takes its state as saved: shown, and with its pixels placed
    /// (a finished site builds its building at once). Nothing is written: the file already says this.
    /// </summary>
    public void LoadFromData()
    {
        _environmentSerializator = new DataSerializator<StarterSerializationData>(_saveFiles, string.Format("/environment_{0}_{1}", _id, _playerData.CurrentLevel));
        var saved = _environmentSerializator.CurrentPixelInsatances;
        if (saved is null) return;
        if (saved.PlaceCount > 0 || saved.IsShowCreator) ShowService(true);
        if (saved.PlaceCount <= 0) return;
        // More than the site takes means its content changed since; it is simply finished.
        CurrentLimit = Math.Min(saved.PlaceCount, _maxLimit);
        OnPlaced();
    }

    /// <summary>
    /// Shows the creator of a site that is neither shown nor done (an authored event of the site
    /// before it). Before this site has read its file it shows itself on start instead, so the
    /// reveal never overwrites progress it has not loaded yet.
    /// </summary>
    public void Reveal()
    {
        if (_environmentSerializator is null)
        {
            _starterObject.IsVisibleOnStart = true;
            return;
        }
        if (!_starterObject.IsShowCreator && !IsDone) ChangeServiceVisible(true);
    }

    /// <summary>Writes the progress at once; nothing is written before the file has been read.</summary>
    public void UpdateSerializeData()
    {
        if (_environmentSerializator is null) return;
        // One record, rewritten: the file is encoded before the call returns and read only at load.
        var record = _record ??= new StarterSerializationData();
        (record.PlaceCount, record.IsShowCreator) = (CurrentLimit, _starterObject.IsShowCreator);
        _environmentSerializator.UpdatePixelContainer(record);
    }

    private StarterSerializationData? _record;
    private WaitForSeconds? _pixelWait;

    public void AddItem(PixelType item)
    {
        CurrentLimit += 1;
        UpdateSerializeData();
        if (IsDone) _sounds?.PlayAt(SoundCue.SiteBuilt, Transform.Position);
        OnPlaced();
    }

    private void OnPlaced()
    {
        _visualize.UpdateData(_levelData.UpdateData[0], CurrentLimit);
        if (CurrentLimit < _maxLimit) return;
        SetBuildingActive(true);
        Subscribe(false);
        foreach (var a in _onStarterDone) a();
        if (_detector is Component detector) detector.GameObject.SetActive(false);
        if (_visualize is Component counter) counter.GameObject.SetActive(false);
    }

    public void RemoveItem(PixelType item, int count) { }

    public int GetCount(PixelType item) => 0;

    public void OnStartDetect(object? sender, IPixelContainer container)
    {
        // A transfer already under way keeps running; the newest one is the one a leave stops.
        _removing = (_freeTransfers.TryPop(out var free) ? free : new Transfer(this)).Begin(container);
        RunRoutine(_removing);
        _visualize.AnimateVisualize(true);
    }

    public void OnEndDetect(object? sender, EventArgs e)
    {
        if (_removing is not null)
        {
            _removing.Stop();
            _removing = null;
        }
        _visualize.AnimateVisualize(false);
    }

    private readonly Stack<Transfer> _freeTransfers = new();
    private Transfer? _removing;

    private WaitForSeconds PixelWait() =>
        WaitForSeconds.Kept(ref _pixelWait, _dropPixelDelay);

    /// <summary>Takes the bot's pixels of the needed kind one per delay, until it has none left, the
    /// site is full or the bot leaves.</summary>
    private sealed class Transfer(EnvironmentStarterService owner) : PixelHandOver<Transfer>(owner._freeTransfers)
    {
        protected override object? Take(IPixelContainer container)
        {
            if (container.GetPixelsCount(owner._needType) <= 0 || owner.CurrentLimit >= owner._maxLimit)
            {
                owner._removing = null;
                return null;
            }
            owner.AddItem(container.RemovePixel(owner._needType, owner.Transform.Position));
            return owner.PixelWait();
        }
    }
}

/// <summary>Hides every site of its scene when the scene starts; sites show themselves from their save files.</summary>
public sealed class StartersContainerService : Component
{
    [Receive] private Queue<EnvironmentStarterService> _starters = null!;

    public IReadOnlyCollection<EnvironmentStarterService> Starters => _starters;

    protected override void Start()
    {
        foreach (var s in _starters) s.ChangeServiceVisible(false);
    }
}

/// <summary>Binds the scene's sites as a queue in ascending id order.</summary>
public sealed class StarterContainerInstaller : Installer
{
    public EnvironmentStarterService[] _starters = [];

    public override void InstallBindings(Bindings bindings) => bindings.Instance(BuildQueue(_starters));

    public static Queue<EnvironmentStarterService> BuildQueue(EnvironmentStarterService[] starters)
    {
        Array.Sort(starters, (a, b) => a.Id > b.Id ? 1 : -1);
        return new Queue<EnvironmentStarterService>(starters);
    }
}

/// <summary>Wooden obstacles that break away with a punch, a vibration and splinters when asked.</summary>
public sealed class StarterObstacleService : Component
{
    public GameObject[] _visualObstacles = [];
    public Transform[] _vfxTargets = [];
    public Vector3 _punchFactor = new(0.3f);
    public float _duration = 0.35f;
    public int _punchCount = 6;

    [Receive] private IVFXControllable _vfxControllable = null!;
    [Receive(Optional = true)] private IHaptics? _haptics;

    private NavObstacle? _navMeshObstacle;
    private Action? _vfxEffectCallback;

    protected override void Awake()
    {
        _navMeshObstacle = GetComponent<NavObstacle>() ?? throw new InvalidOperationException($"Obstacle '{Name}' has no navigation obstacle.");
        _vfxEffectCallback = PlayEffects;
    }

    public void DestroyObstacle()
    {
        if (_navMeshObstacle is not null) _navMeshObstacle.Enabled = false;
        foreach (var piece in _visualObstacles)
        {
            _haptics?.Vibrate(HapticStrength.Medium);
            piece.Transform.DoPunchScale(_punchFactor, _duration, _punchCount, 1).OnComplete(() =>
            {
                _vfxEffectCallback?.Invoke();
                if (!GameObject.IsDestroyed) World.Destroy(GameObject);
            });
        }
    }

    private void PlayEffects()
    {
        _vfxEffectCallback = null;
        foreach (var t in _vfxTargets) _vfxControllable.PlayVFX(VFXType.WoodExplosion, t.Position, Vector3.Zero);
    }
}
