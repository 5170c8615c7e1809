using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>
/// Carves one mesh out of another (target minus cutter), both placed in the world, for digging
/// into blocks. The result is in world space.
/// </summary>
/// <remarks>
/// Cost and recommended use. A block is a 12-triangle unit cube; each hit cuts it with a low-poly
/// sphere at a point near its surface, and each cut adds the sphere's faces that fall inside the
/// block, so the mesh grows with every hit (about 800-1000 triangles after five hits).
/// Recommended cutter: an icosphere of one subdivision (<c>MeshBuilder.Sphere(center, r, color, 1)</c>,
/// 80 triangles) with a radius of about 0.3 of the block's size, and at most 6 hits per block
/// (8 still fits). Measured with MeshCutBenchmarks (short job, busy desktop machine): first hit
/// about 0.15 ms, sixth hit about 1.0 ms and eighth about 0.7 ms median, against a budget of 2 ms
/// for the last hit. A two-subdivision sphere (320 triangles) costs about 4.2 ms on the sixth hit
/// and is over budget; a bare icosahedron (20 triangles, about 0.25 ms) cuts visibly faceted holes.
/// </remarks>
public static class MeshSubtraction
{
    /// <summary>Distance under which a corner lies on a plane, relative to the target's size.</summary>
    public const float RelativeEpsilon = 1e-5f;

    /// <summary>Results past this many polygons are treated as a failed operation (runaway splitting).</summary>
    public const int MaxPolygons = 200_000;

    /// <summary>
    /// Target minus cutter, in world space. Target faces keep the material of their submesh
    /// (<paramref name="targetMaterials"/>[s], the last entry for submeshes past its end); faces
    /// opened by the cutter carry <paramref name="cutterMaterial"/>, which is added to the list once
    /// (reused if the target already has it, as after earlier cuts with the same material).
    /// Submeshes are grouped by material and materials with no faces left are dropped.
    /// A cutter that misses yields the target unchanged (in world space).
    /// Returns null when nothing is left, or the input is degenerate (no triangles, no material,
    /// non-finite placement), or the operation fails; it never throws.
    /// </summary>
    public static CutResult? Subtract(Mesh target, Matrix4x4 targetToWorld, Material[] targetMaterials,
        Mesh cutter, Matrix4x4 cutterToWorld, Material cutterMaterial)
    {
        try
        {
            return SubtractCore(target, targetToWorld, targetMaterials, cutter, cutterToWorld, cutterMaterial);
        }
        catch (Exception)
        {
            // A failed cut leaves the block as it was; the caller only needs to know there is no result.
            return null;
        }
    }

    private static CutResult? SubtractCore(Mesh? target, Matrix4x4 targetToWorld, Material[]? targetMaterials,
        Mesh? cutter, Matrix4x4 cutterToWorld, Material? cutterMaterial)
    {
        if (target is null || cutter is null || targetMaterials is null || cutterMaterial is null) return null;
        if (target.TriangleCount == 0 || cutter.TriangleCount == 0 || targetMaterials.Length == 0) return null;
        if (!IsFinite(targetToWorld) || !IsFinite(cutterToWorld)) return null;

        // Everything the cut works through comes from this thread's arena; only the result is new.
        var arena = CsgArena.ForThisThread;
        arena.Reset();
        try
        {
            return SubtractIn(arena, target, targetToWorld, targetMaterials, cutter, cutterToWorld, cutterMaterial);
        }
        finally
        {
            // The materials are the caller's: the arena does not hold on to them until the next cut.
            arena.Materials.Clear();
        }
    }

    private static CutResult? SubtractIn(CsgArena arena, Mesh target, Matrix4x4 targetToWorld, Material[] targetMaterials,
        Mesh cutter, Matrix4x4 cutterToWorld, Material cutterMaterial)
    {
        var materials = arena.Materials;
        var submeshCount = target.SubmeshCount;
        Span<int> submeshMaterial = submeshCount <= 32 ? stackalloc int[submeshCount] : new int[submeshCount];
        for (var s = 0; s < submeshMaterial.Length; s++)
        {
            var m = targetMaterials[Math.Min(s, targetMaterials.Length - 1)];
            if (m is null) return null;
            submeshMaterial[s] = IndexOrAdd(materials, m);
        }
        var cutterIndex = IndexOrAdd(materials, cutterMaterial);

        // Work near the origin: world coordinates of a block far from it would spend float precision
        // on the offset rather than on the cut.
        var center = Vector3.Transform(target.Bounds.Center, targetToWorld);
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(center.Z)) return null;
        var toLocal = Matrix4x4.CreateTranslation(-center);
        var a = CsgMesh.FromMesh(arena, target, targetToWorld * toLocal, submeshMaterial);
        if (a.IsEmpty) return null;
        var b = CsgMesh.FromMesh(arena, cutter, cutterToWorld * toLocal, new ReadOnlySpan<int>(in cutterIndex));
        if (b.IsEmpty) return null;

        var (min, max) = a.Bounds();
        var size = max - min;
        var scale = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!(scale > 0) || !float.IsFinite(scale)) return null;
        var epsilon = scale * RelativeEpsilon;

        var result = a.Subtract(b, epsilon);
        if (result.Polygons.Count > MaxPolygons) return null;
        var used = arena.UsedMaterials;
        var mesh = CsgMeshWriter.Write(result, materials.Count, epsilon, center, target.Name, used);
        if (mesh is null) return null;

        // A closed result has a positive volume no larger than the target's; anything else means the
        // classification went wrong (or only dust is left) and the cut is not worth showing.
        // Measured on the polygons near the origin: the written mesh is back in world coordinates,
        // where float sums lose the digits this comparison needs.
        var volume = result.Volume();
        var tiny = (double)scale * scale * scale * 1e-6;
        if (!(volume > tiny) || volume > a.Volume() * 1.0001 + tiny) return null;

        var resultMaterials = new Material[used.Count];
        for (var i = 0; i < used.Count; i++) resultMaterials[i] = materials[used[i]];
        return new CutResult(mesh, resultMaterials, used.IndexOf(cutterIndex));
    }

    private static int IndexOrAdd(List<Material> materials, Material m)
    {
        for (var i = 0; i < materials.Count; i++)
            if (ReferenceEquals(materials[i], m)) return i;
        materials.Add(m);
        return materials.Count - 1;
    }

    private static bool IsFinite(Matrix4x4 m)
    {
        for (var r = 0; r < 4; r++)
        for (var c = 0; c < 4; c++)
            if (!float.IsFinite(m[r, c])) return false;
        return true;
    }
}
