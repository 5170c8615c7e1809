using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Game.Bots;
using Isledig.Game.Environments.Data;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;

namespace Isledig.Game.Environments;

/// <summary>
/// A factory's stock of the one kind it consumes, up to its capacity. What it consumes and how
/// much it holds come from the upgrade point on the same object. The stock is saved per factory
/// and level id after every change.
/// </summary>
public sealed class FabricService : Component, IItemCollectable<PixelType>, IPreparedWhileHidden
{
    public float _dropPixelDelay = 0.15f;
    /// <summary>Where worker bots walk to when they bring pixels.</summary>
    public Transform? _aiBotTarget;
    /// <summary>The spot inside the detector where worker bots stand to hand over.</summary>
    public Transform? _detectorTarget;

    [Receive("Fabric")] private IItemDetectable _detector = null!;
    [Receive("Fabric")] private IEnvironmentVisualize _visualize = null!;
    [Receive("Fabric_Id")] private int _fabricId;
    [Receive] private ILevelSystem _levelSystem = null!;
    [Receive] private SaveFiles _saveFiles = null!;

    private IEnvironmentUpdatable? _updateService;
    private Func<PixelType, int>? _getCountCallback;
    private DataSerializator<int>? _pixelSerializator;
    private bool _subscribed;
    private WaitForSeconds? _pixelWait;

    public Transform AIBotTarget => _aiBotTarget ?? Transform;
    public Transform DetectorTarget => _detectorTarget ?? Transform;
    public int CurrentLimit { get; private set; }
    public EnvironmentLimitData? LimitData { get; private set; }
    public int FabricId => _fabricId;
    public IItemDetectable Detector => _detector;
    /// <summary>Counting is paused just after a bot arrives (the conveyor then sees an empty stock).</summary>
    public bool IsCountingPaused => _getCountCallback == PausedCount;

    protected override void Awake()
    {
        _updateService = GetComponent<IEnvironmentUpdatable>()
            ?? throw new InvalidOperationException($"Factory '{Name}' has no upgrade point on its object.");
        _updateService.OnConsumptionProductData += _onConsumption;
        PrepareWhileHidden();
    }

    // Made with the factory, so waking it makes no handler.
    private readonly EventHandler<EnvironmentLimitData> _onConsumption;

    private readonly EventHandler<IPixelContainer> _onStartDetect;
    private readonly EventHandler _onEndDetect;

    public FabricService()
    {
        _onConsumption = OnConsumptionProductData;
        _onStartDetect = OnStartDetect;
        _onEndDetect = OnEndDetect;
        _realCount = RealCount;
    }

    private bool _prepared;
    private DataSerializator<int>? _preparedSerializator;

    /// <summary>
    /// Makes one hand-over and one pause (so the first bot to arrive makes nothing either), the stock
    /// counter's row and the stock's file, read now: as its island loads when the factory is a
    /// site's building, else as it wakes.
    /// </summary>
    public void PrepareWhileHidden()
    {
        if (_prepared) return;
        _prepared = true;
        _freeRemovals.Push(new Removal(this));
        _freeResumes.Push(new CountingResume(this));
        PixelWait();
        _visualize.PrepareRows(_announcedRecord.Length);
        // Nothing else writes this file, so what it holds now is what the first announcement would read.
        _preparedKey = (_fabricId, _levelSystem.CurrentLevelId);
        _preparedSerializator = new DataSerializator<int>(_saveFiles, StockPath(_preparedKey.Item1, _preparedKey.Item2));
    }

    private (int, int) _preparedKey;

    private static string StockPath(int fabricId, int levelId) =>
        string.Format("/env_count_{0}_", fabricId) + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        if (_updateService is not null) _updateService.OnConsumptionProductData -= _onConsumption;
    }

    private void OnConsumptionProductData(object? sender, EnvironmentLimitData data)
    {
        LimitData = data;
        // The one-record list is kept: an upgrade announces its data again.
        _announcedRecord[0] = data;
        _visualize.Init(_announcedRecord);
        _getCountCallback = _realCount;
        if (!_subscribed)
        {
            _subscribed = true;
            _detector.OnStartDetect += _onStartDetect;
            _detector.OnEndDetect += _onEndDetect;
        }
        LoadFromData();
    }

    private readonly EnvironmentLimitData[] _announcedRecord = new EnvironmentLimitData[1];

    private int RealCount(PixelType kind) => LimitData is not null && kind == LimitData.Identificator.PixelType ? CurrentLimit : 0;

    private static int PausedCount(PixelType kind) => 0;

    /// <summary>
    /// Reads the stock from its file, once per file: an upgrade announces new consumption data but
    /// the stock on disk is the one in memory, or older if a write failed, so it is not read again.
    /// </summary>
    public void LoadFromData()
    {
        // The file is named by the factory and the island: the same pair is the same file, without spelling its name again.
        var key = (_fabricId, _levelSystem.CurrentLevelId);
        if (_pixelSerializator is null || _pixelSerializatorKey != key)
        {
            if (_pixelSerializator is null && _preparedSerializator is { } prepared && _preparedKey == key)
            {
                _pixelSerializator = prepared;
                CurrentLimit = prepared.CurrentPixelInsatances;
            }
            else
            {
                var path = StockPath(_fabricId, key.CurrentLevelId);
                if (_pixelSerializator is null || _pixelSerializator.DataPath != _saveFiles.FullPath(path))
                {
                    _pixelSerializator = new DataSerializator<int>(_saveFiles, path);
                    CurrentLimit = _pixelSerializator.CurrentPixelInsatances;
                }
            }
            _preparedSerializator = null;
            _pixelSerializatorKey = key;
        }
        if (LimitData is not null) _visualize.UpdateData(LimitData, CurrentLimit);
    }

    private (int, int) _pixelSerializatorKey;

    public void UpdateSerializeData() => _pixelSerializator?.UpdatePixelContainer(CurrentLimit);

    public void AddItem(PixelType item)
    {
        CurrentLimit += 1;
        UpdateSerializeData();
        if (LimitData is not null) _visualize.UpdateData(LimitData, CurrentLimit);
    }

    public void RemoveItem(PixelType item, int count)
    {
        CurrentLimit = Math.Max(0, CurrentLimit - count);
        UpdateSerializeData();
        if (LimitData is not null) _visualize.UpdateData(LimitData, CurrentLimit);
    }

    public int GetCount(PixelType item) => _getCountCallback?.Invoke(item) ?? 0;

    public void OnStartDetect(object? sender, IPixelContainer container)
    {
        if (LimitData is null) return;
        _getCountCallback = PausedCount;
        _removing = TakeRemoval().Begin(container);
        RunRoutine(_removing);
        _visualize.AnimateVisualize(true);
        RunRoutine(TakeResume().Begin());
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

    // One wait serves every step: it holds only its length.
    private WaitForSeconds PixelWait() =>
        WaitForSeconds.Kept(ref _pixelWait, _dropPixelDelay);

    // The hand-over and the pause in counting are steps objects of this factory's own, reused once
    // they have ended, so a bot arriving makes no garbage.
    private Removal? _removing;
    private readonly Stack<Removal> _freeRemovals = new();
    private readonly Stack<CountingResume> _freeResumes = new();
    private readonly Func<PixelType, int> _realCount;

    private Removal TakeRemoval() => _freeRemovals.TryPop(out var r) ? r : new Removal(this);

    private CountingResume TakeResume() => _freeResumes.TryPop(out var r) ? r : new CountingResume(this);

    /// <summary>After one delay, the stock counts again.</summary>
    private sealed class CountingResume(FabricService owner) : IEnumerator<object?>
    {
        private bool _waited;

        public object? Current { get; private set; }
        object? System.Collections.IEnumerator.Current => Current;

        public CountingResume Begin()
        {
            _waited = false;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                Current = owner.PixelWait();
                return true;
            }
            owner._getCountCallback = owner._realCount;
            Current = null;
            owner._freeResumes.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    /// <summary>Takes the bot's pixels of the consumed kind one per delay, until it has none left, the
    /// stock is full or the bot leaves (<see cref="Stop"/>: its next step then ends it without taking).</summary>
    private sealed class Removal(FabricService owner) : PixelHandOver<Removal>(owner._freeRemovals)
    {
        private PixelType _kind;
        private bool _begun;

        // The kind is read at the first step, not as the bot arrives.
        protected override void OnBegin() => _begun = false;

        protected override object? Take(IPixelContainer container)
        {
            if (!_begun)
            {
                _kind = owner.LimitData!.Identificator.PixelType;
                _begun = true;
            }
            if (container.GetPixelsCount(_kind) <= 0 || owner.CurrentLimit >= owner.LimitData!.MaxLimit)
            {
                owner._removing = null;
                return null;
            }
            owner.AddItem(container.RemovePixel(_kind, owner.Transform.Position));
            return owner.PixelWait();
        }
    }
}
