using Isledig.Engine.Audio;
using Isledig.Engine.Composition;
using Isledig.Engine.Effects;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Game.Bots;
using Isledig.Game.Environments.Data;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;
using Isledig.Game.Vfx;
using MessagePack;

namespace Isledig.Game.Environments;

/// <summary>Announces what a factory consumes at its current upgrade level.</summary>
public interface IEnvironmentUpdatable
{
    event EventHandler<EnvironmentLimitData>? OnConsumptionProductData;
}

/// <summary>An upgrade point's saved progress.</summary>
[MessagePackObject]
public sealed class UpdateSerializedData
{
    [Key(0)] public Dictionary<PixelType, int> currentLimits = new();
    [Key(1)] public Dictionary<PixelType, int> maxLimits = new();
    [Key(2)] public int currentLevel;
}

/// <summary>A decoration of a factory that switches on at one upgrade level.</summary>
public interface IUpgradeItem
{
    int NeedLevelToUpgrade { get; }
    void Enable(bool enable);
}

/// <summary>A decoration shown from its level on, with a punch when switched.</summary>
public class UpgradeVisualItem : Component, IUpgradeItem
{
    public PunchFactor _punchFactor = new();
    public int _needLevelToUpgrade;

    public virtual int NeedLevelToUpgrade => _needLevelToUpgrade;

    public virtual void Enable(bool enable)
    {
        GameObject.SetActive(enable);
        _punchFactor.DoPunch(Transform);
    }
}

/// <summary>A factory decoration with its own chimney smoke.</summary>
public sealed class FactoryVisualItem : UpgradeVisualItem
{
    public Transform? _smokeTarget;

    [Receive] private IVFXControllable _vfxControllable = null!;

    private ParticleEffect? _visualPs;

    public bool IsSmoking => _visualPs is { IsPlaying: true };

    /// <summary>The decoration puffs smoke once it is switched on.</summary>
    public bool HasSmoke => _smokeTarget is not null;

    public override void Enable(bool enable)
    {
        base.Enable(enable);
        if (enable)
        {
            if (_smokeTarget is not null && _visualPs is null)
                _visualPs = _vfxControllable.PlayVFX(VFXType.Smoke, _smokeTarget.Position, _smokeTarget.EulerAngles);
            _visualPs?.Play();
        }
        else _visualPs?.Stop();
    }

    // The smoke lives in the effect pool's scene, not the island's: left playing, it would go on
    // looping over the sea once the island is gone, and the pool could never reuse or drop it.
    protected override void OnDestroy() => _visualPs?.Stop();
}

/// <summary>
/// A factory's upgrade point: bots hand over pixels of the listed kinds; when every kind has its
/// number, the factory moves to the next level, which may change what it consumes and how much it
/// holds, and switches on that level's decorations. Progress is saved after every pixel.
/// </summary>
public sealed class FabricUpdateService : Component, IItemCollectable<PixelType>, IEnvironmentUpdatable, IPreparedWhileHidden
{
    public EnvironmentParametersData? _data;
    public float _dropPixelDelay = 0.12f;
    public Transform? _collectTarget;

    [Receive("Fabric_Id")] private int _fabricId;
    [Receive("Update")] private IItemDetectable _detector = null!;
    [Receive] private EnvironmentListVisualizeService _visualize = null!;
    [Receive] private IUpgradeItem[] _updateItemsVisual = [];
    [Receive] private ILevelSystem _levelSystem = null!;
    [Receive] private IVFXControllable _vfx = null!;
    [Receive] private SaveFiles _saveFiles = null!;
    [Receive(Optional = true)] private ISoundPlayer? _sounds;

    private readonly Dictionary<PixelType, int> _currentLimits = new();
    private readonly Dictionary<PixelType, int> _maxLimits = new();
    private Transfer? _removingPixels;
    private DataSerializator<UpdateSerializedData>? _updateSerializator;
    private bool _subscribed;
    private int _curUpdateLevel;
    private EnvironmentParametersData? _announced;

    public event EventHandler<EnvironmentLimitData>? OnConsumptionProductData;

    /// <summary>Upgrades done so far.</summary>
    public int CurrentUpdateLevel => _curUpdateLevel;
    /// <summary>The level collecting now; none once the last level is passed.</summary>
    public EnvironmentParametersData? CurrentData => _data;
    public IReadOnlyDictionary<PixelType, int> CurrentLimits => _currentLimits;
    public IReadOnlyDictionary<PixelType, int> MaxLimits => _maxLimits;
    public bool IsFinished => _data is null;
    /// <summary>The factory's level: the one collecting now, or the last one reached once every upgrade is done.</summary>
    public int FactoryLevel => (_data ?? _announced)?.EnvironmentLevel ?? 0;
    public IItemDetectable Detector => _detector;

    protected override void Start()
    {
        PrepareWhileHidden();
        LoadFromData();
        // The saved record too, with room for this level's kinds: it is refilled before every write.
        var record = _record ??= new UpdateSerializedData();
        Refill(record.currentLimits, _currentLimits);
        Refill(record.maxLimits, _maxLimits);
    }

    private bool _prepared;
    private DataSerializator<UpdateSerializedData>? _preparedSerializator;

    /// <summary>
    /// Makes what the upgrade point's start needs: one hand-over (so the first bot to arrive makes
    /// nothing either), the chimneys' smoke, every level's texts, the counter's rows and its file,
    /// read now. Called as its island loads when the factory is a site's building, else as it starts.
    /// </summary>
    public void PrepareWhileHidden()
    {
        if (_prepared) return;
        _prepared = true;
        _freeTransfers.Push(new Transfer(this));
        PixelWait();
        // Each chimney's smoke is made with its island, not in the frame an upgrade lights the chimney.
        var chimneys = 0;
        foreach (var item in _updateItemsVisual)
            if (item is FactoryVisualItem { HasSmoke: true }) chimneys++;
        _vfx.Reserve(VFXType.Smoke, chimneys);
        _visualize.Prepare(_data);
        var rows = 0;
        for (var level = _data; level is not null; level = level.NextLevelData) rows = Math.Max(rows, level.UpdateData.Length);
        _visualize.PrepareRows(rows);
        // Room for a level's kinds in the counts and in the saved record, which are refilled as levels change.
        _currentLimits.EnsureCapacity(rows);
        _maxLimits.EnsureCapacity(rows);
        _record ??= new UpdateSerializedData();
        _record.currentLimits.EnsureCapacity(rows);
        _record.maxLimits.EnsureCapacity(rows);
        // Nothing else writes this file, so what it holds now is what the start would read.
        _preparedSerializator = new DataSerializator<UpdateSerializedData>(_saveFiles, SavePath);
    }

    private string SavePath => string.Format("/env_upd_{0}_{1}", _fabricId, _levelSystem.CurrentLevelId);

    // Given its services as the island is set up: the counter's texts for every level are made then,
    // for an upgrade point whose factory is built in play as much as for one standing from the start
    // (its start asks again, and finds them made).
    [Receive]
    private void PrepareTexts() => _visualize.Prepare(_data);

    public void LoadFromData()
    {
        _updateSerializator = _preparedSerializator ?? new DataSerializator<UpdateSerializedData>(_saveFiles, SavePath);
        _preparedSerializator = null;
        var saved = _updateSerializator.CurrentPixelInsatances;
        if (saved is null)
        {
            // Nothing collected yet: the first level starts empty, and there is nothing to save until a pixel arrives.
            Subscribe(true);
            Init(save: false);
            return;
        }
        for (var i = 0; i < saved.currentLevel && _data is not null; i++) _data = _data.NextLevelData;
        _curUpdateLevel = saved.currentLevel;
        _currentLimits.Clear();
        _maxLimits.Clear();
        foreach (var (k, v) in saved.currentLimits) _currentLimits[k] = v;
        foreach (var (k, v) in saved.maxLimits) _maxLimits[k] = v;
        if (_data is null) return;
        VisualUpdate();
        _visualize.Init(_data);
        foreach (var (kind, count) in _currentLimits)
        {
            var entry = FindEntry(kind);
            if (entry is not null) _visualize.UpdateData(entry, count);
        }
        Announce(_data);
        Subscribe(true);
        RunRoutine(_upgradeWatch);
    }

    private void Announce(EnvironmentParametersData data)
    {
        _announced = data;
        OnConsumptionProductData?.Invoke(this, data.СonsumingMainData);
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

    private void Init(bool save = true)
    {
        _currentLimits.Clear();
        _maxLimits.Clear();
        if (_data is not null)
        {
            VisualUpdate();
            foreach (var entry in _data.UpdateData)
            {
                _currentLimits.Add(entry.Identificator.PixelType, 0);
                _maxLimits.Add(entry.Identificator.PixelType, entry.MaxLimit);
            }
            _visualize.Init(_data);
            if (save) UpdateSerializeData();
            Announce(_data);
            RunRoutine(_upgradeWatch);
            return;
        }
        Subscribe(false);
        _visualize.HideService();
    }

    private void VisualUpdate()
    {
        if (_data is null) return;
        foreach (var item in _updateItemsVisual)
            if (item.NeedLevelToUpgrade == _data.EnvironmentLevel) item.Enable(true);
    }

    private bool IsLevelComplete()
    {
        foreach (var (kind, max) in _maxLimits)
            if (_currentLimits[kind] < max) return false;
        return true;
    }

    private void LevelUp()
    {
        OnEndDetect(this, EventArgs.Empty);
        // A level that asked for nothing was never worked for: no fanfare.
        if (_maxLimits.Count > 0) _sounds?.PlayAt(SoundCue.Upgrade, Transform.Position);
        _data = _data?.NextLevelData;
        _curUpdateLevel += 1;
        Init();
    }

    // Made with the upgrade point: watching a new level starts no new routine body.
    private readonly UpgradeWatch _upgradeWatch;

    // The detector's handlers are made with the upgrade point, so subscribing makes none.
    private readonly EventHandler<IPixelContainer> _onStartDetect;
    private readonly EventHandler _onEndDetect;

    public FabricUpdateService()
    {
        _upgradeWatch = new UpgradeWatch(this);
        _onStartDetect = OnStartDetect;
        _onEndDetect = OnEndDetect;
    }

    /// <summary>
    /// Looks once a frame whether the level has every pixel it asks for, then raises the factory; a
    /// level with no requirements is left at the first look. It keeps nothing of its own, so the next
    /// level's watch, started as this one ends, is the same body.
    /// </summary>
    private sealed class UpgradeWatch(FabricUpdateService owner) : IEnumerator<object?>
    {
        public object? Current => null;
        object? System.Collections.IEnumerator.Current => null;

        public bool MoveNext()
        {
            if (!owner.IsLevelComplete()) return true;
            owner.LevelUp();
            return false;
        }

        public void Reset() { }
        public void Dispose() { }
    }

    private EnvironmentLimitData? FindEntry(PixelType kind)
    {
        if (_data is null) return null;
        foreach (var e in _data.UpdateData)
            if (e.Identificator.PixelType == kind) return e;
        return null;
    }

    public void AddItem(PixelType item)
    {
        _currentLimits[item] = _currentLimits.GetValueOrDefault(item) + 1;
        UpdateSerializeData();
        var entry = FindEntry(item);
        if (entry is null) return;
        _visualize.UpdateData(entry, _currentLimits[item]);
        if (_maxLimits.TryGetValue(item, out var max) && _currentLimits[item] == max) _visualize.HideData(entry);
    }

    public void RemoveItem(PixelType item, int count) => throw new NotImplementedException();

    public int GetCount(PixelType item) => throw new NotImplementedException();

    public void UpdateSerializeData()
    {
        if (_updateSerializator is null) return;
        // One record, refilled in the same order: the file is encoded before the call returns and read only at load.
        var record = _record ??= new UpdateSerializedData();
        record.currentLevel = _curUpdateLevel;
        Refill(record.currentLimits, _currentLimits);
        Refill(record.maxLimits, _maxLimits);
        _updateSerializator.UpdatePixelContainer(record);
    }

    private UpdateSerializedData? _record;

    private static void Refill(Dictionary<PixelType, int> copy, Dictionary<PixelType, int> from)
    {
        copy.Clear();
        foreach (var (kind, count) in from) copy.Add(kind, count);
    }

    public void OnStartDetect(object? sender, IPixelContainer container)
    {
        if (_currentLimits.Count == 0) return;
        // A transfer already under way keeps running; the newest one is the one a leave stops.
        _removingPixels = (_freeTransfers.TryPop(out var free) ? free : new Transfer(this)).Begin(container);
        RunRoutine(_removingPixels);
        _visualize.AnimateVisualize(true);
    }

    public void OnEndDetect(object? sender, EventArgs e)
    {
        if (_removingPixels is not null)
        {
            _removingPixels.Stop();
            _removingPixels = null;
        }
        _visualize.AnimateVisualize(false);
    }

    /// <summary>How many more pixels of the kind this level takes (0 when none, or finished).</summary>
    public int Remaining(PixelType kind) =>
        _data is not null && _maxLimits.TryGetValue(kind, out var max) ? Math.Max(0, max - _currentLimits.GetValueOrDefault(kind)) : 0;

    /// <summary>The first listed kind still short of its number, in hand-over order; none when all are in.</summary>
    public PixelType NextNeededKind()
    {
        foreach (var (kind, max) in _maxLimits)
            if (_currentLimits[kind] < max) return kind;
        return PixelType.None;
    }

    private WaitForSeconds? _pixelWait;

    // One wait serves every step: it holds only its length.
    private WaitForSeconds PixelWait() =>
        WaitForSeconds.Kept(ref _pixelWait, _dropPixelDelay);

    private readonly Stack<Transfer> _freeTransfers = new();

    /// <summary>
    /// Takes the bot's pixels one per delay, all of the first listed kind before any of the second
    /// (the kinds as listed when it began), each until the bot has none of it or the level has its
    /// number, or the bot leaves.
    /// </summary>
    private sealed class Transfer(FabricUpdateService owner) : PixelHandOver<Transfer>(owner._freeTransfers)
    {
        // Room for the kinds of a level (a few), so beginning a hand-over makes nothing.
        private PixelType[] _kinds = new PixelType[Math.Max(4, owner._maxLimits.Count)];
        private int _kindCount;
        private int _next;

        protected override void OnBegin()
        {
            var limits = owner._maxLimits;
            if (_kinds.Length < limits.Count) _kinds = new PixelType[limits.Count];
            // In the dictionary's order, as its keys would be copied; its key collection would be a
            // new object the first time it was asked for, at the first hand-over of every point.
            var n = 0;
            foreach (var (kind, _) in limits) _kinds[n++] = kind;
            _kindCount = n;
            _next = 0;
        }

        protected override object? Take(IPixelContainer container)
        {
            for (; _next < _kindCount; _next++)
            {
                var kind = _kinds[_next];
                if (container.GetPixelsCount(kind) <= 0 || owner._currentLimits[kind] >= owner._maxLimits[kind]) continue;
                owner.AddItem(container.RemovePixel(kind, (owner._collectTarget ?? owner.Transform).Position));
                return owner.PixelWait();
            }
            owner._removingPixels = null;
            return null;
        }
    }
}
