using System.Numerics;
using System.Runtime.InteropServices;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>
/// A closed solid as a list of convex polygons, each with a material index. Built from a
/// <see cref="Mesh"/> (one polygon per triangle) and written back to one with flat normals.
/// </summary>
internal sealed class CsgMesh
{
    public CsgMesh(CsgArena arena, List<CsgPolygon> polygons, int settledCount = 0)
    {
        Arena = arena;
        Polygons = polygons;
        SettledCount = Math.Clamp(settledCount, 0, polygons.Count);
    }

    /// <summary>Where the polygons live: they are valid until its next reset.</summary>
    public CsgArena Arena { get; }

    public List<CsgPolygon> Polygons { get; }

    /// <summary>
    /// How many leading polygons an operation passed through untouched and far from any corner it
    /// made: writing the mesh can copy them as they are instead of welding and checking them again.
    /// </summary>
    public int SettledCount { get; }

    public bool IsEmpty => Polygons.Count == 0;

    /// <summary>
    /// Reads every triangle of <paramref name="mesh"/> through <paramref name="transform"/>; triangles
    /// of submesh s get material <paramref name="submeshMaterials"/>[s] (the last entry when the
    /// array is shorter). A mirroring transform has its winding reversed so faces still point out.
    /// Triangles without area are skipped.
    /// </summary>
    /// <remarks>
    /// Consecutive triangles that fan out of one corner in one plane (as quads and the polygons of an
    /// earlier cut are written) are read back as one convex polygon: every polygon costs splits and
    /// tree nodes, so reading a cut block as its polygons rather than its triangles keeps the next
    /// cut several times cheaper.
    /// </remarks>
    public static CsgMesh FromMesh(CsgArena arena, Mesh mesh, Matrix4x4 transform, ReadOnlySpan<int> submeshMaterials)
    {
        var mirrored = transform.GetDeterminant() < 0;
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var polygons = arena.NewList();
        var fan = arena.Fan;
        fan.Clear();
        var fanPlane = default(CsgPlane);
        var fanMaterial = 0;
        Span<CsgVertex> tri = stackalloc CsgVertex[3];

        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            var material = submeshMaterials.Length == 0 ? 0 : submeshMaterials[Math.Min(s, submeshMaterials.Length - 1)];
            var idx = mesh.GetIndices(s);
            for (var i = 0; i + 2 < idx.Length; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var vi = idx[i + (mirrored ? 2 - k : k)];
                    var n = Vector3.TransformNormal(normals[vi], normalMatrix);
                    n = n.LengthSquared() > 1e-30f ? Vector3.Normalize(n) : n;
                    tri[k] = new CsgVertex(Vector3.Transform(positions[vi], transform), n, colors[vi]);
                }
                if (!CsgPlane.TryFromPolygon(tri, out var plane, out var twiceArea)) continue;
                plane = PreferStoredNormal(plane, twiceArea, tri);
                if (mirrored)
                {
                    // Reversed winding fans out of the last corner: rotate so the shared corner leads.
                    (tri[0], tri[1], tri[2]) = (tri[2], tri[0], tri[1]);
                }
                if (fan.Count >= 3 && material == fanMaterial && ExtendsFan(fan, fanPlane, plane, tri))
                {
                    fan.Add(tri[2]);
                    continue;
                }
                Flush(arena, polygons, fan, fanPlane, fanMaterial);
                fan.Add(tri[0]);
                fan.Add(tri[1]);
                fan.Add(tri[2]);
                fanPlane = plane;
                fanMaterial = material;
            }
            Flush(arena, polygons, fan, fanPlane, fanMaterial);
        }
        return new CsgMesh(arena, polygons);
    }

    /// <summary>Ends the fan read so far as one polygon (when it has three corners) and starts an empty one.</summary>
    private static void Flush(CsgArena arena, List<CsgPolygon> polygons, List<CsgVertex> fan, CsgPlane fanPlane, int fanMaterial)
    {
        if (fan.Count >= 3)
        {
            var w = 0f;
            foreach (var v in fan) w += Vector3.Dot(fanPlane.Normal, v.Position);
            polygons.Add(arena.NewPolygon(CollectionsMarshal.AsSpan(fan), new CsgPlane(fanPlane.Normal, w / fan.Count), fanMaterial));
        }
        fan.Clear();
    }

    /// <summary>
    /// A flat-shaded triangle carries its face's normal in its corners; for faces written by an
    /// earlier cut that is the exact plane normal the cut worked with. Taking it over the normal
    /// recomputed from the corners keeps every fragment of one face on one plane: recomputed from a
    /// needle-thin fan triangle's float corners, the normal can point anywhere, and such a triangle
    /// then stands in the tree as a plane across the whole block.
    /// The stored normal is used when the three corners agree on it and, for a well-shaped
    /// triangle, it matches the computed one; for a needle, when the corners lie on its plane.
    /// Smooth-shaded corners keep the computed plane.
    /// </summary>
    private static CsgPlane PreferStoredNormal(CsgPlane computed, float twiceArea, ReadOnlySpan<CsgVertex> tri)
    {
        var n = tri[0].Normal;
        if (Vector3.Dot(n, tri[1].Normal) < 0.99999f || Vector3.Dot(n, tri[2].Normal) < 0.99999f) return computed;
        if (MathF.Abs(n.LengthSquared() - 1f) > 1e-3f) return computed;
        var p0 = tri[0].Position;
        var p1 = tri[1].Position;
        var p2 = tri[2].Position;
        var longest = MathF.Max(Vector3.DistanceSquared(p0, p1), MathF.Max(Vector3.DistanceSquared(p1, p2), Vector3.DistanceSquared(p2, p0)));
        var d0 = Vector3.Dot(n, p0);
        var d1 = Vector3.Dot(n, p1);
        var d2 = Vector3.Dot(n, p2);
        var w = (d0 + d1 + d2) / 3f;
        if (twiceArea > 1e-2f * longest)
        {
            if (Vector3.Dot(n, computed.Normal) < 0.999f) return computed;
        }
        else
        {
            var off = MathF.Max(MathF.Abs(d0 - w), MathF.Max(MathF.Abs(d1 - w), MathF.Abs(d2 - w)));
            if (off > 1e-4f * MathF.Sqrt(longest)) return computed;
        }
        return new CsgPlane(n, w);
    }

    /// <summary>
    /// Whether triangle (first, last, c) continues the fan in its plane and leaves it convex.
    /// Exact position matches are what a fan written by us produces; anything else starts a new polygon.
    /// </summary>
    private static bool ExtendsFan(List<CsgVertex> fan, CsgPlane fanPlane, CsgPlane plane, ReadOnlySpan<CsgVertex> tri)
    {
        if (tri[0].Position != fan[0].Position || tri[1].Position != fan[^1].Position) return false;
        if (Vector3.Dot(fanPlane.Normal, plane.Normal) < 0.99999f) return false;
        var n = fanPlane.Normal;
        var c = tri[2].Position;
        // Convex at the old last corner, at the new corner, and at the first corner.
        return Vector3.Dot(Vector3.Cross(fan[^1].Position - fan[^2].Position, c - fan[^1].Position), n) >= 0
            && Vector3.Dot(Vector3.Cross(c - fan[^1].Position, fan[0].Position - c), n) >= 0
            && Vector3.Dot(Vector3.Cross(fan[0].Position - c, fan[1].Position - fan[0].Position), n) >= 0;
    }

    /// <summary>Enclosed volume of a closed solid (divergence theorem), accumulated in double.</summary>
    public double Volume()
    {
        double v = 0;
        foreach (var p in Polygons)
        {
            var vertices = p.Vertices;
            var a = vertices[0].Position;
            for (var i = 1; i + 1 < vertices.Length; i++)
                v += Vector3.Dot(a, Vector3.Cross(vertices[i].Position, vertices[i + 1].Position));
        }
        return v / 6.0;
    }

    /// <summary>Axis-aligned bounds of all corners; (0, 0) when empty.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Polygons.Count == 0) return default;
        var min = Polygons[0].Min;
        var max = Polygons[0].Max;
        foreach (var p in Polygons)
        {
            min = Vector3.Min(min, p.Min);
            max = Vector3.Max(max, p.Max);
        }
        return (min, max);
    }

    /// <summary>
    /// This solid minus <paramref name="cutter"/>. Faces of this solid outside the cutter are kept
    /// with their materials; faces of the cutter inside this solid are kept turned inside out, with
    /// the cutter polygons' own material index. Both solids must be closed.
    /// </summary>
    /// <remarks>
    /// Equivalent to the classic tree form (invert A, clip A by B, clip B by A, clip inverted B by A,
    /// merge, invert back) but with the trees used only to classify: the polygons travel as lists,
    /// which avoids re-splitting the cutter's faces by the target's planes during a final merge.
    /// Polygons whose bounds miss the other solid's bounds skip the tree walk altogether, which is
    /// exact for closed solids and keeps the untouched faces of a block out of the cost.
    /// </remarks>
    public CsgMesh Subtract(CsgMesh cutter, float epsilon)
    {
        var arena = Arena;
        var (aMin, aMax) = Bounds();
        var (bMin, bMax) = cutter.Bounds();
        var pad = new Vector3(epsilon);
        aMin -= pad; aMax += pad; bMin -= pad; bMax += pad;
        if (IsEmpty || cutter.IsEmpty || !Overlaps(aMin, aMax, bMin, bMax))
        {
            var unchanged = arena.NewList();
            unchanged.AddRange(Polygons);
            return new CsgMesh(arena, unchanged, Polygons.Count);
        }

        var result = arena.NewList();

        // The target's faces near the cutter are clipped against it, classified as the inverted
        // target would be; the rest are certainly outside the cutter.
        var nearCutter = arena.NewList();
        foreach (var p in Polygons)
        {
            if (Overlaps(p.Min, p.Max, bMin, bMax)) nearCutter.Add(p);
            else result.Add(p);
        }
        var settled = result.Count;
        var cutterTree = CsgBspTree.Build(arena, cutter.Polygons, epsilon);
        cutterTree.Clip(nearCutter, asFlipped: true, result);

        // The cutter's faces inside the target, turned to face into the hole. Faces outside the
        // target's bounds are certainly outside it.
        var nearTarget = arena.NewList();
        var regionMin = new Vector3(float.MaxValue);
        var regionMax = new Vector3(float.MinValue);
        foreach (var p in cutter.Polygons)
        {
            if (!Overlaps(p.Min, p.Max, aMin, aMax)) continue;
            nearTarget.Add(p);
            regionMin = Vector3.Min(regionMin, p.Min);
            regionMax = Vector3.Max(regionMax, p.Max);
        }
        if (nearTarget.Count > 0)
        {
            // Only the cutter's faces are classified by this tree, so it need only be right inside their bounds.
            var outsideTarget = CsgBspTree.Build(arena, Polygons, epsilon, (regionMin - pad, regionMax + pad)).Invert();
            var inside = arena.NewList();
            outsideTarget.Clip(nearTarget, asFlipped: false, inside);
            // Second pass settles faces the two solids share: a cutter face lying on a target face is
            // dropped whichever way it points, so the hole never gets a double skin.
            var flipped = arena.NewList();
            foreach (var p in inside) flipped.Add(arena.Flipped(p));
            outsideTarget.Clip(flipped, asFlipped: false, result);
        }
        return new CsgMesh(arena, result, settled);
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
}
