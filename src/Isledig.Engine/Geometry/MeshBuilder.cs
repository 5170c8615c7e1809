/*
 * Gathers triangles in three parallel corner lists (position, normal, colour) plus one index list
 * per submesh, and turns them into a Mesh. The shape methods and Append all come down to Triangle,
 * which writes into the submesh last chosen with Submesh, or submesh 0 at first. Normals are
 * derived from corner order, so corners must run counter-clockwise seen from the front. Build
 * merges equal corners into new lists and leaves the gathered ones as they are, so a builder can
 * keep growing and be built again.
 */
using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Geometry;

/// <summary>
/// Accumulates flat-shaded triangles with vertex colours into submeshes, then produces a
/// <see cref="Mesh"/>. Used for the voxel look: boxes, low-poly spheres, merged static scenery.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<List<int>> _submeshes = new() { new List<int>() };
    private int _current;

    public int VertexCount => _positions.Count;

    /// <summary>Selects (creating as needed) the submesh that following triangles go to.</summary>
    public MeshBuilder Submesh(int index)
    {
        while (_submeshes.Count <= index) _submeshes.Add(new List<int>());
        // Submeshes skipped over are created too: Submesh(2) on a new builder leaves 1 empty, and
        // it still keeps its place in the built mesh.
        _current = index;
        return this;
    }

    /// <summary>
    /// Adds three corners of its own on every call, even where neighbours touch, because each
    /// corner carries its face's normal; that is what makes the shading flat.
    /// </summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        // A triangle with next to no area has no usable direction, and normalizing a zero vector
        // gives NaN, so it gets an upward normal and is still added.
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = _positions.Count;
        _positions.Add(a); _positions.Add(b); _positions.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
        var s = _submeshes[_current];
        s.Add(i); s.Add(i + 1); s.Add(i + 2);
    }

    /// <summary>A quad a-b-c-d, counter-clockwise seen from its front.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        // Both halves share the diagonal a-c and keep the quad's winding. Each computes its own
        // normal, so Build can merge a and c only if the two come out exactly equal.
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>An axis-aligned box, optionally transformed; <paramref name="top"/> colours the +y face.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Color? top = null, Matrix4x4? transform = null, float sideShade = 1f)
    {
        var h = size * 0.5f;
        var m = transform ?? Matrix4x4.Identity;
        // Takes corner signs of -1 or 1. The transform applies after the centre is added, so it
        // moves the centre as well as the corners.
        Vector3 P(float x, float y, float z) => Vector3.Transform(center + new Vector3(x * h.X, y * h.Y, z * h.Z), m);
        var side = color.Scale(sideShade);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top ?? color);      // +y
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color.Scale(0.7f)); // -y
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), side);               // +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), side);           // -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), side);               // +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), side);           // -x
        return this;
    }

    /// <summary>A low-poly sphere (subdivided icosahedron).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, Color color, int subdivisions = 1)
    {
        var (verts, tris) = Icosphere(subdivisions);
        for (var i = 0; i < tris.Count; i += 3)
            Triangle(center + verts[tris[i]] * radius, center + verts[tris[i + 1]] * radius, center + verts[tris[i + 2]] * radius, color);
        return this;
    }

    /// <summary>A cylinder along y with <paramref name="segments"/> flat sides.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, int segments, Color color, Color? top = null)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var up = new Vector3(0, height, 0);
            // The angle runs from +x towards +z, which is clockwise seen from above; p1 therefore
            // comes before p0 here and in the top cap, and after it in the bottom cap, to face
            // outwards.
            Quad(baseCenter + p1, baseCenter + p0, baseCenter + p0 + up, baseCenter + p1 + up, color);
            Triangle(baseCenter + up, baseCenter + p1 + up, baseCenter + p0 + up, top ?? color);
            Triangle(baseCenter, baseCenter + p0, baseCenter + p1, color.Scale(0.7f));
        }
        return this;
    }

    /// <summary>Appends every triangle of <paramref name="mesh"/>, transformed, into the current submesh.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            for (var i = 0; i < idx.Length; i += 3)
            {
                // The first corner's colour stands for the whole triangle, and the source normals
                // are not read: Triangle derives new ones from the transformed corners.
                var c = mesh.Colors[idx[i]];
                if (tint is { } t) c *= t;
                Triangle(Vector3.Transform(mesh.Positions[idx[i]], transform), Vector3.Transform(mesh.Positions[idx[i + 1]], transform), Vector3.Transform(mesh.Positions[idx[i + 2]], transform), c);
            }
        }
        return this;
    }

    public Mesh Build(string name = "mesh")
    {
        // Corners written once per triangle that are alike in every way are kept once: the two
        // triangles of a flat quad share two of them, so the GL shades four corners instead of six.
        var index = new Dictionary<(Vector3, Vector3, Color), int>(_positions.Count);
        // Maps each gathered corner to its kept one. A flat quad's corners a b c a c d become 0 1
        // 2 0 2 3, so four are stored.
        var remap = new int[_positions.Count];
        var positions = new List<Vector3>(_positions.Count);
        var normals = new List<Vector3>(_positions.Count);
        var colors = new List<Color>(_positions.Count);
        for (var i = 0; i < _positions.Count; i++)
        {
            var key = (_positions[i], _normals[i], _colors[i]);
            if (!index.TryGetValue(key, out var kept))
            {
                kept = positions.Count;
                index.Add(key, kept);
                positions.Add(_positions[i]);
                normals.Add(_normals[i]);
                colors.Add(_colors[i]);
            }
            remap[i] = kept;
        }
        var mesh = new Mesh(name);
        mesh.Set(positions.ToArray(), normals.ToArray(), colors.ToArray(), _submeshes.Select(s => s.Select(v => remap[v]).ToArray()));
        return mesh;
    }

    /// <summary>
    /// Spans -0.5 to 0.5 on each axis; the bottom face is still darkened to 0.7 by Box.
    /// </summary>
    public static Mesh UnitCube(Color color) => new MeshBuilder().Box(Vector3.Zero, Vector3.One, color, sideShade: 1f).Build("cube");

    private static (List<Vector3> Verts, List<int> Tris) Icosphere(int subdivisions)
    {
        // The golden ratio, about 1.618, makes the twelve corners below those of a regular
        // icosahedron; the face list refers to them by position, so their order matters.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var verts = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
        var tris = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        for (var s = 0; s < subdivisions; s++)
        {
            var cache = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // The smaller index goes in the high half, so edges 3-7 and 7-3 share a key and
                // neighbouring triangles share one midpoint.
                var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (cache.TryGetValue(key, out var m)) return m;
                verts.Add(Vector3.Normalize((verts[a] + verts[b]) * 0.5f));
                return cache[key] = verts.Count - 1;
            }
            var next = new List<int>();
            for (var i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, wound like their parent: 20 faces
                // become 80, then 320.
                next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
            }
            tris = next;
        }
        return (verts, tris);
    }
}
