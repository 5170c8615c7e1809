using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;
using Isledig.Game.Foundation;

namespace Isledig.Game.UI;

/// <summary>
/// One offer of a popup: its description, its price and buy button. Each frame it shows whether the
/// player can afford it (a "not enough" overlay and a dull button); once nothing more can be bought
/// the price gives way to the maxed mark.
/// </summary>
public class ShopElement : Component
{
    public UiLabel _infoData = null!;
    public UiLabel _costData = null!;
    public GameObject _costObject = null!;
    public GameObject? _unlockedObject;
    public GameObject? _hiddenObject;
    public bool _defaultEnabled = true;
    public UiButton _chooseButton = null!;
    /// <summary>The offer's name and picture, when the owner shows what comes next (the next tool).</summary>
    public UiLabel? _titleLabel;
    public UiImage? _previewImage;

    [Receive] private PlayerData _playerData = null!;

    private int _currentCost;
    private Action? _checkEnoughMoney;
    // Made with the offer, not as its popup first opens.
    private readonly Action _check;
    private bool _created;
    private bool _maxed;

    public ShopElement() => _check = CheckEnoughMoney;

    public UiButton ChooseButton => _chooseButton;
    public int CurrentCost => _currentCost;
    public string Info => _infoData.Text;
    public string CostText => _costData.Text;
    /// <summary>Nothing more can be bought: the price is hidden and the maxed mark shown.</summary>
    public bool IsMaxed => _maxed;
    public bool CanAfford => !_maxed && _playerData.CurrentMoney >= _currentCost;
    public bool IsVisible => GameObject.ActiveSelf;

    // The creation step runs once, whether the popup wakes first or the owner fills it first.
    private void EnsureCreated()
    {
        if (_created) return;
        _created = true;
        GameObject.SetActive(_defaultEnabled);
        _unlockedObject?.SetActive(false);
    }

    protected override void Awake() => EnsureCreated();

    protected override void Start()
    {
        if (!_maxed) _checkEnoughMoney = _check;
        _checkEnoughMoney?.Invoke();
    }

    protected override void Update() => _checkEnoughMoney?.Invoke();

    private void CheckEnoughMoney()
    {
        var cannot = _playerData.CurrentMoney < _currentCost;
        _chooseButton.Transition = !cannot;
        if (_hiddenObject is not null && _hiddenObject.ActiveSelf != cannot) _hiddenObject.SetActive(cannot);
    }

    public string Title => _titleLabel?.Text ?? "";
    public string? PreviewIcon => _previewImage?.IconName;

    /// <summary>Shows the name and picture of what the offer gives.</summary>
    public void SetPreview(string title, Bots.Sprite sprite)
    {
        if (_titleLabel is not null) _titleLabel.Text = title;
        if (_previewImage is null) return;
        _previewImage.IconName = sprite.Icon;
        _previewImage.Color = sprite.Tint;
    }

    public void SetVisible(bool visible)
    {
        EnsureCreated();
        GameObject.SetActive(visible);
    }

    public void UpdateData(string infoData, int costData)
    {
        EnsureCreated();
        _infoData.Text = infoData;
        _currentCost = costData;
        // A kept text: formatting the price anew made one at every visit.
        _costData.Text = NumberText.Of(costData);
    }

    public void HideCostData()
    {
        EnsureCreated();
        _maxed = true;
        _checkEnoughMoney = null;
        _costObject.SetActive(false);
        _unlockedObject?.SetActive(true);
        // A maxed offer is not a matter of money any more.
        _hiddenObject?.SetActive(false);
        _chooseButton.Transition = false;
    }
}

/// <summary>An offer with a progress text ("2/4") and bar.</summary>
public sealed class ShopElementExtension : ShopElement
{
    public UiLabel _progressInfo = null!;
    public UiSlider _progressSlider = null!;
    public string _defaultInfo = "";

    public string ProgressText => _progressInfo.Text;

    public void UpdateData(int curCount, int maxCount, int costData)
    {
        // The bar's move is a tween the manager reuses, known by this offer.
        var world = _progressSlider.GameObject.World;
        world?.Tweens.KillById(this);
        _progressInfo.Text = NumberText.Fraction(curCount, maxCount);
        _progressSlider.MaxValue = maxCount;
        if (world is not null) _progressSlider.PlayValue(curCount, 0.1f, this);
        else _progressSlider.SetValueWithoutNotify(curCount);
        UpdateData(_defaultInfo, costData);
    }
}

/// <summary>
/// A popup of two offers and a close button (the shop, the worker house): opening hands the buy
/// buttons their actions and keeps what to do on closing; closing takes them all back.
/// </summary>
public abstract class TwoOfferPopup : PanelElement
{
    public UiButton _closeBtn = null!;

    private Action? _closeAction;
    private bool _wired;

    public UiButton CloseButton => _closeBtn;

    protected abstract ShopElementExtension FirstOffer { get; }
    protected abstract ShopElementExtension SecondOffer { get; }

    protected override void Start() => Wire();

    public override void PrepareToOpen()
    {
        base.PrepareToOpen();
        Wire();
        // Each opening hands each buy button one action.
        FirstOffer.ChooseButton.OnClick.Reserve(1);
        SecondOffer.ChooseButton.OnClick.Reserve(1);
    }

    private void Wire()
    {
        if (_wired) return;
        _wired = true;
        _closeBtn.OnClick.AddListener(ClosePopup);
    }

    protected void OpenPopup(Action? onClose, Action onFirst, Action onSecond)
    {
        ElementEnable();
        Wire();
        FirstOffer.ChooseButton.OnClick.AddListener(onFirst);
        SecondOffer.ChooseButton.OnClick.AddListener(onSecond);
        _closeAction = onClose;
    }

    protected void ClosePopup()
    {
        ElementDisable();
        FirstOffer.ChooseButton.OnClick.RemoveAllListeners();
        SecondOffer.ChooseButton.OnClick.RemoveAllListeners();
        // Kept, an island's callback would hold the island after it is left.
        var close = _closeAction;
        _closeAction = null;
        close?.Invoke();
    }
}

/// <summary>The shop popup: the next digging item and more carrying capacity.</summary>
public sealed class ShopContext : TwoOfferPopup
{
    public ShopElementExtension _buyEquipElement = null!;
    public ShopElementExtension _buyCapacityElement = null!;

    public ShopElementExtension EquipOffer => _buyEquipElement;
    public ShopElementExtension CapacityOffer => _buyCapacityElement;
    protected override ShopElementExtension FirstOffer => _buyEquipElement;
    protected override ShopElementExtension SecondOffer => _buyCapacityElement;

    public void OpenShop(Action? onClose, Action onBuyEquip, Action onBuyCapacity) => OpenPopup(onClose, onBuyEquip, onBuyCapacity);

    /// <summary>Closes the popup (the name is shared with the worker house's popup).</summary>
    public void CloseWorkerHouse() => ClosePopup();

    public void InitEquipData(int curLevel, int maxLevel, int cost) => _buyEquipElement.UpdateData(curLevel, maxLevel, cost);
    public void UpdateEquipData(int curLevel, int maxLevel, int cost) => _buyEquipElement.UpdateData(curLevel, maxLevel, cost);
    public void InitCapacityData(int curValue, int maxValue, int cost) => _buyCapacityElement.UpdateData(curValue, maxValue, cost);
    public void UpdateCapacityData(int curValue, int maxValue, int cost) => _buyCapacityElement.UpdateData(curValue, maxValue, cost);
    public void EndEquipData() => _buyEquipElement.HideCostData();
    public void EndCapacityData() => _buyCapacityElement.HideCostData();
}

/// <summary>The worker house popup: hire one more worker, upgrade all workers.</summary>
public sealed class WorkerHouseContext : TwoOfferPopup
{
    public ShopElementExtension _buyWorkerElement = null!;
    public ShopElementExtension _updateWorkersElement = null!;

    private int _maxWorkers;
    private int _maxUpgrade;

    public ShopElementExtension HireOffer => _buyWorkerElement;
    public ShopElementExtension UpgradeOffer => _updateWorkersElement;
    protected override ShopElementExtension FirstOffer => _buyWorkerElement;
    protected override ShopElementExtension SecondOffer => _updateWorkersElement;

    public void OpenWorkerHouse(Action? onClose, Action onAddWorker, Action onUpdWorker) => OpenPopup(onClose, onAddWorker, onUpdWorker);

    public void CloseWorkerHouse() => ClosePopup();

    public void InitBuyData(int curBot, int maxBot, int cCost)
    {
        _maxWorkers = maxBot;
        _buyWorkerElement.UpdateData(curBot, maxBot, cCost);
    }

    public void UpdateBuyData(int cWorkers, int cCost) => _buyWorkerElement.UpdateData(cWorkers, _maxWorkers, cCost);

    public void InitUpdateData(int curLevel, int maxLevel, int cCost)
    {
        _maxUpgrade = maxLevel;
        _updateWorkersElement.UpdateData(curLevel, maxLevel, cCost);
    }

    public void UpdateWorkerData(int curLevel, int cCost) => _updateWorkersElement.UpdateData(curLevel, _maxUpgrade, cCost);
    public void EndBuyData() => _buyWorkerElement.HideCostData();
    public void EndUpdateData() => _updateWorkersElement.HideCostData();
    public void SetVisibleWorkerUpgrade(bool enabled) => _updateWorkersElement.SetVisible(enabled);
}
