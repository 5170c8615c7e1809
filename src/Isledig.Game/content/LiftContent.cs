using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Environments;

namespace Isledig.Game.Content;

/// <summary>
/// The lift down to the mine: a headframe over a square shaft cut through the island's ground,
/// railed on three sides and entered from the south, with a platform that stands flush with the
/// grass at the top and with the mine's floor at the bottom. The top of the shaft walks on the
/// island's surface and its foot on the mine's, so the platform is the only way between them.
/// </summary>
public static class LiftContent
{
    /// <summary>Seconds a ride takes: the shaft is deep, so a quick ride still reads as a ride.</summary>
    public const float RideDuration = 1.4f;
    public const string Question = "Take the lift down to the mine?";

    private static readonly Color Steel = Color.FromHex("#8f98a3");
    private static readonly Color SteelDark = Color.FromHex("#5d6570");
    private static readonly Color Hazard = Color.FromHex("#f2c230");
    private static readonly Color HazardDark = Color.FromHex("#2e2f33");
    private static readonly Color Timber = Color.FromHex("#8a5a33");
    private static readonly Color TimberDark = Color.FromHex("#6b4426");
    private static readonly Color RoofRed = Color.FromHex("#c9483a");
    private static readonly Color Lamp = Color.FromHex("#ffd27a");

    private const float Half = MineHall.ShaftHalf;
    private const float FrameHeight = 3.6f;
    /// <summary>The cables run down the back of the shaft, clear of the bot on the platform.</summary>
    private const float CableZ = Half - 0.15f;

    /// <summary>The ground cells the shaft takes out of the island (island-space x, z of their low corners).</summary>
    public static IEnumerable<(int X, int Z)> ShaftCells(MineLayout layout)
    {
        var x0 = (int)MathF.Round(layout.Position.X - Half);
        var z0 = (int)MathF.Round(layout.Position.Y - Half);
        for (var x = x0; x < x0 + 2 * Half; x++)
            for (var z = z0; z < z0 + 2 * Half; z++) yield return (x, z);
    }

    /// <summary>Ground kept free of trees and rocks: the headframe and the way in from the south (x, z, radius).</summary>
    public static IEnumerable<Vector3> Clearings(MineLayout layout)
    {
        var p = layout.Position;
        yield return new Vector3(p.X, p.Y, 2.6f);
        for (var z = 2.5f; z <= 6.5f; z += 2f) yield return new Vector3(p.X, p.Y - z, 1.8f);
    }

    public static ElevatorService Build(Transform islandRoot, MineLayout layout, float groundHeight, Transform? lowerLevel = null, MeshRenderer[]? lowerScenery = null)
    {
        var root = new GameObject("Lift", islandRoot);
        root.Transform.LocalPosition = new Vector3(layout.Position.X, groundHeight, layout.Position.Y);

        var frame = new GameObject("Headframe", root.Transform);
        frame.AddComponent<MeshRenderer>(r => { r.Mesh = HeadframeMesh(layout.Depth); r.Material = SharedMaterials.Vertex; });
        new GameObject("Lamps", frame.Transform).AddComponent<MeshRenderer>(r => { r.Mesh = HeadframeLamps(); r.Material = SharedMaterials.Glow; });
        // Railings on the west, east and north keep walkers off the shaft's edge.
        foreach (var (center, size) in new[]
        {
            (new Vector3(-Half - 0.2f, 0.6f, 0.1f), new Vector3(0.3f, 1.2f, 2 * Half + 0.6f)),
            (new Vector3(Half + 0.2f, 0.6f, 0.1f), new Vector3(0.3f, 1.2f, 2 * Half + 0.6f)),
            (new Vector3(0, 0.6f, Half + 0.5f), new Vector3(2 * Half + 0.7f, 1.2f, 0.9f)),
        })
        {
            var rail = new GameObject("Railing", frame.Transform);
            rail.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Box; o.Center = center; o.Size = size; });
        }
        // The platform's place at the top: the island's ground has a hole here.
        var landing = new GameObject("TopLanding", root.Transform);
        landing.AddComponent<NavSource>(n =>
        {
            n.Shape = NavSourceShape.Box;
            n.Center = new Vector3(0, -0.5f, 0);
            n.Size = new Vector3(2 * Half, 1f, 2 * Half);
        });
        MineContent.Sign(root.Transform, new Vector3(-Half - 0.85f, 0, -Half - 0.35f));
        // A dark floor a unit down the shaft: looking in from above, the sea's plane under the
        // island must not show in the hole while the platform is below.
        var dark = new GameObject("ShaftDark", root.Transform);
        dark.Transform.LocalPosition = new Vector3(0, 0.01f - groundHeight, 0);
        dark.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Box(new Vector3(0, -0.01f, 0), new Vector3(2 * Half, 0.02f, 2 * Half), Color.FromHex("#16120f")).Build("shaft-dark");
            r.Material = SharedMaterials.Glow;
        });

        var up = new GameObject("UpPoint", root.Transform);
        var down = new GameObject("DownPoint", root.Transform);
        down.Transform.LocalPosition = new Vector3(0, -layout.Depth, 0);

        var platform = new GameObject("Platform", root.Transform);
        platform.AddComponent<MeshRenderer>(r => { r.Mesh = PlatformMesh(); r.Material = SharedMaterials.Vertex; });
        platform.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, 1f, 0);
            c.Size = new Vector3(2 * Half - 0.5f, 2f, 2 * Half - 0.5f);
            c.IsTrigger = true;
        });
        platform.AddComponent<ElelevatorMinerDetector>(d =>
        {
            d._contextData = Question;
            d._transform = platform.Transform;
        });

        var backgrounds = root.AddComponent<BackgroundVisibleService>(b =>
        {
            b._signsRoot = islandRoot;
            b._lowerLevel = lowerLevel;
            b._lowerScenery = lowerScenery ?? [];
        });
        return root.AddComponent<ElevatorService>(e =>
        {
            e._upPoint = up.Transform;
            e._downPoint = down.Transform;
            e._visibleService = backgrounds;
            e._moveDuration = RideDuration;
        });
    }

    /// <summary>
    /// The surface's renderers that stand between the lift's side view and the shaft: they are
    /// switched off while the bot is below, so the ride down is not seen through trees.
    /// </summary>
    public static void HideWhileBelow(ElevatorService lift, IEnumerable<MeshRenderer> surface)
    {
        var at = lift.Transform.Position;
        var service = lift.GetComponent<BackgroundVisibleService>()!;
        service._backgroundsItems =
        [
            .. service._backgroundsItems,
            .. surface.Where(r =>
            {
                var p = r.Transform.Position;
                return MathF.Abs(p.X - at.X) < 10f && p.Z < at.Z - 0.5f && p.Z > at.Z - 15f;
            }),
        ];
    }

    /// <summary>
    /// The headframe: a tower at the back of the shaft carries the sheave, its legs braced back into
    /// the ground, so nothing stands between the camera (south, above) and the platform.
    /// </summary>
    private static Mesh HeadframeMesh(float depth)
    {
        var mb = new MeshBuilder();
        var post = Half + 0.15f;
        foreach (var x in new[] { -post, post })
        {
            // The tall back leg, its brace into the ground behind, and a short front post.
            mb.Box(new Vector3(x, FrameHeight / 2, post), new Vector3(0.24f, FrameHeight, 0.24f), Timber, TimberDark, sideShade: 0.85f);
            var brace = Matrix4x4.CreateRotationX(-0.42f, new Vector3(x, FrameHeight / 2, post + 0.75f));
            mb.Box(new Vector3(x, FrameHeight / 2 - 0.1f, post + 0.75f), new Vector3(0.16f, FrameHeight + 0.3f, 0.16f), TimberDark, transform: brace, sideShade: 0.85f);
            mb.Box(new Vector3(x, 0.65f, -post), new Vector3(0.2f, 1.3f, 0.2f), Timber, TimberDark, sideShade: 0.85f);
        }
        mb.Box(new Vector3(0, FrameHeight - 0.1f, post), new Vector3(2 * post + 0.3f, 0.24f, 0.3f), TimberDark, Timber, sideShade: 0.85f);
        mb.Box(new Vector3(0, FrameHeight + 0.08f, CableZ), new Vector3(2 * post, 0.14f, 0.5f), SteelDark, Steel, sideShade: 0.85f);
        // The sheave wheel and its axle, turned to face the viewer.
        var wheel = new MeshBuilder().Cylinder(new Vector3(0, -0.06f, 0), 0.55f, 0.12f, 16, Steel, SteelDark).Build();
        mb.Append(wheel, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, FrameHeight + 0.72f, CableZ));
        var hub = new MeshBuilder().Cylinder(new Vector3(0, -0.1f, 0), 0.14f, 0.2f, 8, HazardDark).Build();
        mb.Append(hub, Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, FrameHeight + 0.72f, CableZ));
        foreach (var x in new[] { -0.5f, 0.5f })
            mb.Box(new Vector3(x * 0.9f, FrameHeight + 0.4f, CableZ), new Vector3(0.1f, 0.55f, 0.1f), SteelDark);
        // A small roof over the sheave.
        foreach (var side in new[] { -1f, 1f })
        {
            var tilt = Matrix4x4.CreateRotationZ(side * -0.45f, new Vector3(side * 0.6f, FrameHeight + 1.45f, CableZ));
            mb.Box(new Vector3(side * 0.6f, FrameHeight + 1.45f, CableZ), new Vector3(1.35f, 0.1f, 0.9f), RoofRed, RoofRed.Scale(1.08f), tilt, sideShade: 0.8f);
        }
        // Cables down from the sheave into the shaft.
        foreach (var x in new[] { -0.42f, 0.42f })
            mb.Box(new Vector3(x, (FrameHeight + 0.72f - depth) / 2, CableZ), new Vector3(0.04f, FrameHeight + 0.72f + depth, 0.04f), HazardDark);
        // Railings: two bars on the west, east and north.
        foreach (var y in new[] { 0.55f, 1.05f })
        {
            foreach (var x in new[] { -post, post })
                mb.Box(new Vector3(x, y, 0), new Vector3(0.08f, 0.08f, 2 * post), Hazard, sideShade: 0.85f);
            mb.Box(new Vector3(0, y, post), new Vector3(2 * post, 0.08f, 0.08f), Hazard, sideShade: 0.85f);
        }
        // The collar round the shaft's mouth, and a striped sill at the way in.
        foreach (var side in new[] { -1f, 1f })
        {
            mb.Box(new Vector3(side * (Half + 0.08f), 0.03f, 0), new Vector3(0.16f, 0.06f, 2 * Half + 0.32f), SteelDark);
            mb.Box(new Vector3(0, 0.03f, side * (Half + 0.08f)), new Vector3(2 * Half, 0.06f, 0.16f), SteelDark);
        }
        for (var i = 0; i < 6; i++)
            mb.Box(new Vector3(-Half + 0.17f + i * 0.333f, 0.035f, -Half - 0.2f), new Vector3(0.16f, 0.05f, 0.24f), i % 2 == 0 ? Hazard : HazardDark);
        return mb.Build("lift-headframe");
    }

    private static Mesh HeadframeLamps()
    {
        var mb = new MeshBuilder();
        var post = Half + 0.15f;
        foreach (var x in new[] { -post, post })
            mb.Box(new Vector3(x, FrameHeight - 0.5f, post - 0.16f), new Vector3(0.16f, 0.2f, 0.1f), Lamp);
        return mb.Build("lift-lamps");
    }

    /// <summary>The platform: a steel deck, its top at the object's origin, with striped edges and a back rail.</summary>
    private static Mesh PlatformMesh()
    {
        var mb = new MeshBuilder();
        var deck = 2 * Half - 0.06f;
        mb.Box(new Vector3(0, -0.09f, 0), new Vector3(deck, 0.18f, deck), SteelDark, Steel, sideShade: 0.85f);
        // Tread plates.
        for (var i = 0; i < 4; i++)
            mb.Box(new Vector3(0, 0.005f, -0.6f + i * 0.4f), new Vector3(deck - 0.3f, 0.01f, 0.05f), SteelDark.Scale(1.15f));
        // Hazard stripes along the open front edge.
        for (var i = 0; i < 8; i++)
            mb.Box(new Vector3(-deck / 2 + 0.12f + i * (deck - 0.24f) / 7f, 0.01f, -deck / 2 + 0.08f), new Vector3(0.13f, 0.02f, 0.14f), i % 2 == 0 ? Hazard : HazardDark);
        // The back rail the cables hang from, on two posts.
        foreach (var x in new[] { -deck / 2 + 0.06f, deck / 2 - 0.06f })
            mb.Box(new Vector3(x, 0.58f, deck / 2 - 0.06f), new Vector3(0.08f, 1.16f, 0.08f), Hazard, sideShade: 0.85f);
        mb.Box(new Vector3(0, 0.6f, deck / 2 - 0.06f), new Vector3(deck, 0.07f, 0.07f), Hazard, sideShade: 0.85f);
        mb.Box(new Vector3(0, 1.14f, deck / 2 - 0.06f), new Vector3(deck, 0.1f, 0.1f), SteelDark, sideShade: 0.85f);
        // Guide shoes that run on the shaft's rails.
        foreach (var x in new[] { -0.72f, 0.72f })
            mb.Box(new Vector3(x, -0.05f, deck / 2 + 0.05f), new Vector3(0.22f, 0.24f, 0.12f), HazardDark);
        return mb.Build("lift-platform");
    }
}
