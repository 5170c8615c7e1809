using System.Numerics;

namespace Isledig.Engine.Navigation;

/// <summary>
/// A* over one grid's cell links (8 neighbours, octile distance), then string pulling: corners
/// are kept only where the straight line from the previous corner would leave the surface.
/// One search per thread serves every grid: its scratch arrays grow to the largest grid it has
/// served, so a new island or a crossing grows them at most once, and they are stamped per query
/// instead of cleared. Its open list is sized from the grid with them.
/// </summary>
internal sealed class GridSearch
{
    private const float Sqrt2 = 1.41421356f;
    // A hair over 1 breaks ties towards the goal, which trims expansions on open ground.
    private const float HeuristicWeight = 1.001f;
    private const int BucketScale = 16;
    private const int BucketCount = 256;

    [ThreadStatic] private static GridSearch? _shared;

    private NavGrid _grid = null!;
    private float[] _g = [];
    private int[] _parent = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private readonly List<int> _cells = new();
    private int _stamp;
    private readonly int[] _bucketHead = new int[BucketCount];
    private int[] _entryCell = new int[1024];
    private int[] _entryNext = new int[1024];
    private int _entryCount;
    private int _queued;
    private int _cursor;

    private GridSearch()
    {
    }

    /// <summary>This thread's search, set to work on <paramref name="grid"/>.</summary>
    public static GridSearch For(NavGrid grid)
    {
        var search = _shared ??= new GridSearch();
        search.Reserve(grid.Width * grid.Depth);
        search._grid = grid;
        return search;
    }

    /// <summary>
    /// Grows this thread's search, once it has served a path, for grids of <paramref name="cells"/>
    /// cells: a bigger grid installed while an island loads then costs nothing at its first path in play.
    /// </summary>
    public static void GrowFor(int cells) => _shared?.Reserve(cells);

    private void Reserve(int cells)
    {
        if (_g.Length >= cells) return;
        _g = new float[cells];
        _parent = new int[cells];
        _seen = new int[cells];
        _closed = new int[cells];
        _stamp = 0;
        // The open list too: a search across an island's grid has queued up to a seventh of its
        // cells, so a quarter is made here with the rest and it doubles only past that.
        var entries = Math.Max(1024, cells / 4);
        if (_entryCell.Length < entries)
        {
            _entryCell = new int[entries];
            _entryNext = new int[entries];
        }
    }

    /// <summary>Cells visited by the last query; for diagnostics and benchmarks.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Fills <paramref name="path"/> with the smoothed route from <paramref name="start"/> (a grid
    /// point in cell <paramref name="startCell"/>) to <paramref name="end"/> (in
    /// <paramref name="goalCell"/>, same region). False if the search found no route.
    /// </summary>
    public bool Run(Vector2 start, int startCell, Vector2 end, int goalCell, NavPath path)
    {
        if (!FindCells(startCell, goalCell, out var cost)) return false;
        path.GridLength = cost * _grid.CellSize;
        Smooth(start, end, path);
        return true;
    }

    private bool FindCells(int start, int goal, out float cost)
    {
        cost = 0;
        _cells.Clear();
        NextStamp();
        var w = _grid.Width;
        var goalX = goal % w;
        var goalZ = goal / w;
        var links = _grid.Links;
        var firstKey = Heuristic(start % w, start / w, goalX, goalZ);
        ResetQueue(firstKey);
        _g[start] = 0;
        _seen[start] = _stamp;
        _parent[start] = -1;
        Push(start, firstKey);
        var expanded = 0;
        while (_queued > 0)
        {
            var c = Pop();
            if (_closed[c] == _stamp) continue;
            _closed[c] = _stamp;
            expanded++;
            if (c == goal)
            {
                cost = _g[c];
                for (var k = c; k != -1; k = _parent[k]) _cells.Add(k);
                _cells.Reverse();
                LastExpanded = expanded;
                return true;
            }
            var mask = links[c];
            var gc = _g[c];
            var cx = c % w;
            var cz = c / w;
            for (var dir = 0; dir < 8; dir++)
            {
                if ((mask & (1 << dir)) == 0) continue;
                var nx = cx + NavGrid.Dx[dir];
                var nz = cz + NavGrid.Dz[dir];
                var n = nz * w + nx;
                if (_closed[n] == _stamp) continue;
                var ng = gc + (dir < 4 ? 1f : Sqrt2);
                if (_seen[n] == _stamp && ng >= _g[n]) continue;
                _seen[n] = _stamp;
                _g[n] = ng;
                _parent[n] = c;
                Push(n, ng + Heuristic(nx, nz, goalX, goalZ));
            }
        }
        LastExpanded = expanded;
        return false;
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return (Math.Max(dx, dz) + (Sqrt2 - 1f) * Math.Min(dx, dz)) * HeuristicWeight;
    }

    private void Smooth(Vector2 start, Vector2 end, NavPath path)
    {
        var g = _grid;
        path.Add(g.ToWorld(start, g.SampleHeight(start, _cells[0])));
        var anchor = start;
        var previous = start;
        var last = _cells.Count - 1;
        for (var i = 1; i <= last; i++)
        {
            var c = _cells[i];
            var point = i == last ? end : new Vector2(c % g.Width + 0.5f, c / g.Width + 0.5f);
            if (!g.Trace(anchor, point, out _, out _, out _) && previous != anchor)
            {
                path.Add(g.ToWorld(previous, g.SampleHeight(previous, _cells[i - 1])));
                anchor = previous;
            }
            previous = point;
        }
        path.Add(g.ToWorld(end, g.SampleHeight(end, _cells[last])));
    }

    private void NextStamp()
    {
        if (_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            _stamp = 0;
        }
        _stamp++;
    }

    // The open list is a ring of buckets 1/16 cell wide. With a consistent heuristic a
    // successor's key exceeds its parent's by at most two steps, so every queued key lies within
    // a few cells of the smallest and the ring never wraps onto itself. Inside a bucket the
    // newest entry comes first, which favours deeper nodes on ties; the cost of that
    // ordering is at most one bucket width.
    private void ResetQueue(float firstKey)
    {
        Array.Fill(_bucketHead, -1);
        _entryCount = 0;
        _queued = 0;
        _cursor = (int)(firstKey * BucketScale);
    }

    private void Push(int cell, float key)
    {
        var k = (int)(key * BucketScale);
        if (k < _cursor) k = _cursor;
        else if (k >= _cursor + BucketCount) k = _cursor + BucketCount - 1;
        if (_entryCount == _entryCell.Length)
        {
            Array.Resize(ref _entryCell, _entryCount * 2);
            Array.Resize(ref _entryNext, _entryCount * 2);
        }
        var e = _entryCount++;
        var slot = k & (BucketCount - 1);
        _entryCell[e] = cell;
        _entryNext[e] = _bucketHead[slot];
        _bucketHead[slot] = e;
        _queued++;
    }

    private int Pop()
    {
        var slot = _cursor & (BucketCount - 1);
        while (_bucketHead[slot] < 0)
        {
            _cursor++;
            slot = _cursor & (BucketCount - 1);
        }
        var e = _bucketHead[slot];
        _bucketHead[slot] = _entryNext[e];
        _queued--;
        return _entryCell[e];
    }
}
