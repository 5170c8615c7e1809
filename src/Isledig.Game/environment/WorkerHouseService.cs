using System.Globalization;
using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.Timing;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;
using Isledig.Game.UI;
using MessagePack;

namespace Isledig.Game.Environments;

/// <summary>A worker's saved state: the heap it works and where it stands.</summary>
[MessagePackObject]
public sealed class BotSerializeData
{
    [Key(0)] public int BotContainerId = -1;
    [Key(1)] public float BotX;
    [Key(2)] public float BotY;
    [Key(3)] public float BotZ;
}

/// <summary>
/// The island's worker house: hires worker bots and upgrades them all. Per island level it keeps
/// how many were hired and their upgrade level (prefs), and where each worker stood and which heap
/// it worked (a save file written at an interval, only when something changed). At start-up it
/// re-creates the hired workers where they were; clearing the island switches them off and forgets
/// the keys.
/// </summary>
public sealed class WorkerHouseService : Component
{
    public const string _curBuyWorkersRef = "cur_buy_workers";
    public const string _curUpdWorkersRef = "cur_upd_workers";
    /// <summary>Seconds the house waits after start-up before it re-creates its workers.</summary>
    public const float StartDelay = 0.1f;
    /// <summary>A worker that moved less than this since the last write has not moved, for the save file.</summary>
    public const float MoveTolerance = 0.05f;

    public CostData _costWorkerData = new();
    public CostData _costUpgradeData = new();
    public Transform _spawnAIBotPosition = null!;
    public Transform _enterPosition = null!;
    public FabricService[] _factories = [];
    /// <summary>The tools by id, for naming the next upgrade.</summary>
    public ItemDataContainer? _itemCatalog;
    public Transform _bridgePosition = null!;
    public float _serializationDelay = 3f;

    [Receive] private PlayerData _playerData = null!;
    [Receive] private PlayerPixelDetector _detector = null!;
    [Receive] private PixelContainerService[] _pixelContainers = [];
    [Receive] private BotParametersContainer _aiBotsUpgradeData = null!;
    [Receive] private BotFactoryService _factory = null!;
    [Receive] private SaveFiles _saveFiles = null!;
    [Receive] private IPrefsStore _prefs = null!;

    private ILevelStatus _levelStatus = null!;
    private WorkerHouseContext _workerContext = null!;
    private readonly List<AIBotLogicService> _currentWorkers = new();
    private DataSerializator<BotSerializeData[]>? _currentWorkersSerializator;
    private BotSerializeData[] _lastWritten = [];
    private BotSerializeData[] _spareRecords = [];
    private Queue<int> _costBuyQueue = new();
    private Queue<int> _costUpgradeQueue = new();
    private int _curBuyCost;
    private int _curBuyLevel;
    private int _curUpgradeCost;
    private int _upgradeLevelId = 1;
    private BotLogicService? _visitor;
    private bool _subscribed;

    public IReadOnlyList<AIBotLogicService> Workers => _currentWorkers;
    public WorkerHouseContext Context => _workerContext;
    public int UpgradeLevel => _upgradeLevelId;
    public int MaxWorkers => _costWorkerData.Costs.Length;
    public int MaxUpgradeLevel => Math.Max(1, _costUpgradeData.Costs.Length);
    public int HireCost => _curBuyCost;
    public int UpgradeCost => _curUpgradeCost;
    public bool IsOpen => _visitor is not null;
    public bool IsReady { get; private set; }
    public PlayerPixelDetector Detector => _detector;
    /// <summary>Writes of the worker save file in this run.</summary>
    public int SaveWrites { get; private set; }

    private string HiringKey => string.Format("{0}_{1}", _curBuyWorkersRef, _playerData.CurrentLevel);
    private string UpgradeKey => string.Format("{0}_{1}", _curUpdWorkersRef, _playerData.CurrentLevel);

    [Receive]
    private void Constructor(UIControlSystem ui, ILevelStatus levelStatus)
    {
        _levelStatus = levelStatus;
        _workerContext = ui.GetPanel<GamePanel>().WorkerHouseContext;
        _detector.OnPlayerEnter += OnPlayerEnter;
        _levelStatus.OnClearLevel += OnClearLevel;
        _subscribed = true;
    }

    protected override void Start() => StartRoutine(StartUp());

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _detector.OnPlayerEnter -= OnPlayerEnter;
            _levelStatus.OnClearLevel -= OnClearLevel;
            _subscribed = false;
        }
        if (_visitor is not null && _workerContext.GameObject.IsLive) _workerContext.CloseWorkerHouse();
        // The workers work this island's heaps and factories: they go with it.
        foreach (var w in _currentWorkers)
            if (!w.IsDestroyed && w.GameObject.World is { } world) world.Destroy(w.GameObject);
        _currentWorkers.Clear();
    }

    private IEnumerator<object?> StartUp()
    {
        _currentWorkersSerializator = new DataSerializator<BotSerializeData[]>(_saveFiles, string.Format(CultureInfo.InvariantCulture, "/ai_{0}", _playerData.CurrentLevel));
        yield return new WaitForSeconds(StartDelay);
        SetUpUpgradeOffer();
        SetUpHiringOffer();
        RestoreWorkers();
        IsReady = true;
        StartRoutine(PeriodicSave());
    }

    /// <summary>
    /// The upgrade level applied on this island is kept in its key (level 1 on a new island); the
    /// price of going from level L to L + 1 is the list's entry at index L, so the first entry is
    /// the level every worker starts at and the offer is maxed at the list's length.
    /// </summary>
    private void SetUpUpgradeOffer()
    {
        var max = MaxUpgradeLevel;
        _upgradeLevelId = Math.Clamp(_prefs.HasKey(UpgradeKey) ? _prefs.GetInt(UpgradeKey) : 1, 1, max);
        var costs = _costUpgradeData.Costs;
        _costUpgradeQueue = new Queue<int>(costs.Length > _upgradeLevelId ? costs[_upgradeLevelId..] : []);
        _curUpgradeCost = _costUpgradeQueue.TryPeek(out var c) ? c : 0;
        ShowUpgradeOffer();
    }

    private void ShowUpgradeOffer()
    {
        var offer = _workerContext.UpgradeOffer;
        var next = Math.Min(_upgradeLevelId + 1, MaxUpgradeLevel);
        offer._defaultInfo = _costUpgradeQueue.Count == 0 ? "Every worker has\nthe best tools" : DescribeLevel(next);
        _workerContext.InitUpdateData(_upgradeLevelId, MaxUpgradeLevel, _curUpgradeCost);
        if (_costUpgradeQueue.Count == 0) _workerContext.EndUpdateData();
    }

    private string DescribeLevel(int level)
    {
        foreach (var p in _aiBotsUpgradeData.Parameters)
            if (p.LevelId == level) return string.Format(CultureInfo.InvariantCulture, "Next: {0},\ncarry {1}", ItemName(p.ItemId), p.CapacityCount);
        return "Better tools and\nbigger packs for all";
    }

    private string ItemName(int id)
    {
        if (_itemCatalog is null) return "a better tool";
        foreach (var item in _itemCatalog._items)
            if (item.ItemId == id) return item.Title.ToLowerInvariant();
        return "a better tool";
    }

    private void SetUpHiringOffer()
    {
        var (count, queue) = PrefsQueueGenerator.GetQueueFromPrefs(_prefs, _costWorkerData.Costs, HiringKey);
        _costBuyQueue = new Queue<int>(queue);
        // Restoring: the key already holds this count, so making the workers again writes nothing.
        var restore = Math.Clamp(count, 0, MaxWorkers);
        for (var i = 0; i < restore; i++) CreateWorker(saveCount: false);
        _curBuyCost = _costBuyQueue.TryDequeue(out var c) ? c : 100;
        // Hiring is maxed only with every worker hired: the last price is still to be paid.
        _workerContext.InitBuyData(_currentWorkers.Count, MaxWorkers, _curBuyCost);
        if (_currentWorkers.Count >= MaxWorkers) _workerContext.EndBuyData();
    }

    private AIBotLogicService? CreateWorker(bool saveCount)
    {
        if (_factory.SpawnBot(BotType.ArtificalBot) is not AIBotLogicService worker) return null;
        _currentWorkers.Add(worker);
        worker.Transform.Position = _spawnAIBotPosition.Position;
        worker.Transform.Rotation = _spawnAIBotPosition.Rotation;
        worker.SetupBot(_pixelContainers, _factories, _bridgePosition.Position, _currentWorkers.Count.ToString(CultureInfo.InvariantCulture));
        if (_upgradeLevelId == 0) _upgradeLevelId = 1;
        _upgradeLevelId = Math.Min(_upgradeLevelId, MaxUpgradeLevel);
        worker.UpdateBot(_aiBotsUpgradeData.GetParameterById(_upgradeLevelId));
        _curBuyLevel += 1;
        if (saveCount) _prefs.SetInt(HiringKey, _curBuyLevel);
        return worker;
    }

    private void RestoreWorkers()
    {
        if (_currentWorkersSerializator?.CurrentPixelInsatances is not { } saved) return;
        _lastWritten = saved;
        for (var i = 0; i < _currentWorkers.Count && i < saved.Length; i++)
        {
            var entry = saved[i];
            if (entry is null) continue;
            var worker = _currentWorkers[i];
            worker.CurrentPixelContainerId = entry.BotContainerId;
            worker.PlaceAt(new Vector3(entry.BotX, entry.BotY, entry.BotZ));
        }
    }

    private IEnumerator<object?> PeriodicSave()
    {
        WaitForSeconds? wait = null;
        while (true)
        {
            if (wait is null || wait.Seconds != _serializationDelay) wait = new WaitForSeconds(_serializationDelay);
            yield return wait;
            SaveWorkers();
        }
    }

    /// <summary>Writes the workers' places and heaps when they differ from what the file holds.</summary>
    public void SaveWorkers()
    {
        if (_currentWorkersSerializator is null) return;
        if (!Changed()) return;
        // Written into the records before the last ones, which the file no longer holds: the two take turns.
        var data = _spareRecords.Length == _currentWorkers.Count ? _spareRecords : new BotSerializeData[_currentWorkers.Count];
        for (var i = 0; i < data.Length; i++)
        {
            var w = _currentWorkers[i];
            var p = w.Transform.Position;
            var d = data[i] ??= new BotSerializeData();
            (d.BotContainerId, d.BotX, d.BotY, d.BotZ) = (w.CurrentPixelContainerId, p.X, p.Y, p.Z);
        }
        _currentWorkersSerializator.UpdatePixelContainer(data);
        _spareRecords = _lastWritten;
        _lastWritten = data;
        SaveWrites++;
    }

    private bool Changed()
    {
        // Workers beyond the written ones keep their spawn place; only a written file counts them.
        if (_currentWorkers.Count != _lastWritten.Length) return _currentWorkers.Count > 0 || _lastWritten.Length > 0;
        for (var i = 0; i < _lastWritten.Length; i++)
        {
            var w = _currentWorkers[i];
            var s = _lastWritten[i];
            if (s is null || s.BotContainerId != w.CurrentPixelContainerId) return true;
            if (Vector3.DistanceSquared(w.Transform.Position, new Vector3(s.BotX, s.BotY, s.BotZ)) > MoveTolerance * MoveTolerance) return true;
        }
        return false;
    }

    private void OnPlayerEnter(object? sender, BotLogicService bot)
    {
        if (_visitor is not null) return;
        bot.SetAgentActive(false);
        var p = bot.Transform.Position;
        var at = _enterPosition.Position;
        bot.Transform.Position = new Vector3(at.X, p.Y, at.Z);
        bot.Transform.Rotation = _enterPosition.Rotation;
        _visitor = bot;
        if (_currentWorkers.Count > 0) _workerContext.SetVisibleWorkerUpgrade(true);
        _popupFor = bot;
        _workerContext.OpenWorkerHouse(_onPopupClosed, _buyWorker, _upgradeWorker);
    }

    // The popup's actions, made with the house: a closure over the visitor and method groups would be
    // new objects on every visit, and ones made on the first visit were new then.
    private BotLogicService? _popupFor;
    private readonly Action _onPopupClosed;
    private readonly Action _buyWorker;
    private readonly Action _upgradeWorker;

    public WorkerHouseService()
    {
        _onPopupClosed = OnPopupClosed;
        _buyWorker = TryToBuyWorker;
        _upgradeWorker = TryToUpgradeWorker;
    }

    private void OnPopupClosed()
    {
        var bot = _popupFor!;
        _popupFor = null;
        bot.SetAgentActive(true);
        if (_visitor == bot) _visitor = null;
    }

    public void TryToBuyWorker()
    {
        if (_playerData.CurrentMoney < _curBuyCost || _currentWorkers.Count >= MaxWorkers) return;
        if (CreateWorker(saveCount: true) is null) return;
        _playerData.UpdateMoney(-_curBuyCost);
        _workerContext.SetVisibleWorkerUpgrade(true);
        if (_costBuyQueue.Count > 0) _curBuyCost = _costBuyQueue.Dequeue();
        _workerContext.UpdateBuyData(_currentWorkers.Count, _curBuyCost);
        if (_currentWorkers.Count >= MaxWorkers) _workerContext.EndBuyData();
    }

    public void TryToUpgradeWorker()
    {
        if (_costUpgradeQueue.Count == 0 || _playerData.CurrentMoney < _curUpgradeCost) return;
        _playerData.UpdateMoney(-_curUpgradeCost);
        _costUpgradeQueue.Dequeue();
        _upgradeLevelId = Math.Min(_upgradeLevelId + 1, MaxUpgradeLevel);
        var parameters = _aiBotsUpgradeData.GetParameterById(_upgradeLevelId);
        foreach (var w in _currentWorkers) w.UpdateBot(parameters);
        _prefs.SetInt(UpgradeKey, _upgradeLevelId);
        _curUpgradeCost = _costUpgradeQueue.TryPeek(out var c) ? c : 0;
        ShowUpgradeOffer();
    }

    private void OnClearLevel(object? sender, EventArgs e)
    {
        foreach (var w in _currentWorkers) w.GameObject.SetActive(false);
        _prefs.DeleteKey(HiringKey);
        _prefs.DeleteKey(UpgradeKey);
    }
}

/// <summary>Binds the worker house's own detector for the player and its site's detector and counter.</summary>
public sealed class WorkerHouseInstaller : Installer
{
    public PlayerPixelDetector _detector = null!;
    public EnvironmentPixelDetector _starterBarnDetector = null!;
    public EnvironmentVisualizeService _starterVisualize = null!;

    public override void InstallBindings(Bindings bindings)
    {
        bindings.Instance(_detector);
        bindings.Instance<IItemDetectable>(_starterBarnDetector, BindingIds.Starter);
        bindings.Instance<IEnvironmentVisualize>(_starterVisualize, BindingIds.Starter);
    }
}
