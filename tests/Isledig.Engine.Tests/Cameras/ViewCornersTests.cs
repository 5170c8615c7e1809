using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tests.Cameras;

/// <summary>
/// The bound on how far what a camera sees of a box can be: a renderer drops the fog of a mesh on
/// it, so claiming "within" for a box with a farther point in view would show a foggy pixel clear.
/// </summary>
public class ViewCornersTests
{
    private static World NewWorld()
    {
        var world = new World();
        world.Scenes.Register("View", _ => { });
        world.Scenes.LoadMain("View");
        return world;
    }

    private static Camera Look(World world, Vector3 eye, Vector3 target, bool orthographic = false)
    {
        var camera = world.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = eye;
        camera.Transform.LookAt(target);
        camera.Orthographic = orthographic;
        camera.ScreenSize = new Vector2(1280, 720);
        return camera;
    }

    /// <summary>The farthest point of the box that the camera sees, found ray by ray over the screen.</summary>
    private static float FarthestSeen(Camera camera, Bounds box)
    {
        var farthest = 0f;
        for (var i = 0; i <= 40; i++)
            for (var j = 0; j <= 40; j++)
            {
                var ray = camera.ScreenPointToRay(new Vector2(i / 40f * camera.ScreenSize.X, j / 40f * camera.ScreenSize.Y));
                if (Entry(ray, box) is { } t) farthest = MathF.Max(farthest, Vector3.Distance(ray.GetPoint(t), camera.Transform.Position));
            }
        return farthest;
    }

    private static float? Entry(Ray ray, Bounds box)
    {
        float near = 0, far = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            float o = ray.Origin[axis], d = ray.Direction[axis], lo = box.Min[axis], hi = box.Max[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far) return null;
        }
        return near;
    }

    [Theory]
    // The island's view: looking down at flat ground, and at a thin sheet of water.
    [InlineData(0f, 20f, -15f, 0f, 0f, 0f, -40f, 0f, -40f, 40f, 1f, 40f, true)]
    [InlineData(5f, 14f, -9f, 5f, 0f, 5f, -30f, 0.015f, -30f, 30f, 0.03f, 30f, true)]
    // A deep box (the mine under the island) is bounded by its floor: sound, but too loose to pass.
    [InlineData(0f, 20f, -15f, 0f, 0f, 0f, -40f, -20f, -40f, 40f, 1f, 40f, false)]
    // A small box off to one side: bounded by all the view sees at its floor's height, far too loosely.
    [InlineData(0f, 20f, -15f, 0f, 0f, 0f, 6f, 0f, 2f, 9f, 3f, 5f, false)]
    public void What_is_seen_of_a_box_is_never_farther_than_claimed(float ex, float ey, float ez, float tx, float ty, float tz,
        float x0, float y0, float z0, float x1, float y1, float z1, bool boundIsTight)
    {
        using var world = NewWorld();
        var camera = Look(world, new Vector3(ex, ey, ez), new Vector3(tx, ty, tz));
        var box = Bounds.FromMinMax(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));
        var farthest = FarthestSeen(camera, box);
        var corners = ViewCorners.Of(camera);
        Assert.False(corners.SeesWithin(box, farthest - 0.05f), $"claims all within {farthest - 0.05f}, yet a point {farthest} away is in view");
        Assert.Equal(boundIsTight, corners.SeesWithin(box, farthest * 1.05f + 0.5f));
    }

    [Fact]
    public void It_cannot_tell_with_the_horizon_in_view_from_below_the_box_top_or_for_an_orthographic_view()
    {
        using var world = NewWorld();
        var ground = Bounds.FromMinMax(new Vector3(-40, 0, -40), new Vector3(40, 1, 40));
        var level = Look(world, new Vector3(0, 3, -15), new Vector3(0, 2, 0));
        var below = Look(world, new Vector3(0, 0.5f, -15), new Vector3(0, -5, 0));
        var flat = Look(world, new Vector3(0, 20, -15), Vector3.Zero, orthographic: true);
        foreach (var camera in new[] { level, below, flat })
            Assert.False(ViewCorners.Of(camera).SeesWithin(ground, 1000f));
    }
}
