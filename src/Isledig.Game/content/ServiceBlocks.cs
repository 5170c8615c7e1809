/*
 * Assembles two buildings that the player raises by feeding a construction site, the shop and the
 * worker house. BuildShop and BuildWorkerHouse both start with Block, which makes the root, the
 * site and the hidden building, then use Counter and Sign to hang a player trigger and a label on
 * that building, and finally add their own service and installer to the root. The returned starter
 * runs the site, and its done event plays the rise of the building's body. Meshes are built once
 * and shared through Cached. Blocks face negative z, so the site and triggers lie on that side.
 */
using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Composition;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;
using Isledig.Game.UI;

namespace Isledig.Game.Content;

/// <summary>
/// Builds the shop and the worker house: each a composite object with its own container, a
/// construction site in front that raises the building, a detector for the player at its
/// counter or door, the spot the player's bot is parked on, and a floating sign. The shop has its
/// own camera; the worker house the points its workers appear at and gather on.
/// </summary>
public static class ServiceBlocks
{
    private static readonly Color Wood = Color.FromHex("#b07a4a");
    private static readonly Color WoodLight = Color.FromHex("#d9a066");
    private static readonly Color WoodDark = Color.FromHex("#7a5232");
    private static readonly Color Concrete = Color.FromHex("#c9c6bd");
    private static readonly Color Cream = Color.FromHex("#f4ead8");
    private static readonly Color Hazard = Color.FromHex("#ffd23f");
    private static readonly Color Orange = Color.FromHex("#ff8c1a");
    private static readonly Color HouseBlue = Color.FromHex("#3d7bea");
    private static readonly Color HouseRoof = Color.FromHex("#2f4f8f");
    private static readonly Color Gold = Color.FromHex("#ffc93c");

    private static readonly Material HazardStripes = new("hazard", Color.White) { StripeFrequency = 2.5f };
    private static readonly Material GhostFill = new("ghost", new Color(0.75f, 0.88f, 1f, 0.28f)) { Unlit = true };

    /// <summary>Ground to keep free of trees and rocks, in island space (x, z, radius).</summary>
    public static IEnumerable<Vector3> Clearings(IslandLayout layout)
    {
        // Either block may be missing from a layout and is then skipped. The array is typed to the
        // shared base so that one loop serves both.
        foreach (var b in new ServiceBlockLayout?[] { layout.Shop, layout.WorkerHouse })
        {
            if (b is null) continue;
            // Layout positions are flat, so their Y is the island's z, and the third number here
            // is a radius. A block at (10, 20) yields a circle at (10, 20.6) of radius 2.6 around
            // the building, then one at (10, 18) of radius 2.2 around the site in front.
            yield return new Vector3(b.Position.X, b.Position.Y + 0.6f, 2.6f);
            yield return new Vector3(b.Position.X, b.Position.Y - 2f, 2.2f);
        }
        if (layout.WorkerHouse is { } house) yield return new Vector3(house.Bridge.X, house.Bridge.Y, 1.5f);
    }

    /// <summary>
    /// Builds the common block, then adds what makes it a shop. The camera, logic and installer go
    /// on or under the root rather than the building, because the building is inactive until the
    /// site is done. Returns the site's starter, not the root.
    /// </summary>
    public static EnvironmentStarterService BuildShop(Transform parent, ShopLayout layout, float groundHeight)
    {
        // The obstacle has the same footprint as the stall's floor, 3.0 by 2.2 centred at z 0.6,
        // so the two should change together.
        var (root, building, site, starter) = Block(parent, "Shop", layout, groundHeight, StallMesh(), new Vector3(0, 1, 0.6f), new Vector3(3.0f, 2f, 2.2f));
        var (detector, park) = Counter(building.Transform, new Vector3(0, 0, -1.1f), new Vector3(2.2f, 2f, 1.3f));
        Sign(building.Transform, new Vector3(0, 3.35f, 0.9f), "coin", Gold, "Shop");

        var cameraObject = new GameObject("ShopCamera", root.Transform);
        // From the front left, over the bot's shoulder at the counter.
        cameraObject.Transform.LocalPosition = new Vector3(-2.6f, 3.6f, -5.4f);
        var look = new GameObject("Look", root.Transform);
        look.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        // The shop view borrows the player rig's field of view, so switching cameras changes the
        // place and angle but not the zoom.
        var shopCamera = cameraObject.AddComponent<VirtualCamera>(v =>
        {
            v.LookAt = look.Transform;
            v.Priority = 50;
            v.FieldOfView = PlayerRig.FieldOfView;
        });
        // Off from the start, so no frame is ever shown through it before the shop switches it on.
        shopCamera.Enabled = false;

        root.AddComponent<ShopLogicService>(s =>
        {
            s._shopCamera = shopCamera;
            s._shopPosition = park;
            // Zero matches the parking spot, which has no turn of its own: the bot looks along
            // positive z, at the stall.
            s._buyerRotation = Vector3.Zero;
            s._costEquipData = new CostData { Costs = layout.EquipmentPrices };
            s._costCapacityData = new CostData { Costs = layout.CapacityPrices };
            s._addCapacityCount = layout.CapacityStep;
            s._itemCatalog = BotContent.Catalog;
        });
        root.AddComponent<ShopServiceInstaller>(i =>
        {
            i._playerPixelDetector = detector;
            i._starterShopDetector = site.Detector;
            i._starterVisualize = site.Counter;
        });
        return starter;
    }

    /// <summary>
    /// Follows the same course as BuildShop, with no camera but two more points for the workers.
    /// The factories are passed straight to the service; this method neither creates nor changes
    /// them.
    /// </summary>
    public static EnvironmentStarterService BuildWorkerHouse(Transform parent, WorkerHouseLayout layout, float groundHeight, FabricService[] factories)
    {
        var (root, building, site, starter) = Block(parent, "WorkerHouse", layout, groundHeight, HouseMesh(), new Vector3(0, 1, 0.7f), new Vector3(2.9f, 2f, 2.3f));
        var (detector, enter) = Counter(building.Transform, new Vector3(0, 0, -1.1f), new Vector3(1.9f, 2f, 1.3f));
        Sign(building.Transform, new Vector3(0, 3.5f, 0.7f), "worker", Color.FromHex("#5ab0ff"), "Workers");

        var spawn = new GameObject("Spawn", root.Transform);
        spawn.Transform.LocalPosition = new Vector3(1.25f, 0, -1.6f);
        spawn.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 180, 0);
        var bridge = new GameObject("Bridge", root.Transform);
        // Turns the bridge from island space into the root's local space: a house at (10, 20) with
        // its bridge at (14, 26) gives (4, 0, 6). Plain subtraction is enough because the root is
        // given no rotation or scale, and the height stays at the house's ground.
        bridge.Transform.LocalPosition = new Vector3(layout.Bridge.X - layout.Position.X, 0, layout.Bridge.Y - layout.Position.Y);

        root.AddComponent<WorkerHouseService>(s =>
        {
            s._costWorkerData = new CostData { Costs = layout.HirePrices };
            s._itemCatalog = BotContent.Catalog;
            s._costUpgradeData = new CostData { Costs = layout.UpgradePrices };
            s._spawnAIBotPosition = spawn.Transform;
            s._enterPosition = enter;
            s._factories = factories;
            s._bridgePosition = bridge.Transform;
            s._serializationDelay = layout.SaveInterval;
        });
        root.AddComponent<WorkerHouseInstaller>(i =>
        {
            i._detector = detector;
            i._starterBarnDetector = site.Detector;
            i._starterVisualize = site.Counter;
        });
        return starter;
    }

    /// <summary>The worker parameter sets of a house's layout, level 1 first.</summary>
    public static BotParametersContainer Parameters(WorkerHouseLayout layout) => new()
    {
        _parameters = layout.Levels.Select((l, i) => new AIBotParametersData { LevelId = i + 1, ItemId = l.Item, CapacityCount = l.Capacity }).ToArray(),
    };

    /// <summary>
    /// Carries the two site parts that the installers need out of Block, so that callers need not
    /// search the hierarchy for them.
    /// </summary>
    private readonly record struct Site(EnvironmentPixelDetector Detector, EnvironmentVisualizeService Counter);

    /// <summary>The block root with its container, the site in front and the building (hidden until the site is done).</summary>
    private static (GameObject Root, GameObject Building, Site Site, EnvironmentStarterService Starter) Block(
        Transform parent, string name, ServiceBlockLayout layout, float groundHeight, Mesh mesh, Vector3 obstacleCenter, Vector3 obstacleSize)
    {
        var root = new GameObject($"{name}_{layout.Id}", parent);
        root.Transform.LocalPosition = new Vector3(layout.Position.X, groundHeight, layout.Position.Y);
        root.AddComponent<ObjectContext>();

        var siteObject = new GameObject("Site", root.Transform);
        var slab = new GameObject("Foundation", siteObject.Transform);
        slab.AddComponent<MeshRenderer>(r => { r.Mesh = SlabMesh(); r.Material = SharedMaterials.Vertex; });
        var detectorObject = new GameObject("SiteDetector", siteObject.Transform);
        detectorObject.Transform.LocalPosition = new Vector3(0, 0, -1.25f);
        var siteCollider = detectorObject.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1, 0); c.Size = new Vector3(2.2f, 2f, 1.9f); c.IsTrigger = true; });
        // The site is the player's to feed; workers passing by keep their load for the factories.
        var siteDetector = detectorObject.AddComponent<EnvironmentPixelDetector>(d => d._isNeedLocalPlayer = true);
        var ghost = new GameObject("Ghost", detectorObject.Transform);
        // The ghost is a child of the detector, so 1.85 forward makes up for the detector's -1.25
        // and leaves it at z 0.6, over the spot where the building will stand. Moving the detector
        // means adjusting this too.
        ghost.Transform.LocalPosition = new Vector3(0, 0, 1.85f);
        var ghostFill = ghost.AddComponent<MeshRenderer>(r => { r.Mesh = GhostMesh(); r.Material = GhostFill; });
        var ghostEdges = new GameObject("Edges", ghost.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = GhostEdges(); r.Material = SharedMaterials.Glow; });
        var pad = new GameObject("Pad", detectorObject.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = HazardPad(); r.Material = HazardStripes; });
        detectorObject.AddComponent<CreatorGhost>(g => { g._creatorCollider = siteCollider; g._renderers = [ghostFill, ghostEdges, pad]; });
        // The starter below takes a Canvas from this object, so the counter helper must put one on
        // the same object as the component it returns.
        var siteCounter = EnvironmentContent.Counter<EnvironmentVisualizeService>(siteObject.Transform, "SiteCounter", new Vector3(0, 1.9f, -1.25f), 1, Hazard);

        var building = new GameObject("Building", root.Transform);
        // The mesh and obstacle get a body of their own because the rise works on this piece; the
        // trigger and sign are added beside it, under the building, and are not part of the
        // animated piece.
        var body = new GameObject("Body", building.Transform);
        body.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = SharedMaterials.Vertex; });
        body.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Box; o.Center = obstacleCenter; o.Size = obstacleSize; });
        // Hidden before the callers add the trigger and sign, which therefore join an inactive
        // parent and stay out of play until the building is shown.
        building.SetActive(false);

        var starter = siteObject.AddComponent<EnvironmentStarterService>(s =>
        {
            s._id = layout.Id;
            s._dropPixelDelay = 0.12f;
            s._levelData = new Environments.Data.EnvironmentParametersData { _updateData = [EnvironmentContent.Limit(layout.SiteKind, layout.SiteCount)] };
            s._starterObject = new StarterObject
            {
                _starterVisual = siteCounter.GetComponent<Canvas>(),
                _starterCollider = siteCollider,
                _groundPlacements = [slab],
                IsVisibleOnStart = layout.VisibleOnStart,
            };
            s._hideObjects = [building];
        });
        // Sits on the root because the building that holds the body is still inactive at this
        // point.
        var rise = root.AddComponent<BuildingRise>(b =>
        {
            b._pieces = [body.Transform];
            b._effectTarget = body.Transform;
        });
        starter._onStarterDone.Add(rise.Play);
        return (root, building, new Site(siteDetector, siteCounter), starter);
    }

    /// <summary>The player's trigger at the front, and the spot inside it the bot is parked on (facing the building).</summary>
    private static (PlayerPixelDetector Detector, Transform Park) Counter(Transform building, Vector3 position, Vector3 size)
    {
        var go = new GameObject("PlayerDetector", building);
        go.Transform.LocalPosition = position;
        // The box is centred 1 above the ground, so the height of 2 that both callers pass makes
        // it stand on the floor; another height would sink or lift it.
        go.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1, 0); c.Size = size; c.IsTrigger = true; });
        var detector = go.AddComponent<PlayerPixelDetector>(d => d._isNeedLocalPlayer = true);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = WelcomeMat(); r.Material = SharedMaterials.Vertex; });
        var park = new GameObject("Park", go.Transform);
        // A touch nearer the building than the trigger's middle, yet well inside it, so a bot
        // parked here is still within the trigger.
        park.Transform.LocalPosition = new Vector3(0, 0, 0.05f);
        return (detector, park.Transform);
    }

    /// <summary>A floating sign above the building: a picture and a word, bobbing gently.</summary>
    private static void Sign(Transform building, Vector3 position, string icon, Color tint, string text)
    {
        var go = new GameObject("Sign", building);
        go.Transform.LocalPosition = position;
        go.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.Size = new Vector2(250, 84);
            // With the pivot at the bottom centre, the position given is the sign's lower edge and
            // the sign grows upwards from it, clear of the roof.
            c.Pivot = new Vector2(0.5f, 0);
            c.WorldUnitsPerUnit = 0.0085f;
            c.FaceCamera = true;
            c.MaxDistance = 60;
        });
        // One size on screen, making way for the counters; a sign is not held at the window's edge.
        go.AddComponent<WorldLabel>(l => { l.PixelsPerUnit = 0.5f; l.ClampToScreen = false; });
        // Icon and text are children of the pill, and the loop moves the pill, not the sign
        // object, so the picture and word bob together while the sign's own position stays as
        // placed.
        var pill = GameUi.El("Pill", go.Transform, r => r.Stretch());
        pill.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 42; i.Color = new Color(1, 1, 1, 0.94f); i.OutlineThickness = 4; i.OutlineColor = tint; i.Backdrop = true; });
        pill.AddComponent<RectMoveLoop>(l => { l.moveType = RectMoveLoop.RectMoveType.Punch; l.punchVector = new Vector3(0, 10, 0); l.duration = 1.4f; });
        GameUi.El("Icon", pill.Transform, r => r.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(58, 58)))
            .AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = icon; i.Color = tint; });
        // The left inset of 78 is the icon's 14 plus its width of 58 plus a gap of 6. That leaves
        // 250 - 78 - 14 = 158 units for the word, and a longer one is shrunk to fit.
        GameUi.El("Text", pill.Transform, r => { r.Stretch(); r.OffsetMin = new Vector2(78, 0); r.OffsetMax = new Vector2(-14, 0); })
            .AddComponent<UiLabel>(l => { l.Text = text; l.FontSize = 44; l.Color = GameUi.Ink; l.ContrastColor = UiContrast.Text; l.ShrinkToFit = true; });
    }

    // ------------------------------------------------------------------ meshes

    private static Mesh? _slab, _ghost, _ghostEdges, _hazard, _stall, _house, _mat;
    private static readonly object MeshLock = new();

    /// <summary>
    /// Takes the slot by reference so that the built mesh lands in the static field: the first call
    /// builds, later ones get the same instance. A builder must therefore depend on nothing that
    /// differs between blocks, and changing a returned mesh would change it wherever it is shown.
    /// The lock stops two threads from building the same mesh twice.
    /// </summary>
    private static Mesh Cached(ref Mesh? slot, Func<Mesh> build)
    {
        lock (MeshLock) return slot ??= build();
    }

    private static Mesh SlabMesh() => Cached(ref _slab, () => new MeshBuilder().Tiles(-1, 1, -2, 1, new Vector2(0, 0.5f), Concrete).Build("service-slab"));

    /// <summary>
    /// Spans y 0.05 to 2.15; GhostEdges repeats these sizes by hand and has to change with it.
    /// </summary>
    private static Mesh GhostMesh() => Cached(ref _ghost, () =>
        new MeshBuilder().Box(new Vector3(0, 1.1f, 0), new Vector3(2.8f, 2.1f, 2.1f), Color.White).Build("service-ghost"));

    private static Mesh GhostEdges() => Cached(ref _ghostEdges, () =>
    {
        var mb = new MeshBuilder();
        var c = new Color(0.55f, 0.8f, 1f);
        // The same box as GhostMesh: y0 is its underside, 1.1 - 2.1 / 2 = 0.05, and t is the
        // thickness of the bars.
        const float t = 0.05f, w = 2.8f, h = 2.1f, d = 2.1f, y0 = 0.05f;
        foreach (var y in new[] { y0, y0 + h })
        {
            mb.Box(new Vector3(0, y, -d / 2), new Vector3(w, t, t), c);
            mb.Box(new Vector3(0, y, d / 2), new Vector3(w, t, t), c);
            mb.Box(new Vector3(-w / 2, y, 0), new Vector3(t, t, d), c);
            mb.Box(new Vector3(w / 2, y, 0), new Vector3(t, t, d), c);
        }
        foreach (var (x, z) in new[] { (-w / 2, -d / 2), (w / 2, -d / 2), (-w / 2, d / 2), (w / 2, d / 2) })
            mb.Box(new Vector3(x, y0 + h / 2, z), new Vector3(t, h, t), c);
        return mb.Build("service-ghost-edges");
    });

    private static Mesh HazardPad() => Cached(ref _hazard, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.04f, 0), new Vector3(2.0f, 0.06f, 1.7f), Hazard);
        // Raised so that its top, at 0.085, clears the striped plate's 0.07; level faces would
        // flicker. It leaves a striped border 0.25 wide.
        mb.Box(new Vector3(0, 0.075f, 0), new Vector3(1.5f, 0.02f, 1.2f), Color.FromHex("#3b3f48"));
        return mb.Build("service-site-pad");
    });

    private static Mesh WelcomeMat() => Cached(ref _mat, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.03f, 0), new Vector3(1.5f, 0.04f, 1.0f), Color.FromHex("#8c3f22"), Color.FromHex("#b5542f"));
        mb.Box(new Vector3(0, 0.055f, 0), new Vector3(1.2f, 0.02f, 0.7f), Color.FromHex("#e0523f"));
        return mb.Build("welcome-mat");
    });

    /// <summary>A market stall: a wooden counter under a striped awning, tools and coins on display.</summary>
    private static Mesh StallMesh() => Cached(ref _stall, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.08f, 0.6f), new Vector3(3.0f, 0.16f, 2.2f), Concrete.Scale(0.85f), Concrete);
        // Back wall and sides of planks.
        for (var i = 0; i < 7; i++)
        {
            var x = -1.2f + i * 0.4f;
            var c = i % 2 == 0 ? Wood : Wood.Scale(0.92f);
            mb.Box(new Vector3(x, 1.1f, 1.55f), new Vector3(0.39f, 1.9f, 0.16f), c, sideShade: 0.9f);
        }
        mb.Box(new Vector3(-1.35f, 0.75f, 0.95f), new Vector3(0.14f, 1.2f, 1.3f), WoodDark, sideShade: 0.9f);
        mb.Box(new Vector3(1.35f, 0.75f, 0.95f), new Vector3(0.14f, 1.2f, 1.3f), WoodDark, sideShade: 0.9f);
        // Shelves with goods.
        mb.Box(new Vector3(0, 1.35f, 1.38f), new Vector3(2.5f, 0.08f, 0.3f), WoodLight);
        // Goods rest on the shelf tops, at 0.89 here and 1.39 above: a box 0.26 high is centred at
        // 0.89 + 0.13 = 1.02.
        mb.Box(new Vector3(0, 0.85f, 1.38f), new Vector3(2.5f, 0.08f, 0.3f), WoodLight);
        mb.Box(new Vector3(-0.8f, 1.55f, 1.38f), new Vector3(0.08f, 0.34f, 0.08f), WoodDark);
        mb.Box(new Vector3(-0.8f, 1.72f, 1.38f), new Vector3(0.4f, 0.08f, 0.1f), Color.FromHex("#c9d2dc"));
        mb.Box(new Vector3(0.1f, 1.5f, 1.38f), new Vector3(0.3f, 0.22f, 0.22f), Color.FromHex("#e2533d"));
        mb.Box(new Vector3(0.75f, 1.52f, 1.38f), new Vector3(0.36f, 0.26f, 0.2f), Color.FromHex("#a46bf0"));
        mb.Box(new Vector3(-0.4f, 1.02f, 1.38f), new Vector3(0.32f, 0.26f, 0.2f), Color.FromHex("#f5b041"));
        mb.Box(new Vector3(0.5f, 1.02f, 1.38f), new Vector3(0.32f, 0.26f, 0.2f), Color.FromHex("#9aa4b1"));
        // The counter.
        mb.Box(new Vector3(0, 0.5f, -0.2f), new Vector3(2.6f, 0.84f, 0.5f), Wood, WoodLight, sideShade: 0.9f);
        // The worktop ends at 0.95 + 0.04 = 0.99, the height the coins below start from, so raise
        // them together.
        mb.Box(new Vector3(0, 0.95f, -0.2f), new Vector3(2.74f, 0.08f, 0.62f), WoodLight, sideShade: 0.9f);
        mb.Box(new Vector3(0, 0.5f, -0.46f), new Vector3(2.2f, 0.14f, 0.02f), Orange);
        // Coins stacked on the counter.
        for (var i = 0; i < 3; i++) mb.Cylinder(new Vector3(0.75f, 0.99f + i * 0.06f, -0.2f), 0.14f, 0.05f, 12, Gold.Scale(0.85f), Gold);
        mb.Cylinder(new Vector3(0.45f, 0.99f, -0.1f), 0.14f, 0.05f, 12, Gold.Scale(0.85f), Gold);
        // Posts and the striped awning, sloping to the front.
        foreach (var x in new[] { -1.35f, 1.35f })
        {
            mb.Box(new Vector3(x, 1.25f, -0.4f), new Vector3(0.12f, 2.5f, 0.12f), WoodDark);
            mb.Box(new Vector3(x, 1.35f, 1.55f), new Vector3(0.14f, 2.7f, 0.14f), WoodDark);
        }
        // Turns the awning about its own centre, so the front drops and the back rises: the front
        // edge, 1.2 from the centre, goes down by 1.2 * sin(0.28), about 0.33, to y 2.22.
        var slope = Matrix4x4.CreateRotationX(-0.28f, new Vector3(0, 2.55f, 0.6f));
        for (var i = 0; i < 8; i++)
        {
            var x = -1.4f + i * 0.4f;
            var c = i % 2 == 0 ? Orange : Cream;
            mb.Box(new Vector3(x + 0.2f, 2.55f, 0.6f), new Vector3(0.4f, 0.1f, 2.4f), c, transform: slope, sideShade: 0.9f);
            // The fringe is not turned but hangs straight down, so its position is set by hand to
            // meet the sloped front edge at about z -0.55. A new slope needs new numbers here.
            mb.Box(new Vector3(x + 0.2f, 2.17f, -0.58f), new Vector3(0.36f, 0.2f, 0.06f), c);
        }
        return mb.Build("shop-stall");
    });

    /// <summary>A small blue-roofed house with a big door and a chimney.</summary>
    private static Mesh HouseMesh() => Cached(ref _house, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.08f, 0.7f), new Vector3(3.0f, 0.16f, 2.4f), Concrete.Scale(0.85f), Concrete);
        mb.Box(new Vector3(0, 0.9f, 0.7f), new Vector3(2.6f, 1.5f, 2.0f), Cream, sideShade: 0.92f);
        mb.Box(new Vector3(0, 0.25f, 0.7f), new Vector3(2.64f, 0.2f, 2.04f), HouseBlue.Scale(0.8f), sideShade: 0.9f);
        // Gable end stepped up in voxels, then the two roof slopes.
        for (var i = 0; i < 4; i++)
        {
            // Each step loses 0.31 per side and gains 0.22 in height: the widths run 2.6, 1.98,
            // 1.36, 0.74. That is a pitch of about 0.62 radians, the angle the roof slopes use.
            var w = 2.6f - i * 0.62f;
            mb.Box(new Vector3(0, 1.78f + i * 0.22f, 0.7f), new Vector3(w, 0.22f, 1.96f), Cream.Scale(0.97f), sideShade: 0.92f);
        }
        // Rotated about its own centre so that it rises towards the middle; the next line mirrors
        // it. Their inner ends meet near x 0 at about y 2.55, where the ridge beam covers the
        // seam.
        mb.Box(new Vector3(-0.72f, 2.05f, 0.7f), new Vector3(1.72f, 0.16f, 2.3f), HouseRoof, HouseRoof.Scale(1.15f), Matrix4x4.CreateRotationZ(0.62f, new Vector3(-0.72f, 2.05f, 0.7f)), 0.9f);
        mb.Box(new Vector3(0.72f, 2.05f, 0.7f), new Vector3(1.72f, 0.16f, 2.3f), HouseRoof, HouseRoof.Scale(1.15f), Matrix4x4.CreateRotationZ(-0.62f, new Vector3(0.72f, 2.05f, 0.7f)), 0.9f);
        mb.Box(new Vector3(0, 2.56f, 0.7f), new Vector3(0.2f, 0.14f, 2.34f), HouseRoof.Scale(0.85f));
        mb.Box(new Vector3(0.7f, 2.6f, 1.2f), new Vector3(0.34f, 0.7f, 0.34f), Color.FromHex("#c0583f"), sideShade: 0.9f);
        // The big door with its cross brace, and two windows.
        mb.Box(new Vector3(0, 0.7f, -0.31f), new Vector3(1.0f, 1.2f, 0.04f), HouseBlue);
        // The two braces stand just proud of the door's front face at z -0.33 and cross by turning
        // opposite ways about the door's centre.
        mb.Box(new Vector3(0, 0.7f, -0.335f), new Vector3(1.2f, 0.08f, 0.02f), Color.White, transform: Matrix4x4.CreateRotationZ(0.9f, new Vector3(0, 0.7f, -0.335f)));
        mb.Box(new Vector3(0, 0.7f, -0.335f), new Vector3(1.2f, 0.08f, 0.02f), Color.White, transform: Matrix4x4.CreateRotationZ(-0.9f, new Vector3(0, 0.7f, -0.335f)));
        mb.Box(new Vector3(0, 1.33f, -0.33f), new Vector3(1.1f, 0.08f, 0.03f), Color.White);
        mb.Box(new Vector3(-0.95f, 1.05f, -0.31f), new Vector3(0.4f, 0.4f, 0.04f), Color.FromHex("#7ec3ea"));
        mb.Box(new Vector3(0.95f, 1.05f, -0.31f), new Vector3(0.4f, 0.4f, 0.04f), Color.FromHex("#7ec3ea"));
        // A tool rack by the door.
        mb.Box(new Vector3(1.45f, 0.55f, -0.2f), new Vector3(0.1f, 0.9f, 0.5f), Wood);
        mb.Box(new Vector3(1.5f, 0.75f, -0.35f), new Vector3(0.05f, 0.6f, 0.05f), Color.FromHex("#c9d2dc"));
        mb.Box(new Vector3(1.5f, 0.75f, -0.05f), new Vector3(0.05f, 0.6f, 0.05f), Color.FromHex("#c9d2dc"));
        return mb.Build("worker-house");
    });
}
