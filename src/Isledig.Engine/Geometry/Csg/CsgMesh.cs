using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>
/// A closed solid as a list of convex polygons, each with a material index. Built from a
/// <see cref="Mesh"/> (one polygon per triangle) and written back to one with flat normals.
/// </summary>
public sealed class CsgMesh
{
    public CsgMesh(List<CsgPolygon> polygons) => Polygons = polygons;

    public List<CsgPolygon> Polygons { get; }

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
    public static CsgMesh FromMesh(Mesh mesh, Matrix4x4 transform, IReadOnlyList<int> submeshMaterials)
    {
        var mirrored = transform.GetDeterminant() < 0;
        var normalMatrix = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var polygons = new List<CsgPolygon>(mesh.TriangleCount);
        var fan = new List<CsgVertex>(16);
        var fanPlane = default(CsgPlane);
        var fanMaterial = 0;
        var tri = new CsgVertex[3];

        void Flush()
        {
            if (fan.Count >= 3 && CsgPolygon.Create(fan.ToArray(), fanMaterial) is { } p) polygons.Add(p);
            fan.Clear();
        }

        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            var material = submeshMaterials.Count == 0 ? 0 : submeshMaterials[Math.Min(s, submeshMaterials.Count - 1)];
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
                if (!CsgPlane.TryFromPolygon(tri, out var plane, out _)) continue;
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
                Flush();
                fan.Add(tri[0]);
                fan.Add(tri[1]);
                fan.Add(tri[2]);
                fanPlane = plane;
                fanMaterial = material;
            }
            Flush();
        }
        return new CsgMesh(polygons);
    }

    /// <summary>
    /// Whether triangle (first, last, c) continues the fan in its plane and leaves it convex.
    /// Exact position matches are what a fan written by us produces; anything else starts a new polygon.
    /// </summary>
    private static bool ExtendsFan(List<CsgVertex> fan, CsgPlane fanPlane, CsgPlane plane, CsgVertex[] tri)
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
        var (aMin, aMax) = Bounds();
        var (bMin, bMax) = cutter.Bounds();
        var pad = new Vector3(epsilon);
        aMin -= pad; aMax += pad; bMin -= pad; bMax += pad;
        if (IsEmpty || cutter.IsEmpty || !Overlaps(aMin, aMax, bMin, bMax)) return new CsgMesh(new List<CsgPolygon>(Polygons));

        var result = new List<CsgPolygon>(Polygons.Count * 2);

        // The target's faces near the cutter are clipped against it, classified as the inverted
        // target would be; the rest are certainly outside the cutter.
        var nearCutter = new List<CsgPolygon>();
        foreach (var p in Polygons)
        {
            if (Overlaps(p.Min, p.Max, bMin, bMax)) nearCutter.Add(p);
            else result.Add(p);
        }
        var cutterTree = CsgBspTree.Build(cutter.Polygons, epsilon);
        cutterTree.Clip(nearCutter, asFlipped: true, result);

        // The cutter's faces inside the target, turned to face into the hole. Faces outside the
        // target's bounds are certainly outside it.
        var nearTarget = new List<CsgPolygon>();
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
            var outsideTarget = CsgBspTree.Build(Polygons, epsilon, (regionMin - pad, regionMax + pad)).Invert();
            var inside = new List<CsgPolygon>();
            outsideTarget.Clip(nearTarget, asFlipped: false, inside);
            // Second pass settles faces the two solids share: a cutter face lying on a target face is
            // dropped whichever way it points, so the hole never gets a double skin.
            var flipped = new List<CsgPolygon>(inside.Count);
            foreach (var p in inside) flipped.Add(p.Flipped());
            outsideTarget.Clip(flipped, asFlipped: false, result);
        }
        return new CsgMesh(result);
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;
}
