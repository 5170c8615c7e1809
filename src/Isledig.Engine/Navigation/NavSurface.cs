using Isledig.Engine.Scenes;

namespace Isledig.Engine.Navigation;

/// <summary>Which sources a surface bakes.</summary>
public enum NavCollect
{
    /// <summary>Every source in every loaded scene, so islands placed side by side share one surface.</summary>
    World,
    /// <summary>Only sources (and obstacles) on this object and its children.</summary>
    Children,
}

/// <summary>
/// Bakes the walkable surface on request and hands the result to the world's
/// <see cref="NavigationSystem"/>. A bake is synchronous; when only obstacles changed since the
/// last one (a block dug out or grown back) it redoes just the cells they reach, and the result is
/// what a full bake would give. Agents re-plan their destinations against the new surface on their
/// next step.
/// A surface that bakes only its own children (a level below the ground, reached by lift) keeps
/// them to itself: the world's surface leaves that part of the tree out, and bakes the smaller
/// surface along with its own whenever it has moved or has never been baked. The two grids then
/// meet nowhere, however they overlap from above.
/// </summary>
public sealed class NavSurface : Component
{
    public float CellSize = 0.25f;
    public float AgentRadius = 0.4f;
    public float AgentHeight = 2f;
    public float MaxSlope = 45f;
    public float StepHeight = 0.4f;
    public NavCollect Collect = NavCollect.World;
    /// <summary>Bake once when the surface first starts; otherwise only <see cref="Build"/> bakes.</summary>
    public bool BuildOnStart;

    private readonly List<NavSource> _sources = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly List<NavSurface> _claimed = new();
    private int _bakedVersion;
    private readonly NavBakeState _bake = new();

    /// <summary>What the last bake was made from, which lets the next one redo only what changed.</summary>
    internal NavBakeState BakeState => _bake;

    /// <summary>The last bake's result; none before the first bake or when there was nothing to walk on.</summary>
    public NavGrid? Grid { get; private set; }

    public NavBuildSettings Settings => new(CellSize, AgentRadius, AgentHeight, MaxSlope, StepHeight);

    /// <summary>Never baked, or moved since its last bake (its children are baked where they stood).</summary>
    public bool IsStale => Grid is null || _bakedVersion != Transform.Version;

    /// <summary>Re-bakes from the sources and obstacles that are active now.</summary>
    public NavGrid? Build()
    {
        Gather();
        Grid = NavGridBuilder.Build(Settings, _sources, _obstacles, Grid, _bake);
        _bakedVersion = Transform.Version;
        _sources.Clear();
        _obstacles.Clear();
        if (Enabled && GameObject.ActiveInHierarchy) NavigationSystem.Of(World).SetGrid(this, Grid);
        for (var i = 0; i < _claimed.Count; i++)
            if (_claimed[i].IsStale) _claimed[i].Build();
        _claimed.Clear();
        return Grid;
    }

    /// <summary>A full bake of what <see cref="Build"/> would bake now, into a grid of its own that no agent sees; for tests that hold a re-bake against it.</summary>
    internal NavGrid? BakeAfresh()
    {
        Gather();
        var grid = NavGridBuilder.Build(Settings, _sources, _obstacles);
        _sources.Clear();
        _obstacles.Clear();
        _claimed.Clear();
        return grid;
    }

    private void Gather()
    {
        _sources.Clear();
        _obstacles.Clear();
        _claimed.Clear();
        if (Collect == NavCollect.World)
        {
            var scenes = World.Scenes.LoadedScenes;
            for (var s = 0; s < scenes.Count; s++)
            {
                var scene = scenes[s];
                if (scene.IsUnloaded) continue;
                var roots = scene.RootObjects;
                for (var r = 0; r < roots.Count; r++) CollectWorld(roots[r]);
            }
        }
        else
        {
            GameObject.CollectInChildren(_sources, includeInactive: false);
            GameObject.CollectInChildren(_obstacles, includeInactive: false);
        }
        _sources.RemoveAll(static s => !s.Contributes);
    }

    /// <summary>Gathers the active sources and obstacles of a tree, leaving out the trees that bake themselves.</summary>
    private void CollectWorld(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is NavSurface { Collect: NavCollect.Children } own && own != this && !own.IsDestroyed)
            {
                _claimed.Add(own);
                return;
            }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is NavSource source) _sources.Add(source);
            else if (c is NavObstacle obstacle) _obstacles.Add(obstacle);
        }
        foreach (var child in go.Transform.Children) CollectWorld(child.GameObject);
    }

    protected override void OnEnable()
    {
        if (Grid is not null) NavigationSystem.Of(World).SetGrid(this, Grid);
    }

    protected override void Start()
    {
        if (BuildOnStart) Build();
    }

    protected override void OnDisable() => NavigationSystem.Of(World).SetGrid(this, null);
}
