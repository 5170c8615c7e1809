/*
 * Assembles the station as one tree of game objects: a root carrying the arch mesh, two blocked
 * posts, a trigger pad between them and a recycling bin to the side. Build does the job in one
 * pass. It calls Recycler for the bin, and both use Sign for their floating labels. Detectors are
 * created before the services that use them, because they are handed over as fields. The meshes
 * sit in static fields, built on first use and then reused, so a later station costs new objects
 * but no new geometry.
 */
using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Environments;
using Isledig.Game.Levels;

namespace Isledig.Game.Content;

/// <summary>
/// The exit station by the landing: a timber arch with flags over a green pad. Standing on the
/// pad opens the island's progress popup; once the mine wall is full its button sends the bot on.
/// </summary>
public static class ExitStation
{
    private static readonly Color Timber = Color.FromHex("#9a6a3f");
    private static readonly Color TimberDark = Color.FromHex("#6e4a2b");
    private static readonly Color Pad = Color.FromHex("#3fbf62");
    private static readonly Color PadRim = Color.FromHex("#2b8a46");
    private static readonly Color Flag = Color.FromHex("#ff5a5f");
    private static readonly Color FlagGold = Color.FromHex("#ffd34a");

    /// <summary>Ground to keep free of scenery around the station, in island space (x, z, radius).</summary>
    public static Vector3 Clearing(Vector2 position) => new(position.X - 1.5f, position.Y, 3.4f);

    /// <summary>
    /// The flat position's Y becomes z: position (4, 7) with ground 0.5 puts the root at (4, 0.5,
    /// 7) under islandRoot. The parts below are placed relative to the root, so moving it carries
    /// the pad, bin and signs along.
    /// </summary>
    public static GameObject Build(Transform islandRoot, Vector2 position, float groundHeight)
    {
        var root = new GameObject("ExitStation", islandRoot);
        root.Transform.LocalPosition = new Vector3(position.X, groundHeight, position.Y);
        root.AddComponent<MeshRenderer>(r => { r.Mesh = ArchMesh(); r.Material = SharedMaterials.Vertex; });
        // The posts stand in the way; the pad between them is open.
        foreach (var x in new[] { -1.25f, 1.25f })
        {
            var post = new GameObject("Post", root.Transform);
            post.Transform.LocalPosition = new Vector3(x, 0, 0);
            // The obstacle is 0.35 wide around a 0.3 post and runs from the ground to y = 2. The
            // inner faces lie at x = ±1.075, which leaves a 2.15 gap for the 1.6 wide pad trigger.
            post.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Box; o.Center = new Vector3(0, 1, 0); o.Size = new Vector3(0.35f, 2f, 0.35f); });
        }

        var pad = new GameObject("ExitPad", root.Transform);
        pad.AddComponent<MeshRenderer>(r => { r.Mesh = PadMesh(); r.Material = SharedMaterials.Vertex; });
        pad.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1, 0); c.Size = new Vector3(1.6f, 2f, 1.6f); c.IsTrigger = true; });
        var detector = pad.AddComponent<PlayerPixelDetector>(d => d._isNeedLocalPlayer = true);

        // Select is lazy, so ToArray is what creates the two objects, here and once. Passing the
        // bare query on would make new objects on each enumeration.
        var confetti = new[] { new Vector3(-1.25f, 2.7f, 0), new Vector3(1.25f, 2.7f, 0) }.Select(p =>
        {
            var t = new GameObject("Confetti", root.Transform);
            t.Transform.LocalPosition = p;
            return t.Transform;
        }).ToArray();
        root.AddComponent<LevelProgressService>(s =>
        {
            s._playerPixelDetector = detector;
            s._confettiTargets = confetti;
        });
        Sign(root.Transform, new Vector3(0, 2.62f, -0.12f), "star", FlagGold, "SAIL ON");
        // On the shore side of the arch, clear of what stands inland.
        Recycler(root.Transform, new Vector3(-3.1f, 0, 0));
        return root;
    }

    /// <summary>A scrap bin beside the arch: pixels nothing on the island takes any more go here for a coin each.</summary>
    private static void Recycler(Transform parent, Vector3 position)
    {
        // The bin's origin is the standing place in front of it, not the bin itself. The mesh, the
        // obstacle and the mouth share the offset z = 0.95, so change them together.
        var bin = new GameObject("Recycler", parent);
        bin.Transform.LocalPosition = position;
        bin.AddComponent<MeshRenderer>(r => { r.Mesh = BinMesh(); r.Material = SharedMaterials.Vertex; });
        var post = new GameObject("Bin", bin.Transform);
        post.Transform.LocalPosition = new Vector3(0, 0, 0.95f);
        // Same width and depth as the bin's body in BinMesh. The front lies at z = 0.95 - 0.4 =
        // 0.55, while the pad's trigger ends at -0.2 + 0.6 = 0.4, so the whole trigger can be
        // walked on.
        post.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Box; o.Center = new Vector3(0, 0.5f, 0); o.Size = new Vector3(1.1f, 1f, 0.8f); });
        var pad = new GameObject("RecyclePad", bin.Transform);
        pad.Transform.LocalPosition = new Vector3(0, 0, -0.2f);
        pad.AddComponent<MeshRenderer>(r => { r.Mesh = RecyclePadMesh(); r.Material = SharedMaterials.Vertex; });
        pad.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1, 0); c.Size = new Vector3(1.3f, 2f, 1.2f); c.IsTrigger = true; });
        var detector = pad.AddComponent<EnvironmentPixelDetector>(d => d._isNeedLocalPlayer = true);
        var mouth = new GameObject("Mouth", bin.Transform);
        // Just over the lid, whose top is at 1.03 + 0.04 = 1.07.
        mouth.Transform.LocalPosition = new Vector3(0, 1.1f, 0.95f);
        bin.AddComponent<RecyclerService>(r => { r._detector = detector; r._collectTarget = mouth.Transform; });
        Sign(bin.Transform, new Vector3(0, 1.9f, 0.9f), "coin", FlagGold, "RECYCLE");
    }

    private static void Sign(Transform parent, Vector3 position, string iconName, Color iconColor, string words)
    {
        var label = new GameObject("Label", parent);
        label.Transform.LocalPosition = position;
        label.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            // In canvas units: at 0.0075 world units each, 260 by 70 comes to 1.95 by 0.525.
            c.Size = new Vector2(260, 70);
            c.WorldUnitsPerUnit = 0.0075f;
            c.FaceCamera = true;
            c.MaxDistance = 60;
        });
        // One size on screen, making way for the counters; a sign is not held at the window's edge.
        label.AddComponent<WorldLabel>(l => { l.PixelsPerUnit = 0.5f; l.ClampToScreen = false; });
        var icon = new GameObject("Icon", label.Transform);
        icon.AddComponent<RectTransform>(r => r.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(54, 54)));
        icon.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = iconName; i.Color = iconColor; });
        var text = new GameObject("Text", label.Transform);
        // The left 66 units are kept for the icon, whose offset and width add up to 10 + 54 = 64.
        // A larger icon needs a larger offset here.
        text.AddComponent<RectTransform>(r => { r.Stretch(0); r.OffsetMin = new Vector2(66, 0); });
        text.AddComponent<UiLabel>(l => { l.Text = words; l.FontSize = 44; l.Color = Color.White; l.Effect = LabelEffect.Outline; l.Align = TextAlign.Left; l.Plate = true; });
    }

    /// <summary>
    /// Meshes kept for the life of the program and shared between stations, so edit the builder
    /// calls rather than a returned mesh.
    /// </summary>
    private static Mesh? _arch;
    private static Mesh? _pad;
    private static Mesh? _bin;
    private static Mesh? _recyclePad;

    private static Mesh BinMesh() => _bin ??= new MeshBuilder()
        .Box(new Vector3(0, 0.5f, 0.95f), new Vector3(1.1f, 1f, 0.8f), Color.FromHex("#3b7d5a"), Color.FromHex("#2a2f3a"), sideShade: 0.85f)
        .Box(new Vector3(0, 1.03f, 0.95f), new Vector3(1.16f, 0.08f, 0.86f), Color.FromHex("#4f9a70"))
        .Box(new Vector3(0, 0.55f, 0.54f), new Vector3(0.5f, 0.5f, 0.02f), Color.FromHex("#e8f5ec"))
        .Build("recycle-bin");

    /// <summary>
    /// The green plate spans y = 0.05 to 0.08 and the dark one ends at 0.06. The overlap closes the
    /// seam, and the different heights keep the two top faces from flickering against each other.
    /// </summary>
    private static Mesh RecyclePadMesh() => _recyclePad ??= new MeshBuilder()
        .Box(new Vector3(0, 0.03f, 0), new Vector3(1.2f, 0.06f, 1.0f), Color.FromHex("#2a2f3a"), Color.FromHex("#3a404d"))
        .Box(new Vector3(0, 0.065f, 0), new Vector3(0.9f, 0.03f, 0.7f), Color.FromHex("#4f9a70"))
        .Build("recycle-pad");

    /// <summary>
    /// Parts overlap slightly so no gaps show: the posts end at y = 2.5 while the beam starts at
    /// 2.43, and the poles start at 2.75 under the beam's top of 2.77. Both flags fly towards +x
    /// from the edge of their pole: the left one starts at -1.0 - 0.22 = -1.22, which is -1.25 +
    /// 0.03.
    /// </summary>
    private static Mesh ArchMesh() => _arch ??= new MeshBuilder()
        .Box(new Vector3(-1.25f, 1.25f, 0), new Vector3(0.3f, 2.5f, 0.3f), TimberDark, Timber, sideShade: 0.85f)
        .Box(new Vector3(1.25f, 1.25f, 0), new Vector3(0.3f, 2.5f, 0.3f), TimberDark, Timber, sideShade: 0.85f)
        .Box(new Vector3(0, 2.6f, 0), new Vector3(3.1f, 0.34f, 0.4f), Timber, Timber.Scale(1.1f), sideShade: 0.85f)
        .Box(new Vector3(-1.25f, 3.05f, 0), new Vector3(0.06f, 0.6f, 0.06f), TimberDark)
        .Box(new Vector3(1.25f, 3.05f, 0), new Vector3(0.06f, 0.6f, 0.06f), TimberDark)
        .Box(new Vector3(-1.0f, 3.2f, 0), new Vector3(0.44f, 0.28f, 0.04f), Flag)
        .Box(new Vector3(1.5f, 3.2f, 0), new Vector3(0.44f, 0.28f, 0.04f), FlagGold)
        .Build("exit-arch");

    /// <summary>
    /// The rim is 1.8 wide, a little more than the 1.6 trigger in Build, so the player has to step
    /// properly onto the pad before it reacts.
    /// </summary>
    private static Mesh PadMesh() => _pad ??= new MeshBuilder()
        .Box(new Vector3(0, 0.03f, 0), new Vector3(1.8f, 0.06f, 1.8f), PadRim, PadRim.Scale(1.1f))
        .Box(new Vector3(0, 0.065f, 0), new Vector3(1.4f, 0.03f, 1.4f), Pad)
        .Build("exit-pad");
}
