/*
 * Builds in code the item set and the bot objects that carry and use those items. Items() makes a
 * new container of four items, each with its own mesh-built template and sprite, while Catalog
 * hands out one lazily built copy. BotTemplate takes a container, starts from the digger figure,
 * adds movement, animation, carrying, hint and digging parts, and ends with installers that
 * receive the finished parts. Order matters there: a component has to exist before the service or
 * installer that stores a reference to it.
 */
using System.Numerics;
using Isledig.Engine.Animation;
using Isledig.Engine.Composition;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Pixels;

namespace Isledig.Game.Content;

/// <summary>The bot templates and the items they hold.</summary>
public static class BotContent
{
    public static readonly Color PlayerSuit = Color.FromHex("#ffb52e");
    public static readonly Color WorkerSuit = Color.FromHex("#5ab0ff");
    /// <summary>
    /// Shared by the digger figure and the excavator's cab window, so a new colour here changes
    /// both.
    /// </summary>
    public static readonly Color Visor = Color.FromHex("#27354a");

    /// <summary>Walking speed of the player's digger, in units per second.</summary>
    public const float PlayerSpeed = 4.2f;
    /// <summary>
    /// About three quarters of PlayerSpeed. Neither constant is read in this class: BotTemplate
    /// uses whatever speed its caller passes.
    /// </summary>
    public const float WorkerSpeed = 3.2f;

    /// <summary>
    /// Lazy puts off building the meshes until Catalog is first read, and its default mode lets one
    /// thread build while others wait. A failure in Items() would be cached too and thrown again on
    /// each later read.
    /// </summary>
    private static readonly Lazy<ItemDataContainer> _catalog = new(Items);

    /// <summary>One shared copy of the items, for what only reads their names and pictures (the shop's offer).</summary>
    public static ItemDataContainer Catalog => _catalog.Value;

    /// <summary>
    /// Each call builds new meshes, templates and a new container, so a change to one result does
    /// not reach Catalog or another caller's set. The material is the exception, being shared by
    /// all of them.
    /// </summary>
    public static ItemDataContainer Items()
    {
        // Covers the three hand tools. Their boxes are laid out along +z, and they carry a 90
        // degree x rotation that the excavator leaves at its default. The title also names the
        // template object.
        ItemData Tool(int id, string title, int boost, Mesh mesh, string icon, Color tint) => new()
        {
            ItemId = id,
            Title = title,
            _boostCount = boost,
            ItemTemplate = ToolTemplate(title, mesh),
            ItemSprite = new Sprite(icon, tint),
            _rotation = new Vector3(90, 0, 0),
        };
        var wood = Color.FromHex("#9b6a3c");
        var steel = Color.FromHex("#c9d2dc");
        var gold = Color.FromHex("#ffd34a");
        // Boost counts rise with the ids: 1, 2, 4, 6. Box takes a centre and a size, so the
        // shovel's shaft spans z −0.125 to 0.425 and its blade starts at 0.39; the overlap leaves
        // no gap.
        return new ItemDataContainer
        {
            _items =
            [
                Tool(1, "Shovel", 1, new MeshBuilder()
                    .Box(new Vector3(0, 0, 0.15f), new Vector3(0.06f, 0.06f, 0.55f), wood)
                    .Box(new Vector3(0, 0, 0.5f), new Vector3(0.22f, 0.04f, 0.22f), steel)
                    .Build("shovel"), "shovel", steel),
                Tool(2, "Pickaxe", 2, new MeshBuilder()
                    .Box(new Vector3(0, 0, 0.2f), new Vector3(0.07f, 0.07f, 0.6f), wood)
                    .Box(new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0.08f, 0.1f), steel)
                    .Box(new Vector3(0.27f, 0, 0.47f), new Vector3(0.1f, 0.07f, 0.08f), steel.Scale(0.9f))
                    .Box(new Vector3(-0.27f, 0, 0.47f), new Vector3(0.1f, 0.07f, 0.08f), steel.Scale(0.9f))
                    .Build("pickaxe"), "pickaxe", steel),
                Tool(3, "Gold drill", 4, new MeshBuilder()
                    .Box(new Vector3(0, 0, 0.1f), new Vector3(0.16f, 0.16f, 0.3f), Color.FromHex("#e2533d"))
                    .Box(new Vector3(0, 0, 0.35f), new Vector3(0.12f, 0.12f, 0.2f), gold)
                    .Box(new Vector3(0, 0, 0.5f), new Vector3(0.06f, 0.06f, 0.14f), gold.Scale(0.9f))
                    .Build("drill"), "drill", gold),
                new ItemData
                {
                    ItemId = 4, Title = "Excavator", _boostCount = 6,
                    ItemTemplate = ExcavatorTemplate(),
                    ItemSprite = new Sprite("excavator", Color.FromHex("#ffcc33")),
                },
            ],
        };
    }

    /// <summary>
    /// Hand tools get ItemLogic, while the excavator gets VehicleItemLogic. Colours live in the
    /// mesh, which is why one vertex material serves every tool.
    /// </summary>
    private static GameObject ToolTemplate(string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.AddComponent<ItemLogic>();
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = SharedMaterials.Vertex; });
        return go;
    }

    /// <summary>A small excavator the bot rides; its arm's swing drives the digging.</summary>
    private static GameObject ExcavatorTemplate()
    {
        var yellow = Color.FromHex("#ffcc33");
        var dark = Color.FromHex("#3a3f47");
        var go = new GameObject("Excavator");
        var chassis = new MeshBuilder()
            .Box(new Vector3(-0.45f, 0.18f, 0), new Vector3(0.3f, 0.36f, 1.3f), dark)
            .Box(new Vector3(0.45f, 0.18f, 0), new Vector3(0.3f, 0.36f, 1.3f), dark)
            .Box(new Vector3(0, 0.5f, -0.05f), new Vector3(1.0f, 0.35f, 1.1f), yellow)
            .Box(new Vector3(0, 0.95f, -0.25f), new Vector3(0.7f, 0.55f, 0.6f), yellow.Scale(0.95f), yellow)
            .Box(new Vector3(0, 1.0f, 0.06f), new Vector3(0.5f, 0.3f, 0.02f), Visor)
            .Build("excavator");
        go.AddComponent<MeshRenderer>(r => { r.Mesh = chassis; r.Material = SharedMaterials.Vertex; });
        // A separate child lets the arm turn without the chassis. Its beam runs from z = 0 to 0.9,
        // so the origin sits at the shoulder end and a rotation swings the bucket rather than
        // spinning the beam about its middle.
        var arm = new GameObject("ArmR", go.Transform);
        arm.Transform.LocalPosition = new Vector3(0.3f, 0.8f, 0.3f);
        arm.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder()
                .Box(new Vector3(0, 0, 0.45f), new Vector3(0.14f, 0.14f, 0.9f), yellow)
                .Box(new Vector3(0, -0.15f, 0.95f), new Vector3(0.34f, 0.3f, 0.22f), dark)
                .Build("excavator-arm");
            r.Material = SharedMaterials.Vertex;
        });
        // Idle is the one parameter given a starting value of true. The swing clip goes into the
        // Base layer, and the controller is complete before the Animator receives it.
        var controller = new AnimatorController();
        controller.AddBool("Idle", true).AddBool("Run").AddTrigger("Fight");
        Figures.AddSwing(controller.AddLayer("Base"), VoxelClips.Fight(0.6f, 0.45f, 0.75f));
        var animator = go.AddComponent<Animator>(a => a.Controller = controller);
        go.AddComponent<VehicleLogicAnimator>(v => { v.animator = animator; v.statesData = AnimatorStateData.Standard(); });
        var vehicle = go.AddComponent<VehicleItemLogic>();
        // Looks up the component added two statements earlier; placed before that, it would find
        // nothing to store.
        vehicle.VehicleAnimator = go.GetComponent<VehicleLogicAnimator>();
        // Height 1 centred at 0.5 puts the bottom at ground level, and the width of 1.2 matches
        // the outer edges of the tracks (0.45 + 0.15 on each side).
        go.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 0.5f, 0); c.Size = new Vector3(1.2f, 1f, 1.4f); });
        go.AddComponent<NavAgent>();
        return go;
    }

    /// <summary>A bot template: the digger figure with every per-bot service wired into its own container.</summary>
    public static GameObject BotTemplate<TLogic>(string name, Color suit, float speed, ItemDataContainer items, bool showHint)
        where TLogic : BotLogicService, new()
    {
        var root = Figures.Digger(name, suit, Visor);
        root.AddComponent<ObjectContext>();
        var logic = root.AddComponent<TLogic>();
        root.AddComponent<BotWaitingService>();
        // Kinematic and without gravity, so forces do not push the bot about; its speed settings
        // are on the NavAgent below.
        root.AddComponent<Rigidbody>(rb => { rb.IsKinematic = true; rb.UseGravity = false; });
        // Centre 0.8 with height 1.6 puts the capsule's foot at the root's origin, y = 0.
        root.AddComponent<CapsuleCollider>(c => { c.Center = new Vector3(0, 0.8f, 0); c.Radius = 0.38f; c.Height = 1.6f; });
        var agent = root.AddComponent<NavAgent>(a => { a.Speed = speed; a.AngularSpeed = 540f; a.Acceleration = 30f; a.Radius = 0.35f; });
        var animator = root.AddComponent<Animator>(a => a.Controller = Figures.BotController());
        var botAnimator = root.AddComponent<BotLogicAnimator>(b => { b.animator = animator; b.statesData = AnimatorStateData.Standard(); });

        // The figure must have a child named Body, and further down Body/ArmR/Tool. The
        // null-forgiving marks check nothing at run time, so renaming either part makes this
        // method throw.
        var stack = new GameObject("Stack", root.FindChild("Body")!.Transform);
        stack.Transform.LocalPosition = new Vector3(0, 0.05f, -0.42f);
        var carrier = root.AddComponent<BotPixelsContainerService>(c =>
        {
            c._parent = stack.Transform;
            // Two columns, six rows, five layers: room for sixty pixels.
            (c._xStepMax, c._yStepMax, c._zStepMax) = (2, 6, 5);
            c._deltaStep = new Vector3(0.14f, 0.27f, 0.27f);
            // An exact type match: a class derived from PlayerBotLogicService would count as a
            // worker here and in isPlayer below.
            c._isNeedToVisual = typeof(TLogic) == typeof(PlayerBotLogicService);
            c._stackRenderer = root.AddComponent<PixelStackRenderer>();
        });
        // The player's own count outranks every counter it walks past; a worker's gives way to them.
        var isPlayer = typeof(TLogic) == typeof(PlayerBotLogicService);
        // Delivery counters use priority 1, so 3 places the player's label above them and 0 places
        // a worker's below.
        PixelCapacityVisualizer.Attach(root, stack.Transform, new Vector3(0, 0.42f, 0), labelPriority: isPlayer ? 3 : 0);

        // Sits directly under the root, so a vehicle does not inherit the arm's swing as a hand
        // tool does.
        var vehicleParent = new GameObject("Vehicle", root.Transform);
        var hint = new GameObject("ItemHint", root.Transform);
        hint.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        var canvas = hint.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.Size = new Vector2(90, 90);
            c.FaceCamera = true;
        });
        // The tool a block needs is the most urgent thing on screen while it shows.
        hint.AddComponent<WorldLabel>(l => { l.PixelsPerUnit = 0.75f; l.Priority = isPlayer ? 4 : 0; });
        var bubble = new GameObject("Bubble", hint.Transform);
        bubble.AddComponent<RectTransform>(r => r.Stretch(0));
        bubble.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 18; i.Color = new Color(1, 1, 1, 0.92f); i.Backdrop = true; });
        // An inset of 14 on each side of the 90-unit canvas leaves the icon 62 units square inside
        // the bubble.
        var icon = new GameObject("Icon", hint.Transform);
        icon.AddComponent<RectTransform>(r => r.Stretch(14));
        var image = icon.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = "pickaxe"; });
        // Gets both mounting points, the hand and the vehicle parent, plus the hint's canvas and
        // icon image. The hint objects are built even when showHint is false; only the flag
        // differs.
        var items2 = root.AddComponent<BotItemService>(s =>
        {
            s._dataContainer = items;
            s._itemParent = root.FindChild("Body/ArmR/Tool")!.Transform;
            s._vehicleItemParent = vehicleParent.Transform;
            s._actuallyItemVisual = new ActuallyItemVisual { _isNeedToShow = showHint, Canvas = canvas, Reference = image };
        });
        // Placed 0.72 ahead of the root, clear of the capsule's 0.38 radius. Its renderer starts
        // hidden.
        var cutter = new GameObject("DiggingCutter", root.Transform);
        cutter.Transform.LocalPosition = new Vector3(0, 0.5f, 0.72f);
        cutter.AddComponent<MeshRenderer>(r => { r.Mesh = PixelHeaps.CutterMesh; r.Material = SharedMaterials.Vertex; r.Visible = false; });
        var cutterComponent = cutter.AddComponent<BotDiggingCutter>();
        var worker = root.AddComponent<BotWorkerService>(w =>
        {
            w._cutterObject = cutterComponent;
            w._distanceLimit = 1.7f;
            w._isVibrateAttack = true;
        });

        // The installers come last because each stores a component made above. The worker is
        // passed twice to its installer, as the worker service and as the sole trigger listener.
        root.AddComponent<BotAnimatorInstaller>(i => i._botAnimator = botAnimator);
        root.AddComponent<BotItemServiceInstaller>(i => i._itemService = items2);
        root.AddComponent<BotPixelsContainerInstaller>(i => i._pixelsContainer = carrier);
        root.AddComponent<BotTriggerListenersInstaller>(i => { i._workerService = worker; i._triggerListeners = [worker]; });
        root.AddComponent<NavMeshAgentInstaller>(i => i._agent = agent);
        _ = logic;
        return root;
    }
}
