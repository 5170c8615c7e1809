using Isledig.Engine.Rendering;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>
/// The working storage of cuts on one thread: every polygon, corner, list and tree node a cut makes
/// dies when the cut has written its mesh, so they are taken from here and handed back all at once by
/// <see cref="Reset"/> before the next cut. Once the largest block has been cut, cutting makes no
/// garbage but the mesh it hands out.
/// </summary>
/// <remarks>
/// Corners of all polygons sit in one array; a polygon knows its range. The array may be replaced by a
/// larger one while a cut runs: polygons read it through the arena, and a span taken before the
/// growth still reads the same (unchanged) corners from the old one.
/// </remarks>
internal sealed class CsgArena
{
    [ThreadStatic] private static CsgArena? _current;

    /// <summary>This thread's arena.</summary>
    public static CsgArena ForThisThread => _current ??= new CsgArena();

    private CsgVertex[] _vertices = new CsgVertex[1024];
    private int _vertexCount;
    private readonly List<CsgPolygon> _polygons = new();
    private int _polygonCount;
    private readonly List<List<CsgPolygon>> _lists = new();
    private int _listCount;
    private readonly List<CsgBspTree.Node> _nodes = new();
    private int _nodeCount;

    internal CsgVertex[] VertexStore => _vertices;

    // Scratch of the steps of a cut, each used by one step at a time.
    public readonly List<CsgVertex> Fan = new(16);
    public readonly Stack<CsgBspTree.Node> NodeStack = new();
    public readonly Stack<(CsgBspTree.Node Node, List<CsgPolygon>? Far, List<CsgPolygon>? Near)> BuildStack = new();
    public readonly Stack<List<CsgPolygon>> BuildLists = new();
    public readonly List<CsgBspTree.Fragment> Fragments = new();
    public readonly List<bool> Whole = new();
    public readonly List<Material> Materials = new();
    public readonly List<int> UsedMaterials = new();
    public readonly CsgMeshWriter.Scratch Writer = new();
    private CsgVertex[] _splitFront = [];
    private CsgVertex[] _splitBack = [];

    /// <summary>Hands back everything the last cut took; polygons and lists from before are invalid after this.</summary>
    public void Reset()
    {
        _vertexCount = 0;
        _polygonCount = 0;
        for (var i = 0; i < _listCount; i++) _lists[i].Clear();
        _listCount = 0;
        _nodeCount = 0;
        Materials.Clear();
        UsedMaterials.Clear();
    }

    /// <summary>An empty polygon list that lives until the next reset.</summary>
    public List<CsgPolygon> NewList()
    {
        if (_listCount == _lists.Count) _lists.Add(new List<CsgPolygon>());
        return _lists[_listCount++];
    }

    public CsgBspTree.Node NewNode()
    {
        if (_nodeCount == _nodes.Count) _nodes.Add(new CsgBspTree.Node());
        var node = _nodes[_nodeCount++];
        node.Plane = default;
        node.Front = null;
        node.Back = null;
        return node;
    }

    /// <summary>A polygon with copies of <paramref name="vertices"/> as its corners.</summary>
    public CsgPolygon NewPolygon(ReadOnlySpan<CsgVertex> vertices, CsgPlane plane, int material)
    {
        var first = Reserve(vertices.Length);
        vertices.CopyTo(_vertices.AsSpan(first));
        return Polygon(first, vertices.Length, plane, material);
    }

    /// <summary>The polygon turned over: corners in reverse order with their normals reversed, and the plane flipped.</summary>
    public CsgPolygon Flipped(CsgPolygon polygon)
    {
        var n = polygon.VertexCount;
        var first = Reserve(n);
        // Read after reserving: the store may just have been replaced.
        var source = polygon.Vertices;
        var target = _vertices.AsSpan(first, n);
        for (var i = 0; i < n; i++) target[i] = source[n - 1 - i].Flipped();
        return Polygon(first, n, polygon.Plane.Flipped(), polygon.Material);
    }

    /// <summary>Scratch for the two pieces of a split polygon with more corners than the stack holds.</summary>
    public void SplitScratch(int length, out Span<CsgVertex> front, out Span<CsgVertex> back)
    {
        if (_splitFront.Length < length)
        {
            _splitFront = new CsgVertex[length];
            _splitBack = new CsgVertex[length];
        }
        front = _splitFront.AsSpan(0, length);
        back = _splitBack.AsSpan(0, length);
    }

    private int Reserve(int count)
    {
        if (_vertexCount + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + count));
        var first = _vertexCount;
        _vertexCount += count;
        return first;
    }

    private CsgPolygon Polygon(int first, int count, CsgPlane plane, int material)
    {
        if (_polygonCount == _polygons.Count) _polygons.Add(new CsgPolygon(this));
        var polygon = _polygons[_polygonCount++];
        polygon.Set(first, count, plane, material);
        return polygon;
    }
}
