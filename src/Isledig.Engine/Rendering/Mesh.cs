/*
 * Holds triangle geometry and the axis-aligned box around it. Set replaces everything at once: it
 * fills in missing normals and colours, checks the lengths and indices, then refreshes Bounds and
 * raises Version. Code that edits the exposed arrays in place must call MarkChanged itself, which
 * raises Version but leaves Bounds as the last Set computed them.
 */
using System.Numerics;

namespace Isledig.Engine.Rendering;

/// <summary>
/// Triangle mesh: positions with normals and vertex colours, and one index list per material
/// slot (submesh). Renderers upload a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Color[] _colors = [];
    private List<int[]> _submeshes = new();

    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }

    public Vector3[] Positions => _positions;
    public Vector3[] Normals => _normals;
    /// <summary>Per-vertex colours; multiplied with the material colour when drawn.</summary>
    public Color[] Colors => _colors;
    public IReadOnlyList<int[]> Submeshes => _submeshes;
    public int SubmeshCount => _submeshes.Count;
    public int VertexCount => _positions.Length;
    public int TriangleCount => _submeshes.Sum(s => s.Length) / 3;

    /// <summary>Replaces the whole mesh. Colours may be empty (white); normals may be empty (computed per face).</summary>
    public void Set(Vector3[] positions, Vector3[]? normals, Color[]? colors, IEnumerable<int[]> submeshes)
    {
        // The caller's array is kept, not copied, so later writes to it change this mesh.
        _positions = positions;
        // Computing normals walks submeshes here, and ToList walks it again below, so the sequence
        // must give the same lists each time.
        _normals = normals is { Length: > 0 } ? normals : ComputeFlatNormals(positions, submeshes);
        _colors = colors is { Length: > 0 } ? colors : Enumerable.Repeat(Color.White, positions.Length).ToArray();
        if (_normals.Length != positions.Length || _colors.Length != positions.Length)
            throw new ArgumentException("Normals and colours must match the positions.");
        _submeshes = submeshes.ToList();
        foreach (var s in _submeshes)
        {
            if (s.Length % 3 != 0) throw new ArgumentException("Index lists must hold whole triangles.");
            // The cast to uint turns a negative index into a huge one (-1 becomes 4294967295), so
            // one comparison catches both ends of the range.
            foreach (var i in s)
                if ((uint)i >= (uint)positions.Length) throw new ArgumentException("Index out of range.");
        }
        Bounds = ComputeBounds(positions);
        Version++;
    }

    public void MarkChanged() => Version++;

    public Bounds Bounds { get; private set; }

    public int[] GetIndices(int submesh) => _submeshes[submesh];

    private static Bounds ComputeBounds(Vector3[] ps)
    {
        // A mesh without vertices gets a zero-size box at the origin.
        if (ps.Length == 0) return default;
        var min = ps[0];
        var max = ps[0];
        foreach (var p in ps)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    private static Vector3[] ComputeFlatNormals(Vector3[] ps, IEnumerable<int[]> submeshes)
    {
        var n = new Vector3[ps.Length];
        foreach (var s in submeshes)
            for (var i = 0; i + 2 < s.Length; i += 3)
            {
                // The cross product is left at its full length, twice the triangle's area, so a
                // vertex shared by several triangles leans towards the larger ones. Corners
                // (0,0,0), (0,0,1), (1,0,0) give (0,1,0).
                var face = Vector3.Cross(ps[s[i + 1]] - ps[s[i]], ps[s[i + 2]] - ps[s[i]]);
                n[s[i]] += face;
                n[s[i + 1]] += face;
                n[s[i + 2]] += face;
            }
        // Vertices that no triangle uses, or whose faces cancel out or have no area, point up,
        // since normalising a zero vector would give NaN.
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>Volume enclosed by a closed mesh (all submeshes), by the divergence theorem.</summary>
    public float Volume()
    {
        // Sums six times the signed volume of the tetrahedron between the origin and each
        // triangle; parts outside the mesh cancel. Reversing the winding flips the sign. For the
        // tetrahedron with corners at the origin and one unit along each axis, only the slanted
        // face counts, giving 1 / 6.
        double v = 0;
        foreach (var s in _submeshes)
            for (var i = 0; i + 2 < s.Length; i += 3)
                v += Vector3.Dot(_positions[s[i]], Vector3.Cross(_positions[s[i + 1]], _positions[s[i + 2]]));
        return (float)(v / 6.0);
    }
}

/// <summary>Axis-aligned box given by centre and half size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Boxes that merely touch count as intersecting, as points on the surface count for Contains.
    /// </summary>
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    /// <summary>The axis-aligned box round this one's corners moved by <paramref name="m"/>.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        // Starts from the moved centre with no size, a point that already lies between the moved
        // corners under an affine matrix, so it does not enlarge the result.
        var result = new Bounds(Vector3.Transform(Center, m), default);
        for (var i = 0; i < 8; i++)
        {
            // The low three bits of i choose the sign on each axis: i = 5 (binary 101) gives +X,
            // -Y, +Z, so the loop visits each corner once.
            var corner = Center + new Vector3(
                (i & 1) == 0 ? -Extents.X : Extents.X,
                (i & 2) == 0 ? -Extents.Y : Extents.Y,
                (i & 4) == 0 ? -Extents.Z : Extents.Z);
            result = result.Encapsulate(Vector3.Transform(corner, m));
        }
        return result;
    }
}
