using System.Numerics;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>
/// A BSP tree over the boundary polygons of a closed solid, used to classify other polygons as
/// inside or outside it. Only the splitting planes are kept: the solid's own polygons go through
/// the operation as plain lists, so building the tree never copies them into nodes.
/// Every walk is iterative with an explicit stack, so a badly balanced tree cannot overflow the call stack.
/// </summary>
internal sealed class CsgBspTree
{
    private const int Coplanar = 0;
    private const int Front = 1;
    private const int Back = 2;
    private const int Spanning = 3;

    private readonly CsgArena _arena;
    private readonly float _epsilon;
    private Node? _root;

    private CsgBspTree(CsgArena arena, float epsilon)
    {
        _arena = arena;
        _epsilon = epsilon;
    }

    /// <summary>How many splitting planes the tree holds.</summary>
    public int NodeCount { get; private set; }

    /// <summary>
    /// Builds the tree of a closed solid. <paramref name="epsilon"/> is the distance under which a
    /// corner counts as lying on a plane; pick it from the size of the meshes involved.
    /// With a <paramref name="region"/>, the tree only has to classify polygons inside that box
    /// (see remarks). Nodes and split pieces come from <paramref name="arena"/>, so the tree lives
    /// until its next reset.
    /// </summary>
    /// <remarks>
    /// A BSP tree classifies a point correctly whatever order its planes are taken in. So when a
    /// region is given, planes that do not cross it are taken first, and the side of such a plane
    /// away from the region is not built at all: nothing clipped later can reach it. For a block
    /// with earlier holes far from the new cut, that throws most of its polygons away after a few
    /// planes instead of threading every one of them through a deep tree.
    /// </remarks>
    public static CsgBspTree Build(CsgArena arena, IReadOnlyList<CsgPolygon> polygons, float epsilon, (Vector3 Min, Vector3 Max)? region = null)
    {
        var tree = new CsgBspTree(arena, epsilon);
        if (polygons.Count == 0) return tree;
        var hasRegion = region.HasValue;
        var regionCenter = hasRegion ? (region!.Value.Min + region.Value.Max) * 0.5f : default;
        var regionExtent = hasRegion ? (region!.Value.Max - region.Value.Min) * 0.5f : default;

        // Polygons travel in two lists per node: those whose plane misses the region, then the rest.
        // A node's lists are spent once its polygons are handed to its children: they go back to the
        // pool, so a cut reuses the lists of the cuts before it instead of growing new ones.
        var rootFar = tree.RentList();
        var rootNear = tree.RentList();
        foreach (var p in polygons)
            (RegionSide(p.Plane, hasRegion, regionCenter, regionExtent, epsilon) == Spanning ? rootNear : rootFar).Add(p);
        tree._root = arena.NewNode();
        var stack = arena.BuildStack;
        stack.Clear();
        stack.Push((tree._root, rootFar, rootNear));
        while (stack.Count > 0)
        {
            var (node, far, near) = stack.Pop();
            tree.NodeCount++;
            var fromFar = far is { Count: > 0 };
            var chosen = Largest(fromFar ? far! : near!);
            node.Plane = chosen.Plane;
            var regionSide = fromFar ? RegionSide(node.Plane, hasRegion, regionCenter, regionExtent, epsilon) : Spanning;
            var buildFront = regionSide != Back;
            var buildBack = regionSide != Front;
            List<CsgPolygon>? frontFar = null, frontNear = null, backFar = null, backNear = null;

            tree.Distribute(far, chosen, node.Plane, buildFront, buildBack, ref frontFar, ref backFar);
            tree.Distribute(near, chosen, node.Plane, buildFront, buildBack, ref frontNear, ref backNear);
            if (far is not null) tree.ReturnList(far);
            if (near is not null) tree.ReturnList(near);
            if (frontFar is not null || frontNear is not null)
            {
                node.Front = arena.NewNode();
                stack.Push((node.Front, frontFar, frontNear));
            }
            if (backFar is not null || backNear is not null)
            {
                node.Back = arena.NewNode();
                stack.Push((node.Back, backFar, backNear));
            }
        }
        return tree;
    }

    /// <summary>Which side of a plane the region lies wholly on: Front, Back, or Spanning (also without a region).</summary>
    private static int RegionSide(CsgPlane plane, bool hasRegion, Vector3 regionCenter, Vector3 regionExtent, float epsilon)
    {
        if (!hasRegion) return Spanning;
        var d = plane.Distance(regionCenter);
        var r = Vector3.Dot(Vector3.Abs(plane.Normal), regionExtent) + epsilon;
        return d > r ? Front : d < -r ? Back : Spanning;
    }

    private List<CsgPolygon> RentList() => _arena.BuildLists.Count > 0 ? _arena.BuildLists.Pop() : new List<CsgPolygon>();

    private void ReturnList(List<CsgPolygon> spent)
    {
        spent.Clear();
        _arena.BuildLists.Push(spent);
    }

    /// <summary>Hands the polygons of a node's list to the lists of its children, splitting those the node's plane crosses.</summary>
    private void Distribute(List<CsgPolygon>? list, CsgPolygon chosen, CsgPlane plane, bool buildFront, bool buildBack,
        ref List<CsgPolygon>? frontList, ref List<CsgPolygon>? backList)
    {
        if (list is null) return;
        foreach (var p in list)
        {
            if (ReferenceEquals(p, chosen)) continue;
            var side = Classify(p, plane, out var f, out var b);
            if (side == Coplanar)
            {
                // Facing the same way, the polygon is part of the surface the plane already
                // stands for and drops out. Facing the other way, it is the far side of a
                // sheet (or slot) thinner than epsilon; dropping it would lose that surface
                // and mislabel everything beyond it, so it goes to the side it actually lies on.
                if (Vector3.Dot(p.Plane.Normal, plane.Normal) > 0) continue;
                side = MeanDistance(p, plane) >= 0 ? Front : Back;
            }
            switch (side)
            {
                case Front:
                    if (buildFront) (frontList ??= RentList()).Add(p);
                    break;
                case Back:
                    if (buildBack) (backList ??= RentList()).Add(p);
                    break;
                case Spanning:
                    if (buildFront && f is not null) (frontList ??= RentList()).Add(f);
                    if (buildBack && b is not null) (backList ??= RentList()).Add(b);
                    break;
            }
        }
    }

    /// <summary>Turns the tree into that of the complement solid (inside and outside swap).</summary>
    public CsgBspTree Invert()
    {
        if (_root is null) return this;
        var stack = _arena.NodeStack;
        stack.Clear();
        stack.Push(_root);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            n.Plane = n.Plane.Flipped();
            (n.Front, n.Back) = (n.Back, n.Front);
            if (n.Front is not null) stack.Push(n.Front);
            if (n.Back is not null) stack.Push(n.Back);
        }
        return this;
    }

    /// <summary>
    /// Appends to <paramref name="output"/> the parts of <paramref name="polygons"/> that lie outside
    /// the solid. A polygon lying on one of the solid's faces is kept when it faces the same way as
    /// that face and removed when it faces the other way. With <paramref name="asFlipped"/> each
    /// polygon is classified as if its orientation were reversed (the result keeps the given
    /// orientation); that spares flipping whole polygon lists back and forth.
    /// </summary>
    /// <remarks>
    /// A plane splits a polygon wherever it crosses it, even far from the face that plane came
    /// from, so most splits end with both halves kept. Each polygon's split history is therefore
    /// kept as a small tree, and wherever every piece under a split survives, the unsplit polygon
    /// is emitted instead of its pieces. Without this, the fragments of one cut are split again by
    /// the next and a block's mesh grows many times faster than its surface.
    /// </remarks>
    public void Clip(List<CsgPolygon> polygons, bool asFlipped, List<CsgPolygon> output)
    {
        if (_root is null)
        {
            output.AddRange(polygons);
            return;
        }
        var fragments = _arena.Fragments;
        var whole = _arena.Whole;
        foreach (var polygon in polygons)
        {
            fragments.Clear();
            fragments.Add(new Fragment(polygon, _root, -1));
            // Fragments are appended as they are made, so each is pushed down the tree once, in order.
            for (var i = 0; i < fragments.Count; i++)
            {
                var fr = fragments[i];
                var node = fr.Node;
                while (node is not null)
                {
                    var side = Classify(fr.Polygon, node.Plane, out var f, out var b);
                    if (side == Coplanar)
                        side = (Vector3.Dot(node.Plane.Normal, fr.Polygon.Plane.Normal) > 0) != asFlipped ? Front : Back;
                    if (side == Spanning)
                    {
                        if (f is null || b is null)
                        {
                            // A split that left one side with no area: the polygon is effectively on one side.
                            side = f is null ? Back : Front;
                        }
                        else
                        {
                            fr.FirstChild = fragments.Count;
                            fragments.Add(new Fragment(f, node.Front, i) { Kept = node.Front is null });
                            fragments.Add(new Fragment(b, node.Back, i) { Kept = false, Removed = node.Back is null });
                            break;
                        }
                    }
                    if (side == Front)
                    {
                        node = node.Front;
                        if (node is null) fr.Kept = true;
                    }
                    else
                    {
                        node = node.Back;
                        if (node is null) fr.Removed = true;
                    }
                }
                fr.Node = null;
                fragments[i] = fr;
            }

            // Bottom-up: a fragment is whole when it was kept, or it was split and both halves are whole.
            whole.Clear();
            for (var i = 0; i < fragments.Count; i++) whole.Add(false);
            for (var i = fragments.Count - 1; i >= 0; i--)
            {
                var fr = fragments[i];
                whole[i] = fr.FirstChild < 0 ? fr.Kept : whole[fr.FirstChild] && whole[fr.FirstChild + 1];
            }
            for (var i = 0; i < fragments.Count; i++)
            {
                var parent = fragments[i].Parent;
                if (whole[i] && (parent < 0 || !whole[parent])) output.Add(fragments[i].Polygon);
            }
        }
    }

    /// <summary>
    /// The splitting polygon: the largest one. A plane taken from a tiny fragment is only as
    /// accurate as a few float corners close together, and as a node it labels everything in its
    /// cell; taken late, it only meets the small cells left deep in the tree.
    /// </summary>
    private static CsgPolygon Largest(List<CsgPolygon> list)
    {
        var best = list[0];
        for (var i = 1; i < list.Count; i++)
            if (list[i].Radius > best.Radius) best = list[i];
        return best;
    }

    private static float MeanDistance(CsgPolygon p, CsgPlane plane)
    {
        var sum = 0f;
        foreach (var v in p.Vertices) sum += plane.Distance(v.Position);
        return sum / p.VertexCount;
    }

    /// <summary>
    /// Which side of <paramref name="plane"/> the polygon lies on; when it spans the plane, the two
    /// pieces (null for a piece left with fewer than three corners).
    /// </summary>
    private int Classify(CsgPolygon polygon, CsgPlane plane, out CsgPolygon? front, out CsgPolygon? back)
    {
        front = back = null;
        var centerDistance = plane.Distance(polygon.Center);
        if (centerDistance > polygon.Radius + _epsilon) return Front;
        if (centerDistance < -polygon.Radius - _epsilon) return Back;
        var verts = polygon.Vertices;
        var n = verts.Length;
        Span<int> types = n <= 64 ? stackalloc int[n] : new int[n];
        Span<float> dists = n <= 64 ? stackalloc float[n] : new float[n];
        var polygonType = 0;
        for (var i = 0; i < n; i++)
        {
            var d = plane.Distance(verts[i].Position);
            dists[i] = d;
            var t = d < -_epsilon ? Back : d > _epsilon ? Front : Coplanar;
            types[i] = t;
            polygonType |= t;
        }
        if (polygonType != Spanning) return polygonType;

        // Walk the edges once, giving corners to their side and a new corner to both where an edge crosses.
        int fc = 0, bc = 0;
        Span<CsgVertex> f = n <= 30 ? stackalloc CsgVertex[2 * n] : default;
        Span<CsgVertex> b = n <= 30 ? stackalloc CsgVertex[2 * n] : default;
        if (n > 30) _arena.SplitScratch(2 * n, out f, out b);
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            int ti = types[i], tj = types[j];
            if (ti != Back) f[fc++] = verts[i];
            if (ti != Front) b[bc++] = verts[i];
            if ((ti | tj) == Spanning)
            {
                var v = CsgVertex.Lerp(verts[i], verts[j], dists[i] / (dists[i] - dists[j]));
                f[fc++] = v;
                b[bc++] = v;
            }
        }
        if (fc >= 3) front = _arena.NewPolygon(f[..fc], polygon.Plane, polygon.Material);
        if (bc >= 3) back = _arena.NewPolygon(b[..bc], polygon.Plane, polygon.Material);
        return Spanning;
    }

    internal sealed class Node
    {
        public CsgPlane Plane;
        public Node? Front;
        public Node? Back;
    }

    internal struct Fragment(CsgPolygon polygon, Node? node, int parent)
    {
        public readonly CsgPolygon Polygon = polygon;
        public Node? Node = node;
        public readonly int Parent = parent;
        public int FirstChild = -1;
        public bool Kept;
        public bool Removed;
    }
}
