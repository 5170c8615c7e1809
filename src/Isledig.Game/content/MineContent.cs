using System.Numerics;
using Isledig.Engine.Animation;
using Isledig.Engine.Cameras;
using Isledig.Engine.Effects;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;
using Isledig.Game.Player;

namespace Isledig.Game.Content;

/// <summary>A seam behind the mine wall: the row it sits behind, its crystals and what they take.</summary>
/// <param name="Row">Wall row (from the bottom) the line sits behind. Removed rows drop the wall, so the top rows open first.</param>
/// <param name="HitCount">Blows each crystal survives; it breaks on the next.</param>
/// <param name="WaitForAll">Opens only once the whole wall is filled (the vault).</param>
public sealed record MineLineLayout(int Id, int Row, PixelType Gem, int Crystals, int HitCount, bool WaitForAll = false);

/// <summary>An island's mine below the ground: where its lift comes down, the wall's size and what the mine pays.</summary>
public sealed record MineLayout
{
    /// <summary>
    /// The middle of the lift's shaft, in island space (x, z), in whole units (the shaft leaves a
    /// hole of ground cells). The mine's wall stands <see cref="WallOffset"/> further along +x,
    /// below, its mouth facing −z.
    /// </summary>
    public required Vector2 Position { get; init; }
    /// <summary>How far along +x from the shaft the middle of the wall stands.</summary>
    public float WallOffset { get; init; } = 11f;
    /// <summary>How far below the grass the mine's floor lies.</summary>
    public float Depth { get; init; } = 12f;
    public GridSize Size { get; init; } = new(10, 12);
    /// <summary>Side of one wall cell (and of one block cell), in world units.</summary>
    public float CellSize { get; init; } = 0.45f;
    /// <summary>Money paid for every filled wall cell.</summary>
    public int CellReward { get; init; } = 5;
    /// <summary>Money paid for every miner's blow.</summary>
    public int BlowReward { get; init; } = 3;
    public float MinerSpeed { get; init; } = 1.3f;
    public MineLineLayout[] Lines { get; init; } = [];

    public float WallWidth => Size.X * CellSize;
    public float WallHeight => Size.Y * CellSize;

    /// <summary>The middle of the wall's foot, in island space (x, z).</summary>
    public Vector2 WallPosition => new(Position.X + WallOffset, Position.Y - MineHall.WalkZ);
}

/// <summary>
/// Builds an island's mine, on its own level below the island: the hall whose framed mouth holds
/// the wall of detector cells, a shelf below it where the waiting blocks show, the mine lines in
/// the dark behind the wall, a glowing pad at the foot, the mine's camera and its screen controls,
/// and the lift that carries the bot down and up. Also builds the draggable tetromino blocks and
/// the wall's material registry.
/// </summary>
public static class MineContent
{
    /// <summary>Height of the shelf under the wall, where the waiting blocks show.</summary>
    public const float ShelfHeight = 1.2f;
    /// <summary>Dark room above the wall inside the mouth, so the top line's miner has headroom.</summary>
    public const float Headroom = 0.55f;
    /// <summary>Depth of the hollow behind the wall.</summary>
    public const float CavityDepth = 2.2f;
    /// <summary>
    /// Where the waiting blocks hang, in front of the shelf, and the plane they are dragged in: just
    /// in front of the cells, so that the cells a block covers (straight behind it) are the cells it
    /// appears over through the long lens of the mine's camera.
    /// </summary>
    public const float BlockPlaneZ = -0.25f;
    /// <summary>The mine camera's lens: long, so the view is close to flat.</summary>
    public const float CameraFieldOfView = 30f;
    public const float BlockRestHeight = 0.62f;
    public const int VisiblePoints = 3;
    /// <summary>Rock either side of the mouth.</summary>
    public const float HillSide = 1.3f;

    public static readonly Color Stone = Color.FromHex("#5d5866");
    private static readonly Color RockDark = Color.FromHex("#938872");
    public static readonly Color Cave = Color.FromHex("#231f26");
    private static readonly Color Timber = Color.FromHex("#8a5a33");
    private static readonly Color TimberDark = Color.FromHex("#6b4426");
    private static readonly Color Lamp = Color.FromHex("#ffd27a");

    /// <summary>The free wall cell: a dark slate with a lighter face.</summary>
    public static readonly Material CellMaterial = new("mine-cell", Stone);
    /// <summary>Shown by pockets that filled with rubble, and by filled cells whose saved material is unknown.</summary>
    public static readonly Material RubbleMaterial = new("mine-rubble", Color.FromHex("#8c7b66"));
    public const int RubbleMaterialId = 50;
    private static readonly Material PreviewMark = new("mine-preview", new Color(1f, 1f, 1f, 0.95f)) { Unlit = true };
    private static readonly Material CrystalGlow = new("crystal", Color.White) { Unlit = true };
    private static readonly Dictionary<PixelType, Material> BlockMaterials = new();
    private static readonly object Lock = new();
    private static Mesh? _cellMesh, _markMesh, _elementMesh, _markerMesh;

    /// <summary>The material a block of <paramref name="kind"/> shows, and gives to the cells it fills (one per kind).</summary>
    public static Material BlockMaterial(PixelType kind)
    {
        lock (Lock)
        {
            if (!BlockMaterials.TryGetValue(kind, out var m))
                BlockMaterials[kind] = m = new Material($"block-{kind}", PixelKinds.ColorOf(kind));
            return m;
        }
    }

    /// <summary>Every material a wall cell may show: its own (id 0) and each kind's block material (id = the kind's number).</summary>
    public static MineMaterialsData Materials() => new()
    {
        _materialContainers =
        [
            new DetectorMaterialContainer { MaterialId = 0, MaterialInstance = CellMaterial },
            .. PixelKinds.All.Select(k => new DetectorMaterialContainer { MaterialId = (int)k.Type, MaterialInstance = BlockMaterial(k.Type) }),
            new DetectorMaterialContainer { MaterialId = RubbleMaterialId, MaterialInstance = RubbleMaterial },
        ],
    };

    /// <param name="groundAt">The island's ground height at an island-space (x, z), or none over the sea.</param>
    public static GameObject Build(Transform islandRoot, MineLayout layout, float groundHeight, Func<float, float, float?>? groundAt = null)
    {
        var s = layout.CellSize;
        var w = layout.WallWidth;
        var wallTop = ShelfHeight + layout.WallHeight;
        var mouthTop = wallTop + Headroom;

        var root = new GameObject("Mine", islandRoot);
        var foot = layout.WallPosition;
        root.Transform.LocalPosition = new Vector3(foot.X, groundHeight - layout.Depth, foot.Y);
        // The level below walks on a surface of its own: the lift is the only way between the two.
        root.AddComponent<NavSurface>(n =>
        {
            n.Collect = NavCollect.Children;
            n.CellSize = 0.25f;
            n.AgentRadius = 0.3f;
            n.StepHeight = 0.35f;
        });
        var floor = groundHeight - layout.Depth;
        var hall = MineHall.Build(root.Transform, layout, groundAt is null ? null : x => groundAt(foot.X + x, foot.Y + MineHall.CutZ) - floor);

        // The wall: cells one unit apart in their parent's space, row 0 at the bottom.
        var wall = new GameObject("Wall", root.Transform);
        wall.Transform.LocalPosition = new Vector3(-w / 2 + s / 2, ShelfHeight + s / 2, 0);
        wall.Transform.LocalScale = new Vector3(s);
        var cellTemplate = CellTemplate();

        // Waiting blocks: hidden at the spawn point, shown at three points on the shelf.
        var blocks = new GameObject("Tetrominoes", root.Transform);
        var spawn = new GameObject("Spawn", blocks.Transform);
        spawn.Transform.LocalPosition = new Vector3(0, BlockRestHeight, BlockPlaneZ);
        var points = new Transform[VisiblePoints];
        for (var i = 0; i < VisiblePoints; i++)
        {
            var p = new GameObject($"Point_{i}", blocks.Transform);
            p.Transform.LocalPosition = new Vector3((i - (VisiblePoints - 1) / 2f) * MathF.Min(1.65f, w / VisiblePoints), BlockRestHeight, BlockPlaneZ);
            points[i] = p.Transform;
        }
        var container = blocks.AddComponent<TetrominoContainerService>(c =>
        {
            c._spawnPosition = spawn.Transform;
            c._visiblePoints = points;
            c._instanceScale = new Vector3(s);
        });
        blocks.AddComponent<TetrominoContainerInstaller>(i => i._tetrominoContainer = container);

        // The lines behind the wall and their miners.
        var linesRoot = new GameObject("Lines", root.Transform);
        var miner = MinerTemplate(layout);
        var templates = new BotTemplatesContainer { _minerBot = miner };
        var lines = layout.Lines.Select(l => BuildLine(linesRoot.Transform, l, layout, templates)).ToArray();

        var logicObject = new GameObject("MineLogic", root.Transform);
        logicObject.AddComponent<MineSerializationService>(m =>
        {
            m._mineMaterialsContainer = Materials();
            m._fallbackFilledMaterialId = RubbleMaterialId;
        });
        var logic = logicObject.AddComponent<MineLogicService>(m =>
        {
            m._fillDetectorCost = new CostData { Costs = [layout.CellReward] };
            m._minerLines = lines;
        });
        logicObject.AddComponent<GridCreatorInstaller>(g =>
        {
            g._size = layout.Size;
            g._elementTemplate = cellTemplate;
            g._parentTarget = wall.Transform;
        });

        // The mine's camera, straight in front of the wall, fitted to the window.
        var cameraObject = new GameObject("MineCamera", root.Transform);
        var vcam = cameraObject.AddComponent<VirtualCamera>(v => { v.FieldOfView = CameraFieldOfView; v.Priority = MinePhaseStarter.CameraPriority; });
        cameraObject.AddComponent<MineCameraFit>(f =>
        {
            f._camera = vcam;
            f._anchor = root.Transform;
            // From a strip of ground in front of the shelf (room for the hints) to just over the mouth.
            f._center = new Vector3(0, (mouthTop + 0.3f - 0.35f) / 2, BlockPlaneZ);
            f._size = new Vector2(w + 1.0f, mouthTop + 0.65f);
            f._topMargin = 0.19f;
        });

        // The pad and its sign, to the left of the mouth so the bot stands clear of the blocks.
        var padPosition = new Vector3(-w / 2 - HillSide + 0.05f, 0, -1.6f);
        var pad = new GameObject("MinePad", root.Transform);
        pad.Transform.LocalPosition = padPosition;
        var glow = new Material("mine-pad-glow", Color.FromHex("#6fd0ff")) { Unlit = true };
        pad.AddComponent<MeshRenderer>(r => { r.Mesh = PadBase(); r.Material = SharedMaterials.Vertex; });
        new GameObject("Glow", pad.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = PadGlowMesh(); r.Material = glow; });
        pad.AddComponent<MinePadGlow>(g => g._material = glow);
        pad.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1, 0); c.Size = new Vector3(1.3f, 2f, 1.3f); c.IsTrigger = true; });

        var ui = ScreenControls(root.Transform, out var close, out var coins);
        var starter = pad.AddComponent<MinePhaseStarter>(m => { m._cameraMine = vcam; m._btn = close; });
        logicObject.AddComponent<MineFeedback>(f => { f._mine = logic; f._coins = coins; });

        var marker = new GameObject("KeyMarker", root.Transform);
        var markerRenderer = marker.AddComponent<MeshRenderer>(r => { r.Mesh = MarkerMesh(); r.Material = glow; r.Visible = false; });
        root.AddComponent<MineKeyControl>(k =>
        {
            k._starter = starter;
            k._container = container;
            k._mine = logic;
            k._wall = wall.Transform;
            k._marker = markerRenderer;
        });
        _ = ui;
        LiftContent.Build(islandRoot, layout, groundHeight, root.Transform, hall);
        return root;
    }

    /// <summary>Ground the island keeps free of trees and rocks around the lift and the way to it (x, z, radius).</summary>
    public static IEnumerable<Vector3> Clearings(MineLayout layout) => LiftContent.Clearings(layout);

    // ------------------------------------------------------------------ wall cells and blocks

    private static DetectorTetromino CellTemplate()
    {
        var go = new GameObject("WallCell");
        var renderer = go.AddComponent<MeshRenderer>(r => { r.Mesh = CellMesh(); r.Material = CellMaterial; });
        go.AddComponent<BoxCollider>(c => c.Size = new Vector3(1f, 1f, 0.3f));
        var mark = new GameObject("Preview", go.Transform);
        var markRenderer = mark.AddComponent<MeshRenderer>(r => { r.Mesh = MarkMesh(); r.Material = PreviewMark; });
        var vfx = new GameObject("VfxTarget", go.Transform);
        vfx.Transform.LocalPosition = new Vector3(0, 0, -0.8f);
        return go.AddComponent<DetectorTetromino>(d =>
        {
            d.TetroRenderer = renderer;
            d._previewMark = markRenderer;
            d.VfxTarget = vfx.Transform;
            d._punchFactor = new PunchFactor { PunchForce = new Vector3(0.18f), Duration = 0.25f, PunchCount = 6 };
        });
    }

    private static Mesh CellMesh() => Cached(ref _cellMesh, () =>
    {
        var mb = new MeshBuilder();
        // A slab with a raised, lighter face: the material's colour reads on the face, the rim frames it.
        mb.Box(new Vector3(0, 0, 0.02f), new Vector3(1f, 1f, 0.26f), new Color(0.62f, 0.62f, 0.62f));
        mb.Box(new Vector3(0, 0, -0.13f), new Vector3(0.84f, 0.84f, 0.04f), Color.White, transform: null, sideShade: 0.85f);
        mb.Box(new Vector3(-0.22f, 0.22f, -0.155f), new Vector3(0.3f, 0.06f, 0.01f), new Color(1.25f, 1.25f, 1.25f));
        return mb.Build("mine-cell");
    });

    private static Mesh MarkMesh() => Cached(ref _markMesh, () =>
    {
        var mb = new MeshBuilder();
        const float t = 0.09f, z = -0.17f;
        mb.Box(new Vector3(0, 0.455f, z), new Vector3(1f, t, 0.02f), Color.White);
        mb.Box(new Vector3(0, -0.455f, z), new Vector3(1f, t, 0.02f), Color.White);
        mb.Box(new Vector3(0.455f, 0, z), new Vector3(t, 1f, 0.02f), Color.White);
        mb.Box(new Vector3(-0.455f, 0, z), new Vector3(t, 1f, 0.02f), Color.White);
        return mb.Build("mine-preview");
    });

    private static Mesh ElementMesh() => Cached(ref _elementMesh, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(Vector3.Zero, new Vector3(0.94f, 0.94f, 0.5f), new Color(0.78f, 0.78f, 0.78f), new Color(0.95f, 0.95f, 0.95f), sideShade: 0.9f);
        mb.Box(new Vector3(0, 0, -0.255f), new Vector3(0.76f, 0.76f, 0.03f), Color.White);
        mb.Box(new Vector3(-0.2f, 0.2f, -0.275f), new Vector3(0.26f, 0.06f, 0.01f), new Color(1.3f, 1.3f, 1.3f));
        return mb.Build("block-element");
    });

    /// <summary>
    /// A draggable block: a kinematic body on the root (the wall's rays and the pointer find the
    /// block through it), a pivot that turns, one element per cell with its own collider, and the
    /// small button that sends the block to the back of the queue.
    /// </summary>
    public static GameObject BlockTemplate(TetrominoType shape, PixelType kind, (int X, int Z)[] cells)
    {
        var material = BlockMaterial(kind);
        var go = new GameObject($"Block-{shape}");
        go.AddComponent<Rigidbody>(rb => { rb.IsKinematic = true; rb.UseGravity = false; });
        var pivot = new GameObject("Pivot", go.Transform);
        var cx = (float)cells.Average(c => c.X);
        var cy = (float)cells.Average(c => c.Z);
        var elements = new TetrominoElement[cells.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            var cell = new GameObject($"Element_{i}", pivot.Transform);
            cell.Transform.LocalPosition = new Vector3(cells[i].X - cx, cells[i].Z - cy, 0);
            cell.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.96f, 0.96f, 0.5f));
            var visual = new GameObject("Visual", cell.Transform);
            var renderer = visual.AddComponent<MeshRenderer>(r => { r.Mesh = ElementMesh(); r.Material = material; });
            elements[i] = cell.AddComponent<TetrominoElement>(e => { e._renderer = renderer; e._squeezeObject = visual.Transform; });
        }

        // The skip button below the block's right side, where it never covers the block.
        var button = new GameObject("RemoveButton", go.Transform);
        button.Transform.LocalPosition = new Vector3(2.0f, -1.05f, -0.3f);
        var canvas = button.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.Size = new Vector2(64, 64);
            c.WorldUnitsPerUnit = 0.015f;
            c.FaceCamera = true;
            c.SortOrder = 2;
        });
        var face = new GameObject("Face", button.Transform);
        face.AddComponent<RectTransform>(r => r.Stretch(0));
        face.AddComponent<UiImage>(i => { i.Shape = ImageShape.Circle; i.Color = new Color(1, 1, 1, 0.95f); });
        var uiButton = face.AddComponent<UiButton>();
        var icon = new GameObject("Icon", face.Transform);
        icon.AddComponent<RectTransform>(r => r.Stretch(14));
        icon.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = "arrow"; i.Color = Color.FromHex("#3a4150"); });

        go.AddComponent<TetrominoBlockBehaviour>(b =>
        {
            b._elements = elements;
            b._pivot = pivot.Transform;
            b._removeService = new TetrominoRemoveService { _canvas = canvas, RemoveButton = uiButton };
            // Lifted a little towards the viewer while dragged (more would show it off the cells it covers).
            b._offset = new Vector3(0, 0, -0.06f);
        });
        return go;
    }

    private static Mesh MarkerMesh() => Cached(ref _markerMesh, () =>
    {
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, 0.03f, 0), new Vector3(1.2f, 0.05f, 0.12f), Color.White);
        mb.Box(new Vector3(-0.15f, 0.12f, 0), new Vector3(0.35f, 0.06f, 0.1f), Color.White, transform: Matrix4x4.CreateRotationZ(0.7f, new Vector3(-0.15f, 0.12f, 0)));
        mb.Box(new Vector3(0.15f, 0.12f, 0), new Vector3(0.35f, 0.06f, 0.1f), Color.White, transform: Matrix4x4.CreateRotationZ(-0.7f, new Vector3(0.15f, 0.12f, 0)));
        return mb.Build("key-marker");
    });

    // ------------------------------------------------------------------ lines, crystals, miners

    private static MineLineService BuildLine(Transform parent, MineLineLayout line, MineLayout layout, BotTemplatesContainer templates)
    {
        var s = layout.CellSize;
        var w = layout.WallWidth;
        var floor = ShelfHeight + line.Row * s;
        var go = new GameObject($"Line_{line.Id}", parent);
        // The scenery's origin sits at the row's floor; the probe starts half a cell up, at the row's middle.
        var scenery = new GameObject("Scenery", go.Transform);
        scenery.Transform.LocalPosition = new Vector3(-w / 2 + s * 1.5f, floor, 0.3f);
        var sceneryMesh = new GameObject("Seam", scenery.Transform);
        sceneryMesh.Transform.LocalPosition = new Vector3(w / 2 - s * 1.5f, 0, 0);
        sceneryMesh.AddComponent<MeshRenderer>(r => { r.Mesh = SeamMesh(w, line.WaitForAll ? 3 * s : s + (line.Row == layout.Size.Y - 1 ? Headroom : 0), line.Gem, line.WaitForAll); r.Material = SharedMaterials.Vertex; });

        var spawn = new GameObject("MinerSpawn", go.Transform);
        spawn.Transform.LocalPosition = new Vector3(-w / 2 + 0.25f, floor, 0.75f);
        var crystals = new CrystallItem[line.Crystals];
        var gem = PixelKinds.ColorOf(line.Gem);
        for (var i = 0; i < line.Crystals; i++)
        {
            var x = -w / 2 + w * (i + 1f) / (line.Crystals + 0.6f) + 0.2f;
            var c = new GameObject($"Crystal_{i}", go.Transform);
            c.Transform.LocalPosition = new Vector3(x, floor, 0.95f);
            var renderer = c.AddComponent<MeshRenderer>(r => { r.Mesh = CrystalMesh(gem, line.WaitForAll ? 1.5f : 1f, line.Id * 7 + i); r.Material = CrystalGlow; });
            var shine = new GameObject("Shine", c.Transform);
            shine.Transform.LocalPosition = new Vector3(0, 0.2f, -0.1f);
            var shineEffect = shine.AddComponent<ParticleEffect>(e => { e.Settings = Shine(gem); e.PlayOnAwake = true; });
            var hit = new GameObject("Hit", c.Transform);
            hit.Transform.LocalPosition = new Vector3(-0.1f, 0.15f, -0.1f);
            var hitEffect = hit.AddComponent<ParticleEffect>(e => e.Settings = Chips(gem));
            var dig = new GameObject("DigPoint", c.Transform);
            dig.Transform.LocalPosition = new Vector3(-0.32f, 0, 0);
            crystals[i] = c.AddComponent<CrystallItem>(k =>
            {
                k._crystallId = line.Id * 10 + i + 1;
                k._crystallParameters = new CrystallParameters { TotalHitCount = line.HitCount, AddMoneyValue = layout.BlowReward };
                k._renderer = renderer;
                k._shinessEffect = shineEffect;
                k._hitEffect = hitEffect;
                k.DigPoint = dig.Transform;
            });
        }
        return go.AddComponent<MineLineService>(l =>
        {
            l._lineId = line.Id;
            l._templatesContainer = templates;
            l._templateSpawnPoint = spawn.Transform;
            l._crystalls = crystals;
            l._lineObj = scenery;
            l._yDelay = s / 2;
            l._isWaitToAllDestroy = line.WaitForAll;
            l._destroyLineCost = new CostData { Costs = [0] };
        });
    }

    private static GameObject MinerTemplate(MineLayout layout)
    {
        var root = Figures.Digger("Miner", Color.FromHex("#f07d3a"), BotContent.Visor, 0.42f);
        var tool = root.FindChild("Body/ArmR/Tool")!;
        var pick = new GameObject("Pickaxe", tool.Transform);
        pick.Transform.LocalRotation = MathUtil.FromEulerDegrees(90, 0, 0);
        pick.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder()
                .Box(new Vector3(0, 0, 0.1f), new Vector3(0.03f, 0.03f, 0.28f), Palette.Wood)
                .Box(new Vector3(0, 0, 0.24f), new Vector3(0.24f, 0.04f, 0.05f), Color.FromHex("#c9d2dc"))
                .Build("miner-pick");
            r.Material = SharedMaterials.Vertex;
        });
        var lamp = new GameObject("Lamp", root.FindChild("Body/Head")!.Transform);
        lamp.Transform.LocalPosition = new Vector3(0, 0.1f, 0.12f);
        lamp.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.06f, 0.05f, 0.03f), Lamp).Build("miner-lamp"); r.Material = SharedMaterials.Glow; });

        var controller = new AnimatorController();
        controller.AddBool("Idle", true).AddBool("Run").AddBool("Mine");
        var layer = controller.AddLayer("Base");
        var idle = layer.AddState("Idle", VoxelClips.Idle());
        var run = layer.AddState("Run", VoxelClips.Run(0.5f));
        // The swing loops while "Mine" holds; each pass lands one blow at its StartAttack event.
        var mine = layer.AddState("Mine", VoxelClips.Fight(0.85f, 0.42f, 0.8f));
        mine.Loop = true;
        layer.DefaultState = idle;
        idle.AddTransition(run).If("Run").WithDuration(0.1f);
        run.AddTransition(idle).IfNot("Run").WithDuration(0.12f);
        idle.AddTransition(mine).If("Mine").WithDuration(0.08f);
        mine.AddTransition(run).If("Run").WithDuration(0.1f);
        mine.AddTransition(idle).IfNot("Mine").WithDuration(0.15f);
        var animator = root.AddComponent<Animator>(a => a.Controller = controller);
        var botAnimator = root.AddComponent<BotLogicAnimator>(b =>
        {
            b.animator = animator;
            b.statesData = new AnimatorStateData
            {
                states =
                [
                    new AnimatorState { actionType = AnimatorAction.Idle, stateType = StateType.Bool, stateName = "Idle" },
                    new AnimatorState { actionType = AnimatorAction.Run, stateType = StateType.Bool, stateName = "Run" },
                    new AnimatorState { actionType = AnimatorAction.Fight, stateType = StateType.Bool, stateName = "Mine" },
                ],
            };
        });
        root.AddComponent<MinerBotLogicService>(m =>
        {
            m._speed = layout.MinerSpeed;
            m._minerDropCount = new CostData { Costs = [layout.BlowReward] };
            m._animator = botAnimator;
        });
        return root;
    }

    private static ParticleSettings Shine(Color gem) => new()
    {
        Looping = true,
        Duration = 1f,
        EmissionRate = 3f,
        MaxParticles = 8,
        Shape = ParticleShape.Sphere,
        Radius = 0.18f,
        Lifetime = new(0.5f, 0.9f),
        StartSpeed = new(0.05f, 0.2f),
        StartSize = new(0.03f, 0.06f),
        StartColor = Color.White,
        StartColor2 = Color.Lerp(gem, Color.White, 0.5f),
        EndSizeFactor = 0f,
        GravityModifier = -0.1f,
        RandomRotation = true,
        Unlit = true,
    };

    private static ParticleSettings Chips(Color gem) => new()
    {
        Duration = 0.1f,
        EmissionRate = 0f,
        Bursts = { new ParticleBurst(0f, 7) },
        MaxParticles = 7,
        Shape = ParticleShape.Sphere,
        Radius = 0.05f,
        Lifetime = new(0.3f, 0.5f),
        StartSpeed = new(1.2f, 2.4f),
        StartSize = new(0.03f, 0.06f),
        StartColor = gem,
        StartColor2 = Color.White,
        EndSizeFactor = 0.3f,
        GravityModifier = 1.4f,
        RandomRotation = true,
        Spin = new(200f, 500f),
        Unlit = true,
    };

    private static Mesh CrystalMesh(Color gem, float size, int seed)
    {
        var rng = new Random(seed);
        var mb = new MeshBuilder();
        var light = Color.Lerp(gem, Color.White, 0.35f);
        // A cluster of tilted prisms on a rock foot.
        mb.Box(new Vector3(0, 0.04f, 0), new Vector3(0.3f, 0.08f, 0.22f) * size, RockDark.Scale(0.8f));
        for (var i = 0; i < 3; i++)
        {
            var h = (0.22f + rng.NextSingle() * 0.14f) * size;
            var at = new Vector3((i - 1) * 0.08f * size, 0.06f + h / 2, (rng.NextSingle() - 0.5f) * 0.06f);
            var tilt = Matrix4x4.CreateRotationZ((i - 1) * 0.35f, at) * Matrix4x4.CreateRotationY(rng.NextSingle() * 0.8f, at);
            mb.Box(at, new Vector3(0.08f, h, 0.08f) * new Vector3(size, 1, size), gem, light, tilt, sideShade: 0.8f);
        }
        return mb.Build("crystal");
    }

    // ------------------------------------------------------------------ seams, pad, sign, screen

    private static Mesh SeamMesh(float width, float height, PixelType gem, bool vault)
    {
        var mb = new MeshBuilder();
        var vein = PixelKinds.ColorOf(gem);
        var depth = CavityDepth - 0.35f;
        // Floor boards, a back wall with a glittering vein, posts at both ends and a lamp.
        mb.Box(new Vector3(0, 0.02f, depth / 2), new Vector3(width - 0.2f, 0.04f, depth), Timber.Scale(0.8f), Timber, sideShade: 0.85f);
        mb.Box(new Vector3(0, height / 2, depth - 0.05f), new Vector3(width - 0.2f, height, 0.08f), Cave.Scale(1.6f));
        for (var i = 0; i < 9; i++)
        {
            var x = -width / 2 + 0.35f + i * (width - 0.7f) / 8f;
            var y = height * (0.3f + 0.4f * ((i * 37) % 10) / 10f);
            mb.Box(new Vector3(x, y, depth - 0.1f), new Vector3(0.12f, 0.07f, 0.02f), vein);
        }
        foreach (var x in new[] { -width / 2 + 0.16f, width / 2 - 0.16f })
            mb.Box(new Vector3(x, height / 2, 0.35f), new Vector3(0.08f, height, 0.08f), Timber, sideShade: 0.85f);
        mb.Box(new Vector3(width / 2 - 0.35f, height * 0.7f, depth - 0.15f), new Vector3(0.08f, 0.1f, 0.08f), Lamp.Scale(1.25f));
        if (vault)
            for (var i = 0; i < 6; i++)
                mb.Box(new Vector3(-width / 2 + 0.5f + i * 0.6f, 0.08f, depth - 0.4f), new Vector3(0.35f, 0.12f, 0.25f), Color.FromHex("#ffd34a"), Color.FromHex("#ffe88a"), sideShade: 0.85f);
        return mb.Build("mine-seam");
    }

    private static Mesh PadBase() => new MeshBuilder()
        .Cylinder(Vector3.Zero, 0.75f, 0.08f, 18, Color.FromHex("#4b5260"), Color.FromHex("#6b7382"))
        .Build("mine-pad");

    private static Mesh PadGlowMesh()
    {
        var mb = new MeshBuilder();
        mb.Cylinder(new Vector3(0, 0.08f, 0), 0.6f, 0.03f, 18, Color.White);
        // A pickaxe picked out on the pad.
        mb.Box(new Vector3(0, 0.125f, 0), new Vector3(0.07f, 0.02f, 0.6f), new Color(0.25f, 0.3f, 0.4f), transform: Matrix4x4.CreateRotationY(0.7f));
        mb.Box(new Vector3(0.14f, 0.125f, 0.14f), new Vector3(0.42f, 0.02f, 0.09f), new Color(0.25f, 0.3f, 0.4f), transform: Matrix4x4.CreateRotationY(0.7f, new Vector3(0.14f, 0.125f, 0.14f)) * Matrix4x4.CreateRotationY(-1.57f, new Vector3(0.14f, 0.125f, 0.14f)));
        return mb.Build("mine-pad-glow");
    }

    /// <summary>The mine's sign: a board on a post with a pickaxe and "MINE".</summary>
    public static void Sign(Transform parent, Vector3 position)
    {
        var sign = new GameObject("MineSign", parent);
        sign.Transform.LocalPosition = position;
        sign.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder()
                .Box(new Vector3(0, 0.7f, 0), new Vector3(0.12f, 1.4f, 0.12f), TimberDark)
                .Box(new Vector3(0, 1.45f, -0.02f), new Vector3(1.1f, 0.5f, 0.08f), Timber, Timber.Scale(1.1f), sideShade: 0.85f)
                .Build("mine-sign");
            r.Material = SharedMaterials.Vertex;
        });
        var label = new GameObject("Label", sign.Transform);
        label.Transform.LocalPosition = new Vector3(0, 1.45f, -0.1f);
        label.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.Size = new Vector2(200, 80);
            c.WorldUnitsPerUnit = 0.0052f;
            c.FaceCamera = true;
            c.MaxDistance = 60;
        });
        // A sign belongs where it stands: it is not held at the window's edge.
        label.AddComponent<WorldLabel>(l => { l.PixelsPerUnit = 0.55f; l.ClampToScreen = false; });
        var icon = new GameObject("Icon", label.Transform);
        icon.AddComponent<RectTransform>(r => r.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(60, 60)));
        icon.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = "pickaxe"; i.Color = Color.White; });
        var text = new GameObject("Text", label.Transform);
        text.AddComponent<RectTransform>(r => { r.Stretch(0); r.OffsetMin = new Vector2(64, 0); });
        text.AddComponent<UiLabel>(l => { l.Text = "MINE"; l.FontSize = 52; l.Color = Color.FromHex("#ffe9a8"); l.Effect = LabelEffect.Shadow; l.Align = TextAlign.Left; l.Plate = true; });
    }

    /// <summary>The mine view's screen controls: the close button and the hints, and the coins that fly to the money counter.</summary>
    private static GameObject ScreenControls(Transform parent, out CloseMinePhaseButton close, out CoinBurst coins)
    {
        var ui = new GameObject("MineScreen", parent);
        ui.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.ScreenSpace; c.SortOrder = 4; });
        var panel = new GameObject("Controls", ui.Transform);
        panel.AddComponent<RectTransform>(r => r.Stretch(0));

        var button = new GameObject("Close", panel.Transform);
        // Under the info bar at the top right (its bottom is 110 units down).
        button.AddComponent<RectTransform>(r => r.Place(new Vector2(1, 1), new Vector2(-58, -166), new Vector2(84, 84)));
        button.AddComponent<UiImage>(i => { i.Shape = ImageShape.Circle; i.Color = Color.White; });
        var uiButton = button.AddComponent<UiButton>();
        var ring = new GameObject("Ring", button.Transform);
        ring.AddComponent<RectTransform>(r => r.Stretch(4));
        ring.AddComponent<UiImage>(i => { i.Shape = ImageShape.Ring; i.RingThickness = 5; i.Color = Color.FromHex("#e0523f"); });
        var cross = new GameObject("Icon", button.Transform);
        cross.AddComponent<RectTransform>(r => r.Stretch(22));
        cross.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = "cross"; i.Color = Color.FromHex("#e0523f"); });

        var hint = new GameObject("Hint", panel.Transform);
        // Under the counter strip, so it never covers a counter whatever the window's width.
        hint.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(560, 56)));
        // Beside the info bar when the window is wide enough, under it when not.
        hint.AddComponent<UI.GuideTextPlacement>(p => { p.TopY = -72; p.LowY = -150; p.RightReserved = 340 + 14 + 4; });
        hint.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 24; i.Color = new Color(0.1f, 0.13f, 0.2f, 0.6f); i.Backdrop = true; });
        var hintGroup = hint.AddComponent<UiGroup>();
        hint.AddComponent<Progress.GuideMineHint>(g => g._hint = hintGroup);
        var line1 = new GameObject("Drag", hint.Transform);
        line1.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(550, 28)));
        line1.AddComponent<UiLabel>(l => { l.Text = "Drag a block onto the wall  ·  tap it to turn it"; l.FontSize = 22; l.Color = Color.White; });
        var line2 = new GameObject("Keys", hint.Transform);
        line2.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 5), new Vector2(550, 22)));
        line2.AddComponent<UiLabel>(l => { l.Text = "Q/E choose · Space pick up/drop · arrows move · R turn · X skip · Backspace back"; l.FontSize = 14; l.Color = new Color(1, 1, 1, 0.78f); });

        close = ui.AddComponent<CloseMinePhaseButton>(c => { c._button = uiButton; c._panel = panel; });

        var burst = new GameObject("Coins", ui.Transform);
        burst.AddComponent<RectTransform>(r => r.Stretch(0));
        coins = burst.AddComponent<CoinBurst>();
        return ui;
    }

    private static Mesh Cached(ref Mesh? slot, Func<Mesh> build)
    {
        lock (Lock) return slot ??= build();
    }
}
