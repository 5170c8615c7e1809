using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Navigation;
using Isledig.Engine.Scenes;

namespace Isledig.Bench;

/// <summary>
/// A 40 × 40 island baked at 0.25 cells with 36 block obstacles and a walled pen whose inside is
/// a separate region: path queries across it (to a reachable point and into the pen), a full
/// rebuild, and the re-bake after one block is dug out or grows back.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class NavigationBenchmarks
{
    private World _world = null!;
    private NavSurface _surface = null!;
    private NavigationSystem _nav = null!;
    private readonly NavPath _path = new();
    private static readonly Vector3 From = new(-18, 0, -18);
    private static readonly Vector3 Reachable = new(18, 0, 17);
    private static readonly Vector3 InsidePen = new(12, 0, 12);
    private NavObstacle _dug = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Scenes.Register("main", s =>
        {
            _surface = s.CreateObject("surface").AddComponent<NavSurface>();
            var island = s.CreateObject("island");
            island.Transform.Position = new Vector3(0, -0.5f, 0);
            island.AddComponent<NavSource>(n => n.Size = new Vector3(40, 1, 40));
            for (var i = 0; i < 6; i++)
                for (var j = 0; j < 6; j++)
                    Block(s, new Vector3(-15 + i * 5f, 0.5f, -15 + j * 5f), new Vector3(1.5f, 1, 2.5f));
            // The pen: four walls around (12, 12), no way in.
            Block(s, new Vector3(12, 0.5f, 9), new Vector3(7, 1, 1));
            Block(s, new Vector3(12, 0.5f, 15), new Vector3(7, 1, 1));
            Block(s, new Vector3(9, 0.5f, 12), new Vector3(1, 1, 7));
            Block(s, new Vector3(15, 0.5f, 12), new Vector3(1, 1, 7));
        });
        _world.Scenes.LoadMain("main");
        _dug = _world.Scenes.ActiveScene.FindComponents<NavObstacle>()[7];
        _nav = NavigationSystem.Of(_world);
        _surface.Build();
        if (_nav.CalculatePath(From, Reachable, _path) != PathStatus.Complete) throw new InvalidOperationException("expected a complete path");
        if (_nav.CalculatePath(From, InsidePen, _path) != PathStatus.Partial) throw new InvalidOperationException("expected a partial path");
    }

    private static void Block(Scene s, Vector3 position, Vector3 size)
    {
        var go = s.CreateObject("block");
        go.Transform.Position = position;
        go.AddComponent<NavObstacle>(o => o.Size = size);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public PathStatus PathReachable() => _nav.CalculatePath(From, Reachable, _path);

    [Benchmark]
    public PathStatus PathUnreachable() => _nav.CalculatePath(From, InsidePen, _path);

    [Benchmark]
    public NavGrid? Rebuild()
    {
        // Forgetting the last bake makes this one start from the sources.
        _surface.BakeState.Forget();
        return _surface.Build();
    }

    [Benchmark]
    public NavGrid? RebuildAfterDig()
    {
        _dug.Enabled = !_dug.Enabled;
        return _surface.Build();
    }
}
