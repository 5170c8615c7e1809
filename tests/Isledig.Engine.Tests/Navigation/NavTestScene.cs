/*
 * Sets up the small world that the navigation tests run in. The constructor loads a main scene
 * holding one surface, lets the caller's delegate fill it, and bakes last, so a new instance can
 * be queried at once. Objects added later through Island or Wall take effect at the next
 * Surface.Build(). Dispose tears down the world, so tests hold the instance in a using.
 */
using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;

namespace Isledig.Engine.Tests.Navigation;

/// <summary>A world with one surface and flat box islands whose ground is at y = 0.</summary>
internal sealed class NavTestScene : IDisposable
{
    public NavTestScene(Action<Scene>? build = null, float agentRadius = 0.4f)
    {
        World = new World();
        World.Scenes.Register("main", s =>
        {
            // Runs inside LoadMain below, before the constructor uses Surface. That is why the
            // property has a private setter and starts as null!.
            Surface = s.CreateObject("surface").AddComponent<NavSurface>(n => n.AgentRadius = agentRadius);
            build?.Invoke(s);
        });
        Scene = World.Scenes.LoadMain("main");
        Host = new HeadlessHost(World);
        Nav = NavigationSystem.Of(World);
        Surface.Build();
    }

    public World World { get; }
    public Scene Scene { get; }
    public HeadlessHost Host { get; }
    public NavSurface Surface { get; private set; } = null!;
    public NavigationSystem Nav { get; }

    /// <summary>A walkable box spanning [minX, maxX] × [minZ, maxZ] with its top at y = 0.</summary>
    public static GameObject Island(Scene s, float minX, float maxX, float minZ, float maxZ, Transform? parent = null)
    {
        var go = parent is null ? s.CreateObject("island") : new GameObject("island", parent);
        // The bounds are relative to the parent if there is one. The box is 1 high, so a centre at
        // -0.5 puts its top at 0.
        go.Transform.LocalPosition = new Vector3((minX + maxX) / 2, -0.5f, (minZ + maxZ) / 2);
        go.AddComponent<NavSource>(n => n.Size = new Vector3(maxX - minX, 1, maxZ - minZ));
        return go;
    }

    /// <summary>A one-unit-high box obstacle standing on the ground.</summary>
    public static GameObject Wall(Scene s, float minX, float maxX, float minZ, float maxZ)
    {
        var go = s.CreateObject("wall");
        go.Transform.Position = new Vector3((minX + maxX) / 2, 0.5f, (minZ + maxZ) / 2);
        go.AddComponent<NavObstacle>(o => o.Size = new Vector3(maxX - minX, 1, maxZ - minZ));
        return go;
    }

    public NavAgent Agent(Vector3 position, Action<NavAgent>? configure = null)
    {
        var go = World.CreateObject("agent");
        go.Transform.Position = position;
        return go.AddComponent<NavAgent>(a => configure?.Invoke(a));
    }

    /// <summary>Points every <paramref name="spacing"/> along a polyline.</summary>
    public static IEnumerable<Vector3> Samples(IReadOnlyList<Vector3> corners, float spacing = 0.05f)
    {
        for (var i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1];
            var b = corners[i];
            // At least one piece, so two equal corners don't lead to 0 / 0 below. A leg of 0.12 at
            // spacing 0.05 gives 3 pieces of 0.04.
            var n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / spacing));
            // Both ends are included, so an inner corner comes out twice, once for each leg it
            // joins.
            for (var k = 0; k <= n; k++) yield return Vector3.Lerp(a, b, k / (float)n);
        }
    }

    /// <summary>
    /// Height is ignored and the borders themselves count as outside; a positive margin widens the
    /// box on all four sides.
    /// </summary>
    public static bool InsideBox(Vector3 p, float minX, float maxX, float minZ, float maxZ, float margin = 0) =>
        p.X > minX - margin && p.X < maxX + margin && p.Z > minZ - margin && p.Z < maxZ + margin;

    public void Dispose() => World.Dispose();
}
