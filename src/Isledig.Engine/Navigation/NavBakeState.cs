using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Navigation;

/// <summary>
/// What one surface's last bake was made from, and its carved and eroded cells, so that the next
/// bake can redo only the cells under obstacles that changed since (a dug block switches its
/// obstacle off, a regrown one on). The ground sources must be exactly as they were; anything else
/// asks for a full bake. The sources, obstacles and meshes are known only weakly: an island that
/// is unloaded must not be kept alive by the record of the last bake it took part in.
/// </summary>
internal sealed class NavBakeState
{
    private NavGrid? _grid;
    private NavBuildSettings _settings;
    private readonly List<SourceKey> _sources = new();
    private readonly List<ObstacleEntry> _obstacles = new();
    // Kept from bake to bake and pointed at the next bake's objects, so that recording allocates nothing once warm.
    private readonly List<WeakReference<object>> _refs = new();
    private int _refCount;

    /// <summary>Open cells after carving the obstacles, before the erosion.</summary>
    public bool[] Carved { get; private set; } = [];
    /// <summary>Open cells after the erosion: the walkable ones.</summary>
    public bool[] Open { get; private set; } = [];
    /// <summary>Corners of the upward faces the last full bake rasterised.</summary>
    public int Corners { get; private set; }

    /// <summary>Bakes that rasterised everything, and bakes that redid only the changed cells (or found nothing to redo); for tests and benchmarks.</summary>
    public int FullBakes { get; private set; }
    public int WindowBakes { get; set; }

    /// <summary>A source as it was baked; <see cref="Source"/> and <see cref="Mesh"/> index the weak references (−1: no mesh).</summary>
    private readonly record struct SourceKey(int Source, Matrix4x4 Transform, NavSourceShape Shape, Vector3 Center, Vector3 Size, int Mesh, int MeshVersion);

    private readonly record struct ObstacleKey(bool Contributes, Matrix4x4 Transform, NavObstacleShape Shape, Vector3 Center, Vector3 Size, float Radius, float Height)
    {
        public static ObstacleKey Of(NavObstacle o) =>
            o.Contributes ? new ObstacleKey(true, o.Transform.LocalToWorld, o.Shape, o.Center, o.Size, o.Radius, o.Height) : default;
    }

    /// <summary>An obstacle as it was baked; <see cref="Obstacle"/> indexes the weak references.</summary>
    private readonly record struct ObstacleEntry(int Obstacle, ObstacleKey Key, CellRect Cells);

    private int Track(object o)
    {
        if (_refCount == _refs.Count) _refs.Add(new WeakReference<object>(o));
        else _refs[_refCount].SetTarget(o);
        return _refCount++;
    }

    private bool IsTracked(int index, object o) => _refs[index].TryGetTarget(out var t) && ReferenceEquals(t, o);

    private static Mesh? MeshOf(NavSource s) => s.Shape == NavSourceShape.Mesh ? s.EffectiveMesh : null;

    private bool Same(SourceKey key, NavSource s)
    {
        if (!IsTracked(key.Source, s)) return false;
        var mesh = MeshOf(s);
        if (mesh is null ? key.Mesh >= 0 : key.Mesh < 0 || !IsTracked(key.Mesh, mesh) || mesh.Version != key.MeshVersion) return false;
        return key.Transform == s.Transform.LocalToWorld && key.Shape == s.Shape && key.Center == s.Center && key.Size == s.Size;
    }

    /// <summary>Drops what the last bake left, before a full bake (or when it found nothing to walk on).</summary>
    public void Forget()
    {
        _grid = null;
        _sources.Clear();
        _obstacles.Clear();
        _refCount = 0;
    }

    /// <summary>Keeps the cells a full bake has just carved, before it erodes them.</summary>
    public void KeepCarved(bool[] carved, int cells)
    {
        Carved = Fit(Carved, cells);
        Array.Copy(carved, Carved, cells);
    }

    /// <summary>The array again when it holds the cells and is not more than twice their number (islands grow a little at a time), or a new one.</summary>
    private static bool[] Fit(bool[] cells, int count) => cells.Length >= count && cells.Length <= 2 * count ? cells : new bool[count];

    /// <summary>Remembers a full bake: its grid, its sources and obstacles as they were, and its walkable cells.</summary>
    public void Record(NavGrid grid, NavBuildSettings settings, List<NavSource> sources, List<NavObstacle> obstacles, bool[] open, int corners)
    {
        var cells = grid.Width * grid.Depth;
        Open = Fit(Open, cells);
        Array.Copy(open, Open, cells);
        _grid = grid;
        _settings = settings;
        Corners = corners;
        _sources.Clear();
        _obstacles.Clear();
        _refCount = 0;
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var mesh = MeshOf(s);
            _sources.Add(new SourceKey(Track(s), s.Transform.LocalToWorld, s.Shape, s.Center, s.Size, mesh is null ? -1 : Track(mesh), mesh?.Version ?? 0));
        }
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            var key = ObstacleKey.Of(o);
            _obstacles.Add(new ObstacleEntry(Track(o), key, key.Contributes ? NavGridBuilder.Footprint.Of(grid, o).Cells : CellRect.Empty));
        }
        FullBakes++;
    }

    /// <summary>True when <paramref name="grid"/> is the last bake's and the ground it was rasterised from is unchanged.</summary>
    public bool GroundMatches(NavGrid grid, NavBuildSettings settings, List<NavSource> sources)
    {
        if (!ReferenceEquals(grid, _grid) || settings != _settings || sources.Count != _sources.Count) return false;
        for (var i = 0; i < sources.Count; i++)
            if (!Same(_sources[i], sources[i])) return false;
        return true;
    }

    /// <summary>
    /// The cells that obstacles switched on, off or moved since the last bake covered (before or
    /// after), and remembers them as they are now. False when the obstacles are not the same ones in
    /// the same order, or the change covers too much of the grid to be worth redoing in part.
    /// </summary>
    public bool FindChanged(NavGrid grid, List<NavObstacle> obstacles, out CellRect changed)
    {
        changed = CellRect.Empty;
        if (obstacles.Count != _obstacles.Count) return false;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var o = obstacles[i];
            var was = _obstacles[i];
            if (!IsTracked(was.Obstacle, o)) return false;
            var key = ObstacleKey.Of(o);
            if (key == was.Key) continue;
            var cells = key.Contributes ? NavGridBuilder.Footprint.Of(grid, o).Cells : CellRect.Empty;
            changed = changed.Union(was.Cells).Union(cells);
            _obstacles[i] = was with { Key = key, Cells = cells };
        }
        // A wide change costs about as much in part as in full; a full bake also starts the record afresh.
        if (changed.Area * 8 > grid.Width * grid.Depth)
        {
            Forget();
            return false;
        }
        return true;
    }

    /// <summary>True when obstacle <paramref name="index"/> carves and its cells meet <paramref name="cells"/>.</summary>
    public bool Carves(int index, CellRect cells)
    {
        var e = _obstacles[index];
        return e.Key.Contributes && e.Cells.Intersects(cells);
    }
}
