using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Navigation;

/// <summary>
/// The world's walkable surface: the grids baked by the surfaces, the queries over them (paths,
/// nearest points, clamped moves) and the agents that walk on them. Agents move in this
/// system's update step, after every component's Update, so a destination set in a frame is
/// followed in the same frame.
/// </summary>
public sealed class NavigationSystem : IWorldSystem
{
    private readonly World? _world;
    private readonly List<(object Owner, NavGrid Grid)> _grids = new();
    private readonly List<NavGrid> _gridView = new();
    private readonly List<NavAgent> _agents = new();
    // The agents as they were at the last change, stepped from a kept array: an agent switched on
    // or off (a bot riding the lift or shopping) makes no new copy.
    private NavAgent?[] _agentSnapshot = [];
    private int _snapshotCount;
    private bool _agentsChanged;

    public NavigationSystem(World? world = null) => _world = world;

    /// <summary>The world's navigation system, added on first use.</summary>
    public static NavigationSystem Of(World world) =>
        world.TryGetSystem<NavigationSystem>() ?? world.AddSystem(new NavigationSystem(world));

    /// <summary>How far off the surface a start point or an agent may be and still be put on it.</summary>
    public float SnapDistance { get; set; } = 0.5f;

    /// <summary>How far an agent left off the surface by a rebuild is carried back onto it.</summary>
    public float RescueDistance { get; set; } = 4f;

    /// <summary>A destination this close to the reachable surface counts as reached by a path to its nearest point.</summary>
    public float DestinationTolerance { get; set; } = 1f;

    /// <summary>How far above or below a cell's ground a point may be and still stand on that cell.</summary>
    public float VerticalTolerance { get; set; } = 2f;

    /// <summary>Bumped whenever a grid is added, rebuilt or removed; agents re-plan when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The most recently built grid (for debug drawing), or none.</summary>
    public NavGrid? Grid => _grids.Count > 0 ? _grids[^1].Grid : null;

    public IReadOnlyList<NavGrid> Grids => _gridView;

    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Installs (or with none, removes) the grid baked by <paramref name="owner"/>, replacing its previous one.</summary>
    public void SetGrid(object owner, NavGrid? grid)
    {
        for (var i = 0; i < _grids.Count; i++)
            if (ReferenceEquals(_grids[i].Owner, owner))
            {
                _grids.RemoveAt(i);
                break;
            }
        if (grid is not null)
        {
            _grids.Add((owner, grid));
            GridSearch.GrowFor(grid.Width * grid.Depth);
        }
        _gridView.Clear();
        foreach (var e in _grids) _gridView.Add(e.Grid);
        Version++;
    }

    public bool IsOnSurface(Vector3 point)
    {
        foreach (var (_, grid) in _grids)
            if (grid.WalkableCellAt(point, VerticalTolerance) >= 0) return true;
        return false;
    }

    /// <summary>The nearest point of the surface within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 hit)
    {
        hit = default;
        var found = false;
        var best = float.MaxValue;
        foreach (var (_, grid) in _grids)
        {
            if (!grid.TryNearest(point, maxDistance, 0, out var h, out _)) continue;
            var d = Vector3.DistanceSquared(h, point);
            if (d >= best) continue;
            best = d;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.
    /// Complete when the target is reachable; Partial (to the reachable point nearest the target)
    /// when it lies off the surface or in a part not connected to the start; Invalid when the
    /// start is off the surface.
    /// </summary>
    public PathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (!Locate(from, SnapDistance, out var grid, out var startCell, out var start)) return PathStatus.Invalid;
        var region = grid.Regions[startCell];
        var status = PathStatus.Complete;
        int goalCell;
        Vector2 end;
        var targetCell = grid.WalkableCellAt(to, VerticalTolerance);
        if (targetCell >= 0 && grid.Regions[targetCell] == region)
        {
            goalCell = targetCell;
            end = grid.ToGrid(to);
        }
        else if (targetCell < 0 && grid.TryNearest(to, DestinationTolerance, region, out var near, out var nearCell))
        {
            goalCell = nearCell;
            end = grid.ToGrid(near);
        }
        else
        {
            // Not reachable: the region's border cells hold the nearest reachable point, so no search
            // has to flood the region to find that out.
            status = PathStatus.Partial;
            goalCell = grid.NearestInRegion(region, to, out end);
        }
        if (!grid.Search.Run(grid.ToGrid(start), startCell, end, goalCell, path))
        {
            path.Clear();
            return PathStatus.Invalid;
        }
        path.Status = status;
        return status;
    }

    /// <summary>
    /// The furthest point towards <paramref name="to"/> that an agent at <paramref name="from"/>
    /// reaches without leaving the surface: blocked along one axis it slides along the other.
    /// The result stands on the ground; a start off the surface is returned unchanged.
    /// </summary>
    public Vector3 ClampMove(Vector3 from, Vector3 to)
    {
        if (!Locate(from, SnapDistance, out var grid, out _, out var start)) return from;
        var pos = grid.ToGrid(start);
        var rest = grid.ToGrid(to) - grid.ToGrid(from);
        for (var k = 0; k < 4 && rest.LengthSquared() > 1e-12f; k++)
        {
            if (grid.Trace(pos, pos + rest, out var t, out var blockedX, out var blockedZ))
            {
                pos += rest;
                break;
            }
            // Stop just short of the boundary so the point stays inside the last open cell.
            var back = 1e-3f / rest.Length();
            var tt = MathF.Max(0f, t - back);
            pos += rest * tt;
            rest *= 1f - tt;
            if (blockedX && blockedZ) break;
            if (blockedX) rest.X = 0;
            else rest.Y = 0;
        }
        var cell = grid.CellOf(pos);
        if (cell < 0 || grid.Regions[cell] == 0) return start;
        return grid.ToWorld(pos, grid.SampleHeight(pos, cell));
    }

    /// <summary>The surface height under a point, when the point stands on the surface.</summary>
    public bool TryGetHeight(Vector3 point, out float height)
    {
        height = point.Y;
        foreach (var (_, grid) in _grids)
        {
            var c = grid.WalkableCellAt(point, VerticalTolerance);
            if (c < 0) continue;
            height = grid.SampleHeight(grid.ToGrid(point), c);
            return true;
        }
        return false;
    }

    /// <summary>Finds the grid and cell a point stands on, putting it onto the surface within <paramref name="snap"/>.</summary>
    internal bool Locate(Vector3 p, float snap, out NavGrid grid, out int cell, out Vector3 onSurface)
    {
        for (var i = _grids.Count - 1; i >= 0; i--)
        {
            var g = _grids[i].Grid;
            var c = g.WalkableCellAt(p, VerticalTolerance);
            if (c < 0) continue;
            grid = g;
            cell = c;
            onSurface = new Vector3(p.X, g.SampleHeight(g.ToGrid(p), c), p.Z);
            return true;
        }
        grid = null!;
        cell = -1;
        onSurface = p;
        var best = float.MaxValue;
        foreach (var (_, g) in _grids)
        {
            if (!g.TryNearest(p, snap, 0, out var hit, out var c)) continue;
            var d = Vector3.DistanceSquared(hit, p);
            if (d >= best) continue;
            best = d;
            grid = g;
            cell = c;
            onSurface = hit;
        }
        return cell >= 0;
    }

    internal void Register(NavAgent agent)
    {
        if (_agents.Contains(agent)) return;
        _agents.Add(agent);
        _agentsChanged = true;
    }

    internal void Unregister(NavAgent agent)
    {
        if (_agents.Remove(agent)) _agentsChanged = true;
    }

    void IWorldSystem.Update()
    {
        if (_world is null) return;
        Step(_world.Time.DeltaTime);
    }

    /// <summary>Moves every enabled agent by one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (_agentsChanged)
        {
            var n = _agents.Count;
            if (_agentSnapshot.Length < n) _agentSnapshot = new NavAgent?[Math.Max(n, 2 * _agentSnapshot.Length)];
            _agents.CopyTo(_agentSnapshot!);
            // Agents gone since are not kept alive by the copy.
            Array.Clear(_agentSnapshot, n, _snapshotCount > n ? _snapshotCount - n : 0);
            _snapshotCount = n;
            _agentsChanged = false;
        }
        for (var i = 0; i < _snapshotCount; i++) _agentSnapshot[i]!.Step(dt);
    }
}
