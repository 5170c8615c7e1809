/*
 * Creates the item a bot holds or rides and shows a hint with the item it would need.
 * BotItemService looks an id up in ItemDataContainer, and the ItemData found there copies its
 * template under the hand or the vehicle attachment point; the copy is kept as CurrentItem. For
 * the hint, the same container picks an item by block weight and ActuallyItemVisual draws its
 * sprite, turned to the camera in Update. A ridden item reports its own swing through
 * VehicleItemLogic, which turns animation events into C# events.
 */
using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.UI;
using Isledig.Engine.Composition;

namespace Isledig.Game.Bots;

/// <summary>A picture for the UI: a named icon and its tint.</summary>
public sealed record Sprite(string Icon, Color Tint);

/// <summary>An item a bot holds; its boost is the bot's digging strength.</summary>
public class ItemLogic : Component
{
    public int BoostCount { get; set; }
}

/// <summary>An item the bot rides; its own swing drives the attack.</summary>
public sealed class VehicleItemLogic : ItemLogic, Isledig.Engine.Animation.IAnimationEventReceiver
{
    public VehicleLogicAnimator? VehicleAnimator;

    public event Action? OnAttackStart;
    public event Action? OnAttackEnd;

    public Collider? VehicleCollider { get; private set; }
    public NavAgent? VehicleAgent { get; private set; }

    /// <summary>
    /// Either component may be missing. Both start disabled, so a vehicle neither collides nor
    /// navigates until other code enables them through the properties.
    /// </summary>
    protected override void Awake()
    {
        VehicleCollider = GetComponent<Collider>();
        VehicleAgent = GetComponent<NavAgent>();
        if (VehicleCollider is not null) VehicleCollider.Enabled = false;
        if (VehicleAgent is not null) VehicleAgent.Enabled = false;
    }

    /// <summary>
    /// Event names other than these two are ignored, so a clip may carry further events without
    /// effect here.
    /// </summary>
    public void OnAnimationEvent(string name)
    {
        if (name == Isledig.Engine.Animation.VoxelClips.StartAttack) StartAttack();
        else if (name == Isledig.Engine.Animation.VoxelClips.EndAttack) EndAttack();
    }

    /// <summary>Called by the vehicle's swing at its start.</summary>
    public void StartAttack() => OnAttackStart?.Invoke();

    /// <summary>Called by the vehicle's swing at its end.</summary>
    public void EndAttack() => OnAttackEnd?.Invoke();
}

/// <summary>One item: what is created, where it sits, how strong it is.</summary>
public sealed class ItemData
{
    public int ItemId;
    public GameObject ItemTemplate = null!;
    public Sprite ItemSprite = new("pickaxe", Color.White);
    public string Title = "";
    public Vector3 _position;
    public Vector3 _rotation;
    public Vector3 _scale = Vector3.One;
    public int _boostCount = 1;

    public int BoostCount => _boostCount;
    /// <summary>
    /// Asks the template rather than a copy, so the parent can be chosen before anything is
    /// created.
    /// </summary>
    public bool IsVehicleTemplate => ItemTemplate.GetComponent<VehicleItemLogic>() is not null;

    /// <summary>
    /// The placement is local to the parent and replaces whatever the template had; _rotation is in
    /// degrees. BoostCount is copied from the data too, so the strength set on the template does
    /// not count.
    /// </summary>
    public ItemLogic CreateItem(World world, Transform parent)
    {
        var copy = world.Instantiate(ItemTemplate, parent);
        copy.Transform.LocalPosition = _position;
        copy.Transform.LocalRotation = MathUtil.FromEulerDegrees(_rotation);
        copy.Transform.LocalScale = _scale;
        var item = copy.GetComponent<ItemLogic>() ?? throw new InvalidOperationException($"Item template '{ItemTemplate.Name}' has no ItemLogic.");
        item.BoostCount = _boostCount;
        return item;
    }
}

/// <summary>Every item, in upgrade order.</summary>
public sealed class ItemDataContainer
{
    public ItemData[] _items = [];

    public int Count => _items.Length;

    /// <summary>
    /// Takes the first match, so with duplicate ids the earlier entry wins. An unknown id throws,
    /// and callers never receive null.
    /// </summary>
    public ItemData FindItemData(int id)
    {
        foreach (var item in _items)
            if (item.ItemId == id) return item;
        throw new NullReferenceException("Cant find item with id: " + id);
    }

    /// <summary>The weakest item strong enough for a block of this weight, or none.</summary>
    public ItemData? FindItemByWeight(int weight)
    {
        // With boosts 1, 3 and 5, a weight of 2 leaves 3 and 5, and the ascending sort puts 3
        // first. A weight of 6 leaves nothing and gives null.
        var strong = _items.Where(i => i.BoostCount >= weight).ToList();
        if (strong.Count == 0) return null;
        strong.Sort(static (a, b) => a.BoostCount > b.BoostCount ? 1 : -1);
        return strong[0];
    }
}

/// <summary>The hint above a bot showing the item it would need.</summary>
[Serializable]
public sealed class ActuallyItemVisual
{
    public bool _isNeedToShow = true;
    public Canvas? Canvas;
    public UiImage? Reference;

    public void SetVisible(bool isVisible, Sprite? sprite)
    {
        if (Canvas is null) return;
        // A bot that never shows the hint (a worker) keeps it off from the start.
        if (!_isNeedToShow)
        {
            Canvas.Enabled = false;
            return;
        }
        // Hiding leaves the last picture in place; showing with a null sprite brings that picture
        // back.
        if (isVisible && sprite is not null) UpdateReference(sprite);
        Canvas.Enabled = isVisible;
    }

    public void UpdateLookAt(Transform target)
    {
        if (!_isNeedToShow || Canvas is null) return;
        Canvas.Transform.LookAt(target.Position);
    }

    public void UpdateReference(Sprite sprite)
    {
        if (Reference is null) return;
        Reference.IconName = sprite.Icon;
        Reference.Color = sprite.Tint;
    }
}

/// <summary>The bot's item holder: creates items under the attachment points and shows the needed-item hint.</summary>
public sealed class BotItemService : Component, IItemOwner
{
    /// <summary>
    /// Prefs key that holds the item's id as an integer.
    /// </summary>
    public const string ItemDataPath = "PlayerItem";

    public ItemDataContainer _dataContainer = new();
    public Transform _itemParent = null!;
    public Transform _vehicleItemParent = null!;
    public ActuallyItemVisual _actuallyItemVisual = new();
    [Receive] private BotLogicAnimator _botAnimator = null!;
    [Receive] private IPrefsStore _prefs = null!;
    private Camera? _camera;

    public bool IsVehicle { get; private set; }
    public ItemLogic? CurrentItem { get; private set; }

    protected override void Awake()
    {
        _camera = World.Render.MainCamera;
        HideActuallyItem();
    }

    protected override void Update()
    {
        // The camera may not exist yet when Awake runs, so the lookup is repeated until one is
        // found.
        _camera ??= World.Render.MainCamera;
        if (_camera is not null) _actuallyItemVisual.UpdateLookAt(_camera.Transform);
    }

    /// <summary>
    /// The old item is destroyed at once, before the new one is created, so two never hang on the
    /// bot together. CurrentItem is cleared before the lookup: if the id is unknown and the lookup
    /// throws, it does not point at a destroyed object. IsVehicle must be set before CreateItem
    /// because it chooses the parent, and afterwards the riding pose.
    /// </summary>
    public void LoadItem(int id)
    {
        if (CurrentItem is not null) World.DestroyImmediate(CurrentItem.GameObject);
        CurrentItem = null;
        var data = _dataContainer.FindItemData(id);
        IsVehicle = data.IsVehicleTemplate;
        CurrentItem = data.CreateItem(World, IsVehicle ? _vehicleItemParent : _itemParent);
        if (IsVehicle) _botAnimator.Ride();
        else _botAnimator.StopRide();
    }

    public void LoadItemFromPrefs()
    {
        // Item 1 is the starting item when nothing has been saved, so the container must have an
        // entry with that id.
        var id = _prefs.HasKey(ItemDataPath) ? _prefs.GetInt(ItemDataPath) : 1;
        var data = _dataContainer.FindItemData(id);
        CurrentItem = data.CreateItem(World, data.IsVehicleTemplate ? _vehicleItemParent : _itemParent);
    }

    public void LoadDefaultItem() => CurrentItem = _dataContainer.FindItemData(1).CreateItem(World, _itemParent);

    public void UpdateItem() => throw new NotImplementedException();

    /// <summary>
    /// When no item is strong enough there is no sprite to show, and the hint stays as it was.
    /// </summary>
    public void ShowActuallyItem(int weight)
    {
        var item = _dataContainer.FindItemByWeight(weight);
        if (item is not null) _actuallyItemVisual.SetVisible(true, item.ItemSprite);
    }

    public void HideActuallyItem() => _actuallyItemVisual.SetVisible(false, null);
}
