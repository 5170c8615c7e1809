/*
 * Turns a FactoryBlockLayout into a working block with two halves under one root: the site, which
 * takes pixels from the start, and the building, which is fully assembled and then switched off.
 * Build makes the objects and their components first, then the starter that watches the site, then
 * the installers that pass the finished references to the block's container. When the starter
 * reports done, BuildingRise plays on the factory, conveyor and dome. Geometry comes from private
 * mesh methods that go through locked static caches, so blocks share meshes. Clearings is separate
 * and only computes circles from the layouts.
 */
using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Foundation;
using Isledig.Game.Environments;
using Isledig.Game.Pixels;

namespace Isledig.Game.Content;

/// <summary>One upgrade level of a factory: its number, what it consumes and holds, and what it takes to leave it.</summary>
public sealed record FactoryLevel(int Level, PixelType Consumes, int Capacity, (PixelType Kind, int Count)[] Upgrade);

/// <summary>An authored factory block: its site, its factory's level chain and what its conveyor makes.</summary>
public sealed record FactoryBlockLayout
{
    /// <summary>The site's id, shared by the factory, its upgrade point and its dome in their save files.</summary>
    public required int Id { get; init; }
    /// <summary>Where the factory's delivery pad is, in island space (x, z); the block spreads west and east of it.</summary>
    public required Vector2 Position { get; init; }
    /// <summary>The kind the factory consumes (its conveyor makes this kind's tetromino).</summary>
    public required PixelType Kind { get; init; }
    /// <summary>Kind and number of pixels the site needs.</summary>
    public PixelType SiteKind { get; init; } = PixelType.None;
    public int SiteCount { get; init; } = 10;
    /// <summary>
    /// Must hold at least one level, since Build takes the maximum over it and Max throws on an
    /// empty sequence. A level with nothing to pay for needs an empty Upgrade array, not null,
    /// because its Length is read.
    /// </summary>
    public required FactoryLevel[] Levels { get; init; }
    public bool VisibleOnStart { get; init; }
    /// <summary>The site shown once this one is done (0 for none).</summary>
    public int RevealsId { get; init; }
    /// <summary>
    /// Passed to the conveyor as its create delay, so a larger value means slower output.
    /// </summary>
    public float ConveyorTime { get; init; } = 2.5f;

    /// <summary>
    /// None stands for "same as the factory": with SiteKind left unset, the site asks for Kind.
    /// Build reads this property and not SiteKind, so None does not reach the site's limit.
    /// </summary>
    public PixelType NeededOnSite => SiteKind == PixelType.None ? Kind : SiteKind;
}

/// <summary>
/// Builds factory blocks: a construction site that, once fed, raises a factory with its delivery
/// pad, an upgrade pad beside it, a conveyor belt and a glass dome where tetrominoes pile up. Each
/// block is a composite object with its own container.
/// </summary>
public static class FactoryBlocks
{
    private static readonly Color Wall = Color.FromHex("#efe4d0");
    private static readonly Color Roof = Color.FromHex("#56606f");
    private static readonly Color Metal = Color.FromHex("#8d97a5");
    private static readonly Color MetalDark = Color.FromHex("#5d6673");
    private static readonly Color Concrete = Color.FromHex("#c9c6bd");
    private static readonly Color Brick = Color.FromHex("#c0583f");
    private static readonly Color Gold = Color.FromHex("#ffc93c");
    private static readonly Color Hazard = Color.FromHex("#ffd23f");

    private static readonly Material Belt = new("belt", Color.White) { StripeFrequency = 3.2f };
    private static readonly Material HazardStripes = new("hazard", Color.White) { StripeFrequency = 2.5f };
    private static readonly Material Glass = new("glass", new Color(0.8f, 0.93f, 1f, 0.3f));
    /// <summary>The site's preview: the coming building in its own colours, cooled and see-through.</summary>
    private static readonly Material GhostFill = new("ghost", new Color(0.82f, 0.93f, 1f, 0.55f)) { NearestSurfaceOnly = true };

    /// <summary>Ground to keep free of trees and rocks around a block, in island space (x, z, radius).</summary>
    public static IEnumerable<Vector3> Clearings(IEnumerable<FactoryBlockLayout> blocks)
    {
        // Six overlapping circles follow the block's outline, since one circle around it would
        // clear far more ground. Z holds a radius, not a coordinate: a block at (10, 20) gives
        // (7.6, 20, 2.2) first, around the upgrade pad. The offsets are written out by hand, so
        // moving a part in Build means moving its circle too.
        foreach (var b in blocks)
        {
            yield return new Vector3(b.Position.X - 2.4f, b.Position.Y, 2.2f);
            yield return new Vector3(b.Position.X, b.Position.Y + 1f, 2.6f);
            yield return new Vector3(b.Position.X + 3f, b.Position.Y + 1.5f, 2.2f);
            yield return new Vector3(b.Position.X + 4.3f, b.Position.Y + 1.8f, 1.8f);
            // The approach in front of the pads, which the camera looks over.
            yield return new Vector3(b.Position.X - 1f, b.Position.Y - 3.5f, 2.6f);
            yield return new Vector3(b.Position.X + 2.5f, b.Position.Y - 3f, 2.4f);
        }
    }

    /// <summary>
    /// Returns the starter and not the root, so a caller can reach the site's state and its done
    /// event. Layout positions are flat, with Y used as z. The order matters: later steps capture
    /// objects made earlier, and the building is switched off only after its children exist.
    /// </summary>
    public static EnvironmentStarterService Build(Transform parent, FactoryBlockLayout layout, float groundHeight)
    {
        var kindColor = PixelKinds.ColorOf(layout.Kind);
        var root = new GameObject($"FactoryBlock_{layout.Id}", parent);
        root.Transform.LocalPosition = new Vector3(layout.Position.X, groundHeight, layout.Position.Y);
        // Gives the block its own container. The installers at the end of this method sit on the
        // same object, so one block's services stay apart from another's.
        root.AddComponent<ObjectContext>();

        // The site: a ground slab, a hazard pad with a ghost of the building, and the sign's counter.
        var site = new GameObject("Site", root.Transform);
        var slab = new GameObject("Foundation", site.Transform);
        slab.AddComponent<MeshRenderer>(r => { r.Mesh = SlabMesh(); r.Material = SharedMaterials.Vertex; });
        var siteDetectorObject = new GameObject("SiteDetector", site.Transform);
        // Reaches 0.1 past the 2.0 by 1.7 hazard pad on each side. The same collider goes to
        // CreatorGhost and to the starter object, so both act on one trigger.
        var siteCollider = siteDetectorObject.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1, 0); c.Size = new Vector3(2.2f, 2f, 1.9f); c.IsTrigger = true; });
        // Sites and upgrade points are the player's to feed; workers only supply the factory.
        var siteDetector = siteDetectorObject.AddComponent<EnvironmentPixelDetector>(d => d._isNeedLocalPlayer = true);
        var ghost = new GameObject("Ghost", siteDetectorObject.Transform);
        // The parent is moved to z = -1.25 further down, so the ghost ends up at -1.25 + 1.85 =
        // 0.6, exactly where the factory will stand. GhostMesh also repeats the offsets of the
        // roof sign, conveyor, belt and dome; change a position here and there together, or the
        // preview no longer matches the building.
        ghost.Transform.LocalPosition = new Vector3(0, 0, 1.85f);
        var ghostFill = ghost.AddComponent<MeshRenderer>(r => { r.Mesh = GhostMesh(layout.Kind, kindColor); r.Material = GhostFill; });
        var hazard = new GameObject("Pad", siteDetectorObject.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = HazardPad(); r.Material = HazardStripes; });
        siteDetectorObject.AddComponent<CreatorGhost>(g => { g._creatorCollider = siteCollider; g._renderers = [ghostFill, hazard]; });
        var siteCounter = EnvironmentContent.Counter<EnvironmentVisualizeService>(site.Transform, "SiteCounter", new Vector3(0, 1.9f, -1.25f), 1, Hazard);
        // Moves the trigger, ghost and hazard pad together, under the counter placed at the same
        // z.
        siteDetectorObject.Transform.LocalPosition = new Vector3(0, 0, -1.25f);

        // The building, hidden until the site is done.
        var building = new GameObject("Building", root.Transform);
        var factory = new GameObject("Factory", building.Transform);
        factory.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        factory.AddComponent<MeshRenderer>(r => { r.Mesh = FactoryMesh(layout.Kind); r.Material = SharedMaterials.Vertex; });
        // Front face in block space: 0.6 + 0.1 - 0.95 = -0.25. The delivery trigger ends at -1.25
        // + 0.8 = -0.45, so the obstacle does not cut into the place where pixels are handed over.
        factory.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Box; o.Center = new Vector3(0, 1, 0.1f); o.Size = new Vector3(2.4f, 2f, 1.9f); });
        // The numbers 1, 2 and 3 are the factory levels the pieces belong to. A smoke offset is
        // half the stack's height plus 0.1 for the cap: 1.3 / 2 + 0.1 = 0.75 and 0.9 / 2 + 0.1 =
        // 0.55. Change a height and its offset together, or the smoke leaves the chimney's mouth.
        var decor = new[]
        {
            Decoration(factory.Transform, "RoofSign", 1, new Vector3(-0.45f, 2.02f, -0.82f), RoofSignMesh(kindColor), null),
            Decoration(factory.Transform, "SmokeStack", 2, new Vector3(0.75f, 2.55f, 0.45f), StackMesh(1.3f), new Vector3(0, 0.75f, 0)),
            Decoration(factory.Transform, "SecondStack", 3, new Vector3(-0.75f, 2.35f, 0.55f), StackMesh(0.9f), new Vector3(0, 0.55f, 0)),
        };
        // Only the delay is known at this point. The detector target is filled in below, once the
        // delivery pad exists, and the update service gets its collect target the same way.
        var fabricService = factory.AddComponent<FabricService>(f => f._dropPixelDelay = 0.15f);
        var updateService = factory.AddComponent<FabricUpdateService>(u =>
        {
            u._data = EnvironmentContent.Chain(layout.Levels);
            u._dropPixelDelay = 0.12f;
        });

        var fabricPad = new GameObject("FabricPad", building.Transform);
        fabricPad.Transform.LocalPosition = new Vector3(0, 0, -1.25f);
        fabricPad.AddComponent<MeshRenderer>(r => { r.Mesh = DeliveryPad(kindColor); r.Material = SharedMaterials.Vertex; });
        fabricPad.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1, 0); c.Size = new Vector3(1.9f, 2f, 1.6f); c.IsTrigger = true; });
        // Unlike the site and upgrade detectors, this one does not ask for the local player, which
        // is what lets workers deliver here.
        var fabricDetector = fabricPad.AddComponent<EnvironmentPixelDetector>();
        // Worker bots stand on the pad's middle to hand over.
        fabricService._detectorTarget = fabricPad.Transform;
        var fabricCounter = EnvironmentContent.Counter<EnvironmentVisualizeService>(building.Transform, "FabricCounter", new Vector3(0, 1.9f, -1.25f), 1, kindColor);

        var upgradePad = new GameObject("UpgradePad", building.Transform);
        // The trigger spans x = -3.25 to -1.65, and the delivery trigger starts at -0.95. The 0.7
        // between them keeps one spot from counting for both pads.
        upgradePad.Transform.LocalPosition = new Vector3(-2.45f, 0, -0.9f);
        upgradePad.AddComponent<MeshRenderer>(r => { r.Mesh = UpgradePadMesh(); r.Material = SharedMaterials.Vertex; });
        upgradePad.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1, 0); c.Size = new Vector3(1.6f, 2f, 1.6f); c.IsTrigger = true; });
        var updateDetector = upgradePad.AddComponent<EnvironmentPixelDetector>(d => d._isNeedLocalPlayer = true);
        var collectTarget = new GameObject("CollectTarget", upgradePad.Transform);
        collectTarget.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        updateService._collectTarget = collectTarget.Transform;
        // The counter is built once for the whole chain, so it needs rows for the most demanding
        // level. Levels asking for 1, 2 and 0 kinds give 2 rows; if none asks for anything, the
        // Math.Max below still leaves one.
        var rows = layout.Levels.Max(l => l.Upgrade.Length);
        var upgradeCounter = EnvironmentContent.Counter<EnvironmentListVisualizeService>(building.Transform, "UpgradeCounter", new Vector3(-2.45f, 1.9f, -0.9f), Math.Max(1, rows), Gold);

        var conveyor = new GameObject("Conveyor", building.Transform);
        conveyor.Transform.LocalPosition = new Vector3(1.25f, 0, 0.6f);
        conveyor.AddComponent<MeshRenderer>(r => { r.Mesh = ConveyorFrame(); r.Material = SharedMaterials.Vertex; });
        // Spans x = 1.25 to 3.65 in block space. It starts 0.05 past the factory's obstacle and
        // overlaps the dome's, which begins at 4.3 - 0.85 = 3.45, so bots walk around the row
        // instead of squeezing through.
        conveyor.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Box; o.Center = new Vector3(1.2f, 0.5f, 0); o.Size = new Vector3(2.4f, 1f, 0.9f); });
        var belt = new GameObject("Belt", conveyor.Transform);
        belt.Transform.LocalPosition = new Vector3(1.2f, 0.64f, 0);
        // The belt's stripes run along its own z; turned so they travel towards the dome.
        belt.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var beltRenderer = belt.AddComponent<MeshRenderer>(r => { r.Mesh = BeltMesh(); r.Material = Belt; });
        var start = new GameObject("Start", conveyor.Transform);
        start.Transform.LocalPosition = new Vector3(0.15f, 0.8f, 0);
        var end = new GameObject("End", conveyor.Transform);
        // In block space this is 1.25 + 2.3 = 3.55, just inside the dome's glass, whose near side
        // is at 4.3 - 0.82 = 3.48. A block thus finishes its ride within the dome. Moving the dome
        // means moving this point as well.
        end.Transform.LocalPosition = new Vector3(2.3f, 0.8f, 0);
        // One value for both ends: the conveyor creates this tetromino and the dome's holder is
        // identified by it. Looking them up separately would risk the two drifting apart.
        var tetromino = EnvironmentContent.TetrominoFor(layout.Kind);
        conveyor.AddComponent<ConveyorService>(c =>
        {
            c._conveyorData = new ConveyorData { _tetrominoData = tetromino, _createDelayTime = layout.ConveyorTime };
            c._animationMaterial = new ConveyorAnimationMaterial { _animatedRenderer = beltRenderer, _animatedSpeed = 1.4f, _limit = new Vector2(0, 50) };
            c._animationBlock = new ConveyorBlockAnimation { _startPosition = start.Transform, _endPosition = end.Transform, _blockScale = new Vector3(0.22f) };
        });

        var domeObject = new GameObject("Dome", building.Transform);
        domeObject.Transform.LocalPosition = new Vector3(4.3f, 0, 0.6f);
        domeObject.AddComponent<MeshRenderer>(r => { r.Mesh = DomeBase(); r.Material = SharedMaterials.Vertex; });
        domeObject.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Cylinder; o.Radius = 0.85f; o.Height = 2.2f; o.Center = new Vector3(0, 1.1f, 0); });
        // At the top of the base, where DomeBase's two lower discs end: 0.22 + 0.08 = 0.3.
        var stand = new GameObject("Stand", domeObject.Transform);
        stand.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        new GameObject("Glass", domeObject.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = DomeGlass(); r.Material = Glass; });
        var dome = domeObject.AddComponent<DomeService>(d => d._holder = new TetrominoHolder
        {
            _tetrominoIdentificator = tetromino,
            _target = stand.Transform,
            _maxVisualizeCount = 6,
            _tetroScale = new Vector3(0.3f),
            _punchFactor = new PunchFactor { PunchForce = new Vector3(0.12f), Duration = 0.3f },
        });
        // Done after the children are in place, so one call hides the factory, pads, conveyor,
        // dome and counters. The site is a sibling and stays active, so it can be fed meanwhile.
        building.SetActive(false);

        var starter = site.AddComponent<EnvironmentStarterService>(s =>
        {
            s._id = layout.Id;
            s._dropPixelDelay = 0.12f;
            // A single entry, because a site is fed once, unlike the factory with its chain of
            // levels.
            s._levelData = new Environments.Data.EnvironmentParametersData { _updateData = [EnvironmentContent.Limit(layout.NeededOnSite, layout.SiteCount)] };
            s._starterObject = new StarterObject
            {
                _starterVisual = siteCounter.GetComponent<Canvas>(),
                _starterCollider = siteCollider,
                _groundPlacements = [slab],
                IsVisibleOnStart = layout.VisibleOnStart,
            };
            s._hideObjects = [building];
        });
        // Sits on the root rather than in the building, so it is on an active object while the
        // building is still hidden. The pads are left out of the pieces and do not take part in
        // the rise.
        var rise = root.AddComponent<BuildingRise>(b =>
        {
            b._pieces = [factory.Transform, conveyor.Transform, domeObject.Transform];
            b._effectTarget = factory.Transform;
        });
        // The link between the two halves: filling the site triggers the animation. The starter
        // must exist before this line, and the rise must be configured before the event can fire.
        starter._onStarterDone.Add(rise.Play);

        // Three detectors and three counters meet here. The starter pair belongs to the site, the
        // plain fabric pair to the delivery pad and the update pair to the upgrade pad. The
        // detectors share one type, so swapping two of them compiles and sends pixels to the wrong
        // service.
        root.AddComponent<BlockFabricInstaller>(i =>
        {
            i._fabricStarterService = starter;
            i._fabricService = fabricService;
            i._fabricDetector = fabricDetector;
            i._updateFabricDetector = updateDetector;
            i._starterFabricDetector = siteDetector;
            i._fabricVisualize = fabricCounter;
            i._fabricUpdateVisualize = upgradeCounter;
            i._starterVisualize = siteCounter;
        });
        root.AddComponent<DomeServiceInstaller>(i => i._dome = dome);
        // Hands over the same three pieces that Decoration left switched off.
        root.AddComponent<UpdateVisualItemsInstaller>(i => i._factoryVisuals = decor);
        return starter;
    }

    /// <summary>
    /// Makes one roof piece tied to a factory level and returns its component. A null smoke offset
    /// means the piece has no smoke, and the item then gets a null target.
    /// </summary>
    private static FactoryVisualItem Decoration(Transform parent, string name, int level, Vector3 position, Mesh mesh, Vector3? smoke)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = SharedMaterials.Vertex; });
        Transform? smokeTarget = null;
        if (smoke is { } s)
        {
            var t = new GameObject("SmokeTarget", go.Transform);
            t.Transform.LocalPosition = s;
            // A quarter turn about x stands the target's z axis upright, in line with the chimney.
            t.Transform.LocalRotation = MathUtil.FromEulerDegrees(-90, 0, 0);
            smokeTarget = t.Transform;
        }
        var item = go.AddComponent<FactoryVisualItem>(v =>
        {
            v._needLevelToUpgrade = level;
            v._smokeTarget = smokeTarget;
            v._punchFactor = new PunchFactor { PunchForce = new Vector3(0.35f), Duration = 0.45f, PunchCount = 6 };
        });
        // Pieces start hidden, whatever their level, including the level-one sign. This comes
        // after the component is configured, and the reference returned stays valid while the
        // object is inactive.
        go.SetActive(false);
        return item;
    }

    /// <summary>
    /// Parts that look the same in every block need one slot each; parts that vary use the
    /// dictionaries below. Nothing is removed from either, so a mesh lives as long as the program.
    /// </summary>
    private static Mesh? _slab, _hazard, _upgradePad, _frame, _belt, _domeBase, _domeGlass;
    private static readonly Dictionary<PixelType, Mesh> FactoryMeshes = new();
    /// <summary>
    /// Keyed by colour and not by kind, so two kinds with the same colour share one pad mesh.
    /// </summary>
    private static readonly Dictionary<Color, Mesh> PadMeshes = new();
    private static readonly Dictionary<Color, Mesh> SignMeshes = new();
    /// <summary>
    /// A float key only matches an exactly equal value. That works for the literals 1.3 and 0.9
    /// passed by Build, but a computed height could add a near-duplicate mesh.
    /// </summary>
    private static readonly Dictionary<float, Mesh> StackMeshes = new();
    /// <summary>
    /// Keyed by kind alone although GhostMesh also takes a colour. The first colour passed for a
    /// kind is the one kept, which holds up because Build derives the colour from the kind.
    /// </summary>
    private static readonly Dictionary<PixelType, Mesh> GhostMeshes = new();
    /// <summary>
    /// One lock for all the caches. GhostMesh calls other cached methods while it holds the lock;
    /// that works because a C# lock can be entered again by the thread that owns it.
    /// </summary>
    private static readonly object MeshLock = new();

    /// <summary>
    /// Takes the field by reference so it can fill it in. Building inside the lock means two
    /// threads asking together get the same mesh. If build throws, the slot stays null and the next
    /// call tries again.
    /// </summary>
    private static Mesh Cached(ref Mesh? slot, Func<Mesh> build)
    {
        lock (MeshLock) return slot ??= build();
    }

    /// <summary>
    /// The entry is stored only after build returns, so a failed build leaves no entry behind and
    /// is retried on the next request.
    /// </summary>
    private static Mesh Cached<TKey>(Dictionary<TKey, Mesh> cache, TKey key, Func<Mesh> build) where TKey : notnull
    {
        lock (MeshLock)
        {
            if (!cache.TryGetValue(key, out var m)) cache[key] = m = build();
            return m;
        }
    }

    // Paving under the whole block, in tiles so it reads as built ground.
    private static Mesh SlabMesh() => Cached(ref _slab, () => new MeshBuilder().Tiles(-3, 4, -2, 1, new Vector2(0.75f, 0.55f), Concrete).Build("site-slab"));

    /// <summary>
    /// The building as it will stand once the site is fed: the level-one factory with its roof sign,
    /// the conveyor and the dome, in the factory's own space. Drawn see-through as the site's preview.
    /// </summary>
    private static Mesh GhostMesh(PixelType kind, Color kindColor) => Cached(GhostMeshes, kind, () =>
        new MeshBuilder()
            .Append(FactoryMesh(kind), Matrix4x4.Identity)
            .Append(RoofSignMesh(kindColor), Matrix4x4.CreateTranslation(-0.45f, 2.02f, -0.82f))
            .Append(ConveyorFrame(), Matrix4x4.CreateTranslation(1.25f, 0, 0))
            .Append(BeltMesh(), Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(2.45f, 0.64f, 0))
            .Append(DomeBase(), Matrix4x4.CreateTranslation(4.3f, 0, 0))
            .Append(DomeGlass(), Matrix4x4.CreateTranslation(4.3f, 0, 0), new Color(0.8f, 0.93f, 1f))
            .Build($"site-preview-{kind}"));

    private static Mesh HazardPad() => Cached(ref _hazard, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.04f, 0), new Vector3(2.0f, 0.06f, 1.7f), Hazard);
        // Spans y = 0.065 to 0.085 over a plate ending at 0.07, so the top faces never share a
        // height and cannot flicker. The other pads are layered the same way.
        mb.Box(new Vector3(0, 0.075f, 0), new Vector3(1.5f, 0.02f, 1.2f), Color.FromHex("#3b3f48"));
        return mb.Build("site-pad");
    });

    private static Mesh DeliveryPad(Color kind) => Cached(PadMeshes, kind, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.04f, 0), new Vector3(1.8f, 0.07f, 1.5f), MetalDark, Metal);
        mb.Box(new Vector3(0, 0.085f, 0), new Vector3(1.5f, 0.03f, 1.2f), kind.Scale(0.85f), kind);
        // Chevrons pointing at the factory.
        for (var i = 0; i < 2; i++)
        {
            var z = -0.25f + i * 0.4f;
            // Each bar turns about its own centre; without the second argument it would swing
            // around the pad's origin. At 0.6 radians the inner ends move towards +z by 0.225 *
            // sin(0.6), about 0.13, and nearly meet at x = 0. The tip therefore points at the
            // factory, which lies on the +z side.
            mb.Box(new Vector3(-0.2f, 0.11f, z), new Vector3(0.45f, 0.02f, 0.1f), Color.White, transform: Matrix4x4.CreateRotationY(-0.6f, new Vector3(-0.2f, 0.11f, z)));
            mb.Box(new Vector3(0.2f, 0.11f, z), new Vector3(0.45f, 0.02f, 0.1f), Color.White, transform: Matrix4x4.CreateRotationY(0.6f, new Vector3(0.2f, 0.11f, z)));
        }
        return mb.Build("delivery-pad");
    });

    private static Mesh UpgradePadMesh() => Cached(ref _upgradePad, () =>
    {
        var mb = new MeshBuilder();
        mb.Cylinder(Vector3.Zero, 0.8f, 0.07f, 16, MetalDark, Metal);
        mb.Cylinder(new Vector3(0, 0.07f, 0), 0.66f, 0.03f, 16, Gold.Scale(0.85f), Gold);
        // An arrow pointing up the pad.
        mb.Box(new Vector3(0, 0.11f, -0.12f), new Vector3(0.18f, 0.02f, 0.5f), Color.White);
        // Half the bar is 0.18 long, so at 0.8 radians its inner end lands near x = -0.13 + 0.125
        // = -0.005 and z = 0.18 + 0.13 = 0.31. The mirrored bar below meets it there and closes
        // the arrowhead.
        mb.Box(new Vector3(-0.13f, 0.11f, 0.18f), new Vector3(0.36f, 0.02f, 0.12f), Color.White, transform: Matrix4x4.CreateRotationY(-0.8f, new Vector3(-0.13f, 0.11f, 0.18f)));
        mb.Box(new Vector3(0.13f, 0.11f, 0.18f), new Vector3(0.36f, 0.02f, 0.12f), Color.White, transform: Matrix4x4.CreateRotationY(0.8f, new Vector3(0.13f, 0.11f, 0.18f)));
        return mb.Build("upgrade-pad");
    });

    private static Mesh FactoryMesh(PixelType kind) => Cached(FactoryMeshes, kind, () =>
    {
        var band = PixelKinds.ColorOf(kind);
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.08f, 0.1f), new Vector3(2.6f, 0.16f, 2.2f), Concrete.Scale(0.85f), Concrete);
        // The walls run from y = 0.15 to 1.65, where the roof slab begins, and the front face lies
        // at z = 0.1 - 1.0 = -0.9. Door and windows are set around z = -0.91 so they stand out
        // from it, on the side facing the delivery pad.
        mb.Box(new Vector3(0, 0.9f, 0.1f), new Vector3(2.4f, 1.5f, 2.0f), Wall, sideShade: 0.92f);
        mb.Box(new Vector3(0, 1.42f, 0.1f), new Vector3(2.44f, 0.22f, 2.04f), band.Scale(0.9f), band, sideShade: 0.92f);
        mb.Box(new Vector3(0, 1.73f, 0.1f), new Vector3(2.62f, 0.16f, 2.22f), Roof, Roof.Scale(1.1f), sideShade: 0.9f);
        // Saw-tooth skylights along the roof.
        for (var i = 0; i < 2; i++)
            mb.Box(new Vector3(-0.55f + i * 1.1f, 1.95f, 0.55f), new Vector3(0.8f, 0.28f, 0.9f), Roof.Scale(0.9f), Color.FromHex("#a9d8f2"), sideShade: 0.9f);
        // Door, windows, and the chimney's brick base.
        mb.Box(new Vector3(0, 0.62f, -0.91f), new Vector3(0.85f, 0.95f, 0.04f), Color.FromHex("#4a3a30"));
        mb.Box(new Vector3(0, 0.62f, -0.935f), new Vector3(0.7f, 0.05f, 0.02f), Color.FromHex("#6b5646"));
        mb.Box(new Vector3(-0.85f, 1.0f, -0.91f), new Vector3(0.42f, 0.36f, 0.04f), Color.FromHex("#7ec3ea"));
        mb.Box(new Vector3(0.85f, 1.0f, -0.91f), new Vector3(0.42f, 0.36f, 0.04f), Color.FromHex("#7ec3ea"));
        // Fixed to the mesh at the x and z of Build's SmokeStack, so the base is there from level
        // one and the stack later grows out of it.
        mb.Box(new Vector3(0.75f, 2.05f, 0.45f), new Vector3(0.46f, 0.5f, 0.46f), Brick.Scale(0.9f), Brick, sideShade: 0.9f);
        return mb.Build($"factory-{kind}");
    });

    private static Mesh RoofSignMesh(Color kind) => Cached(SignMeshes, kind, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, new Vector3(1.1f, 0.34f, 0.08f), Color.White);
        mb.Box(new Vector3(0, 0, -0.045f), new Vector3(0.95f, 0.22f, 0.02f), kind);
        // The legs reach 0.35 below the board's centre. With the sign at y = 2.02 they end at
        // 1.67, inside the roof slab whose top is 1.81, so no gap shows.
        mb.Box(new Vector3(-0.4f, -0.25f, 0.02f), new Vector3(0.05f, 0.2f, 0.05f), MetalDark);
        mb.Box(new Vector3(0.4f, -0.25f, 0.02f), new Vector3(0.05f, 0.2f, 0.05f), MetalDark);
        return mb.Build("roof-sign");
    });

    private static Mesh StackMesh(float height) => Cached(StackMeshes, height, () =>
    {
        var mb = new MeshBuilder();
        // Centred on the origin, so the caller places the stack by its middle: 1.3 high at y =
        // 2.55 starts at 1.9, inside the brick base.
        mb.Box(Vector3.Zero, new Vector3(0.36f, height, 0.36f), Brick.Scale(0.92f), Brick, sideShade: 0.9f);
        mb.Box(new Vector3(0, height * 0.2f, 0), new Vector3(0.4f, 0.12f, 0.4f), Color.White);
        mb.Box(new Vector3(0, height / 2 + 0.05f, 0), new Vector3(0.44f, 0.1f, 0.44f), MetalDark);
        return mb.Build("smoke-stack");
    });

    private static Mesh ConveyorFrame() => Cached(ref _frame, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(1.2f, 0.62f, 0.42f), new Vector3(2.5f, 0.16f, 0.08f), Gold.Scale(0.9f), Gold);
        mb.Box(new Vector3(1.2f, 0.62f, -0.42f), new Vector3(2.5f, 0.16f, 0.08f), Gold.Scale(0.9f), Gold);
        foreach (var x in new[] { 0.1f, 2.3f })
            foreach (var z in new[] { -0.36f, 0.36f })
                mb.Box(new Vector3(x, 0.28f, z), new Vector3(0.1f, 0.56f, 0.1f), MetalDark);
        // The end rollers sit at x = 0.02 and 2.38, exactly where the 2.36 long belt centred on
        // 1.2 ends. Change belt and rollers together.
        mb.Box(new Vector3(0.02f, 0.6f, 0), new Vector3(0.14f, 0.14f, 0.8f), Metal);
        mb.Box(new Vector3(2.38f, 0.6f, 0), new Vector3(0.14f, 0.14f, 0.8f), Metal);
        return mb.Build("conveyor-frame");
    });

    /// <summary>
    /// The length lies along z, the way the stripes run. Build and GhostMesh each turn the belt a
    /// quarter about y to lay it along the conveyor.
    /// </summary>
    private static Mesh BeltMesh() => Cached(ref _belt, () =>
        new MeshBuilder().Box(Vector3.Zero, new Vector3(0.76f, 0.08f, 2.36f), Color.FromHex("#6f7682"), Color.FromHex("#7b8390")).Build("belt"));

    private static Mesh DomeBase() => Cached(ref _domeBase, () =>
    {
        var mb = new MeshBuilder();
        // The discs stack from the ground, each starting where the one below ends: 0 to 0.22, then
        // to 0.3. The glass fills 0.3 to 2.1, and the cap and knob follow from 2.1 and 2.22.
        mb.Cylinder(Vector3.Zero, 0.95f, 0.22f, 20, MetalDark, Metal);
        mb.Cylinder(new Vector3(0, 0.22f, 0), 0.82f, 0.08f, 20, Metal, Color.FromHex("#c9d1db"));
        mb.Cylinder(new Vector3(0, 2.1f, 0), 0.86f, 0.12f, 20, MetalDark, Metal);
        mb.Cylinder(new Vector3(0, 2.22f, 0), 0.3f, 0.18f, 12, Gold.Scale(0.85f), Gold);
        // Angles in radians, 1.6 apart, which is close to a quarter turn. The bars stand at radius
        // 0.84, just outside the glass at 0.82.
        foreach (var a in new[] { 0.4f, 2.0f, 3.6f, 5.2f })
            mb.Box(new Vector3(MathF.Cos(a) * 0.84f, 1.16f, MathF.Sin(a) * 0.84f), new Vector3(0.06f, 1.8f, 0.06f), MetalDark);
        return mb.Build("dome-base");
    });

    /// <summary>
    /// Kept apart from the base because it is drawn with the see-through Glass material, while the
    /// base uses the ordinary vertex-coloured one. The white lets the material's tint show
    /// unchanged; GhostMesh passes its own tint instead.
    /// </summary>
    private static Mesh DomeGlass() => Cached(ref _domeGlass, () =>
        new MeshBuilder().Cylinder(new Vector3(0, 0.3f, 0), 0.82f, 1.8f, 20, Color.White).Build("dome-glass"));
}
