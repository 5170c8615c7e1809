using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Player;
using Isledig.Game.UI;

namespace Isledig.Game.Environments;

/// <summary>
/// The island's shop. When the player's bot walks in, it is parked at the counter facing the shop,
/// the shop's camera takes over and the shop popup offers the next digging item and more carrying
/// capacity. Each purchase takes money, equips the bot at once and moves to the next price; prices
/// already paid are skipped after a restart through two prefs keys. Closing the popup hands the
/// bot back.
/// </summary>
public sealed class ShopLogicService : Component
{
    public const string _curEquipRef = "cur_equipId";
    public const string _curCapacityRef = "cur_capacityLvl";

    public VirtualCamera? _shopCamera;
    /// <summary>Where the bot is parked (its horizontal position only).</summary>
    public Transform _shopPosition = null!;
    /// <summary>The parked bot's orientation, Euler angles in degrees.</summary>
    public Vector3 _buyerRotation;
    public CostData _costEquipData = new();
    public CostData _costCapacityData = new();
    public int _addCapacityCount = 5;
    /// <summary>The items, for the name and picture of the next one on the offer.</summary>
    public ItemDataContainer? _itemCatalog;

    [Receive] private PlayerData _playerData = null!;
    [Receive] private PlayerPixelDetector _playerBotDetector = null!;
    [Receive] private IPrefsStore _prefs = null!;
    [Receive] private ILevelStatus _levelStatus = null!;

    private IUpgradable _upgradeService = null!;
    private BotLogicService? _currentPlayerBot;
    private ShopContext _shopContext = null!;
    private Queue<int> _costEquipQueue = new();
    private Queue<int> _costCapacityQueue = new();
    private int _curEquipCost;
    private int _curEquipLevel;
    private int _maxEquipLevel;
    private int _curCapacityCost;
    private int _curCapacityLevel;
    private int _curCapacityValue;
    private int _maxCapacityLevel;
    private bool _subscribed;

    public ShopContext Context => _shopContext;
    public BotLogicService? ParkedBot => _currentPlayerBot;
    public bool IsShopping => _currentPlayerBot is not null;
    public int EquipCost => _curEquipCost;
    public int CapacityCost => _curCapacityCost;
    public bool IsEquipMaxed => _costEquipQueue.Count == 0;
    public bool IsCapacityMaxed => _costCapacityQueue.Count == 0;
    public int MaxCapacityShown => _maxCapacityLevel;
    public PlayerPixelDetector Detector => _playerBotDetector;

    [Receive]
    private void Constructor(UIControlSystem uiControl, IUpgradable upgradable)
    {
        _upgradeService = upgradable;
        _shopContext = uiControl.GetPanel<GamePanel>().ShopContext;

        var (_, equip) = PrefsQueueGenerator.GetQueueFromPrefs(_prefs, _costEquipData.Costs, _curEquipRef);
        _costEquipQueue = new Queue<int>(equip);
        _curEquipLevel = upgradable.CurrentEquipmentId;
        _maxEquipLevel = _costEquipData.Costs.Length;
        // Every count the offers will show is made now, as the shop is set up, not at a visit.
        NumberText.KeepFractionsOf(_maxEquipLevel);
        _curEquipCost = _costEquipQueue.TryDequeue(out var e) ? e : 3;
        if (_costEquipQueue.Count == 0) _shopContext.EquipOffer.HideCostData();
        ShowEquip();

        var (skip, capacity) = PrefsQueueGenerator.GetQueueFromPrefs(_prefs, _costCapacityData.Costs, _curCapacityRef);
        _costCapacityQueue = new Queue<int>(capacity);
        _curCapacityLevel = skip;
        // The most the bot can carry once every listed step but the last is bought (the last
        // price is never charged): the number the offer counts up to.
        _maxCapacityLevel = upgradable.DefaultCapacity + Math.Max(0, _costCapacityData.Costs.Length - 1) * _addCapacityCount;
        NumberText.KeepFractionsOf(_maxCapacityLevel);
        _curCapacityValue = upgradable.CurrentCapacity;
        _curCapacityCost = _costCapacityQueue.TryDequeue(out var c) ? c : 100;
        if (_costCapacityQueue.Count == 0) _shopContext.CapacityOffer.HideCostData();
        _shopContext.CapacityOffer.UpdateData(_curCapacityValue, _maxCapacityLevel, _curCapacityCost);

        _playerBotDetector.OnPlayerEnter += OnStartShopping;
        _levelStatus.OnClearLevel += OnClearLevel;
        _subscribed = true;
    }

    protected override void Start()
    {
        if (_shopCamera is not null) _shopCamera.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _playerBotDetector.OnPlayerEnter -= OnStartShopping;
        _levelStatus.OnClearLevel -= OnClearLevel;
        if (_currentPlayerBot is not null && _shopContext.GameObject.IsLive) _shopContext.CloseWorkerHouse();
    }

    private void OnStartShopping(object? sender, BotLogicService bot)
    {
        // Already shopping (the bot stood up in the volume again): the popup is open.
        if (_currentPlayerBot is not null) return;
        bot.SetAgentActive(false);
        var p = bot.Transform.Position;
        var at = _shopPosition.Position;
        bot.Transform.Position = new Vector3(at.X, p.Y, at.Z);
        bot.Transform.Rotation = MathUtil.FromEulerDegrees(_buyerRotation);
        _currentPlayerBot = bot;
        if (_shopCamera is not null) _shopCamera.Enabled = true;
        ShowEquip();
        _shopContext.OpenShop(_endShopping, _buyEquip, _buyCapacity);
    }

    // The popup's actions, made with the shop rather than on every visit, or on the first.
    private readonly Action _endShopping;
    private readonly Action _buyEquip;
    private readonly Action _buyCapacity;

    public ShopLogicService()
    {
        _endShopping = OnEndShopping;
        _buyEquip = TryToBuyEquip;
        _buyCapacity = TryToBuyCapacity;
    }

    public void OnEndShopping()
    {
        if (_currentPlayerBot is null) return;
        if (_shopCamera is not null) _shopCamera.Enabled = false;
        _currentPlayerBot.SetAgentActive(true);
        _currentPlayerBot = null;
    }

    public void TryToBuyEquip()
    {
        if (_playerData.CurrentMoney < _curEquipCost || _costEquipQueue.Count == 0 || !_upgradeService.IsEquipmentUpdatable()) return;
        _playerData.UpdateMoney(-_curEquipCost);
        _upgradeService.UpdateEquipment();
        if (_costEquipQueue.Count > 0)
        {
            _curEquipCost = _costEquipQueue.Dequeue();
            _prefs.SetInt(_curEquipRef, _curEquipLevel);
            _curEquipLevel += 1;
        }
        ShowEquip();
        if (_costEquipQueue.Count == 0) _shopContext.EquipOffer.HideCostData();
    }

    public void TryToBuyCapacity()
    {
        if (_playerData.CurrentMoney < _curCapacityCost || _costCapacityQueue.Count == 0) return;
        _playerData.UpdateMoney(-_curCapacityCost);
        _upgradeService.AddCapacity(_addCapacityCount);
        _curCapacityValue = _upgradeService.CurrentCapacity;
        if (_costCapacityQueue.Count > 0)
        {
            _curCapacityCost = _costCapacityQueue.Dequeue();
            _curCapacityLevel += 1;
            _curCapacityValue = _upgradeService.CurrentCapacity;
            _prefs.SetInt(_curCapacityRef, _curCapacityLevel);
        }
        _shopContext.CapacityOffer.UpdateData(_curCapacityValue, _maxCapacityLevel, _curCapacityCost);
        if (_costCapacityQueue.Count == 0) _shopContext.CapacityOffer.HideCostData();
    }

    /// <summary>Fills the equipment offer: level, price, and the name and picture of the item it gives (the current one once maxed).</summary>
    private void ShowEquip()
    {
        var offer = _shopContext.EquipOffer;
        offer.UpdateData(_curEquipLevel, _maxEquipLevel, _curEquipCost);
        if (_itemCatalog is null) return;
        var id = _upgradeService.CurrentEquipmentId;
        var shown = _costEquipQueue.Count > 0 && _upgradeService.IsEquipmentUpdatable() ? id + 1 : id;
        foreach (var item in _itemCatalog._items)
            if (item.ItemId == shown)
            {
                offer.SetPreview(item.Title, item.ItemSprite);
                break;
            }
    }

    /// <summary>
    /// Leaving the island resets the player's item to the first one; the equipment position goes
    /// with it, so the next island's shop offers its tools from the start instead of counting the
    /// tools bought here as bought there.
    /// </summary>
    private void OnClearLevel(object? sender, EventArgs e)
    {
        // The next island's shop starts its price lists again, as the bot starts with the first tool and capacity.
        if (_prefs.HasKey(_curEquipRef)) _prefs.DeleteKey(_curEquipRef);
        if (_prefs.HasKey(_curCapacityRef)) _prefs.DeleteKey(_curCapacityRef);
    }
}

/// <summary>Binds the shop's own detector for the player and its site's detector and counter.</summary>
public sealed class ShopServiceInstaller : Installer
{
    public PlayerPixelDetector _playerPixelDetector = null!;
    public EnvironmentPixelDetector _starterShopDetector = null!;
    public EnvironmentVisualizeService _starterVisualize = null!;

    public override void InstallBindings(Bindings bindings)
    {
        bindings.Instance(_playerPixelDetector);
        bindings.Instance<IItemDetectable>(_starterShopDetector, BindingIds.Starter);
        bindings.Instance<IEnvironmentVisualize>(_starterVisualize, BindingIds.Starter);
    }
}
