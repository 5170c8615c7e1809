using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Content;

/// <summary>Builders of the main scene's props: the boat, the sea, the clouds.</summary>
public static class Props
{
    /// <summary>The boat: a root that sails, a hull that rocks, and the point where the bot stands on deck.</summary>
    public static GameObject Boat(Transform? parent, Vector3 position)
    {
        var boat = new GameObject("Boat", parent);
        boat.Transform.LocalPosition = position;
        var hull = new GameObject("Hull", boat.Transform);
        var mb = new MeshBuilder();
        // Keel and sides, stepped inwards so the hull reads as a boat in voxels.
        mb.Box(new Vector3(0, -0.15f, 0), new Vector3(5.2f, 0.5f, 2.2f), Palette.HullDark, sideShade: 0.9f);
        mb.Box(new Vector3(0.1f, 0.35f, 0), new Vector3(5.8f, 0.6f, 2.6f), Palette.Hull, Palette.Deck, sideShade: 0.92f);
        mb.Box(new Vector3(3.2f, 0.45f, 0), new Vector3(0.8f, 0.5f, 1.6f), Palette.Hull, Palette.Deck, sideShade: 0.92f);
        mb.Box(new Vector3(3.7f, 0.55f, 0), new Vector3(0.4f, 0.4f, 0.8f), Palette.Hull, Palette.Deck, sideShade: 0.92f);
        // Rail.
        mb.Box(new Vector3(0.1f, 0.75f, 1.25f), new Vector3(5.6f, 0.2f, 0.1f), Palette.Cabin, sideShade: 0.9f);
        mb.Box(new Vector3(0.1f, 0.75f, -1.25f), new Vector3(5.6f, 0.2f, 0.1f), Palette.Cabin, sideShade: 0.9f);
        // Cabin with its roof and funnel, at the stern.
        mb.Box(new Vector3(-1.6f, 1.25f, 0), new Vector3(1.8f, 1.2f, 1.8f), Palette.Cabin.Scale(0.95f), Palette.Cabin, sideShade: 0.9f);
        mb.Box(new Vector3(-1.6f, 1.95f, 0), new Vector3(2.1f, 0.2f, 2.1f), Palette.Roof, sideShade: 0.85f);
        mb.Box(new Vector3(-2.1f, 2.45f, 0.4f), new Vector3(0.4f, 0.8f, 0.4f), Palette.Roof.Scale(0.9f), Palette.HullDark, sideShade: 0.85f);
        // Windows.
        mb.Box(new Vector3(-1.6f, 1.35f, 0.91f), new Vector3(1.1f, 0.4f, 0.02f), Palette.Sea.Scale(0.8f));
        mb.Box(new Vector3(-1.6f, 1.35f, -0.91f), new Vector3(1.1f, 0.4f, 0.02f), Palette.Sea.Scale(0.8f));
        hull.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mb.Build("boat");
            r.Material = SharedMaterials.Vertex;
        });
        var target = new GameObject("TargetPoint", hull.Transform);
        target.Transform.LocalPosition = new Vector3(1.4f, 0.65f, 0);
        return boat;
    }

    public static GameObject Sea(Scene scene)
    {
        var sea = scene.CreateObject("Sea");
        var mb = new MeshBuilder();
        const float h = 800f;
        mb.Quad(new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h), new Vector3(h, 0, -h), Palette.Sea);
        // Its underside is only ever seen from the mine below the island, through the cut: earth there.
        mb.Quad(new Vector3(-h, -0.1f, -h), new Vector3(h, -0.1f, -h), new Vector3(h, -0.1f, h), new Vector3(-h, -0.1f, h), Color.FromHex("#5e4330"));
        sea.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mb.Build("sea");
            r.Material = SharedMaterials.Sea;
            r.Backdrop = true;
        });
        sea.AddComponent<FollowCameraOnPlane>();
        scene.CreateObject("SeaSparkles").AddComponent<SeaSparkles>();
        return sea;
    }

    public static void Clouds(Scene scene, int seed)
    {
        var rng = new Random(seed);
        var clouds = scene.CreateObject("Clouds");
        for (var i = 0; i < 14; i++)
        {
            var c = new GameObject("Cloud", clouds.Transform);
            c.Transform.LocalPosition = new Vector3(-60 + rng.NextSingle() * 300, 16 + rng.NextSingle() * 8, 10 + rng.NextSingle() * 70);
            var mesh = Scenery.Cloud(rng);
            c.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = SharedMaterials.Cloud;
            });
            c.AddComponent<Drift>(d => d.Velocity = new Vector3(0.3f + rng.NextSingle() * 0.4f, 0, 0));
        }
    }
}

/// <summary>Keeps a large flat object (the sea) under the camera so it reaches the horizon wherever the camera goes.</summary>
public sealed class FollowCameraOnPlane : Component
{
    public float Snap = 50f;

    protected override void LateUpdate()
    {
        var cam = World.Render.MainCamera;
        if (cam is null) return;
        var p = cam.Transform.Position;
        // Snap to a coarse grid so the sea's vertex colours never crawl under the camera.
        Transform.Position = new Vector3(MathF.Round(p.X / Snap) * Snap, Transform.Position.Y, MathF.Round(p.Z / Snap) * Snap);
    }
}

/// <summary>Moves its object at a constant velocity, wrapping around a span along x (clouds).</summary>
public sealed class Drift : Component
{
    public Vector3 Velocity;
    public float WrapSpan = 320f;
    private float _startX;

    protected override void Start() => _startX = Transform.LocalPosition.X;

    protected override void Update()
    {
        var p = Transform.LocalPosition + Velocity * Time.DeltaTime;
        if (p.X - _startX > WrapSpan / 2) p.X -= WrapSpan;
        Transform.LocalPosition = p;
    }
}
