using System.Numerics;
using Isledig.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Isledig.Engine.Rendering.Material;
using EngineMesh = Isledig.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// Draws small opaque meshes that share a material and a program as one: each frame their
/// vertices are written in world space into a few dynamic meshes, and each of those is drawn once.
/// Under software GL every draw costs the frame's own thread a fixed price well above that of
/// moving a few dozen vertices, and the island is full of small things of one material (the pixel
/// blocks of the heaps, a bot's limbs). A group is drawn where its nearest member comes in the
/// front-to-back order.
/// </summary>
internal sealed class SmallMeshBatcher : IDisposable
{
    /// <summary>
    /// A mesh with more vertices than this is drawn on its own. Writing a few hundred vertices
    /// costs the frame thread a few microseconds, a draw of its own some thirty: the worker house
    /// and the boat (480 and 264) go with the rest.
    /// </summary>
    public const int MaxVertices = 512;
    private const int VerticesPerChunk = 16384;
    private const int IndicesPerChunk = VerticesPerChunk * 2;

    /// <summary>Renderers of one material drawn with one program, nearest first.</summary>
    private sealed class Group
    {
        public EngineMaterial? Material;
        public int Kind;
        public readonly List<MeshRenderer> Members = new();
    }

    private readonly List<Group> _groups = new();
    private int _groupCount;
    // Two sets of chunks used on alternate frames, so a buffer is never written while the frame before may still read it.
    private readonly MeshChunkPool _chunks = new(CreateChunk);

    /// <summary>Whether <paramref name="mesh"/> may go in a group: small, one part, no face too large for fog from its corners.</summary>
    public static bool Fits(EngineMesh mesh, MeshCache.Entry entry) =>
        mesh.VertexCount <= MaxVertices && entry.Submeshes.Length == 1 && entry.Submeshes[0].Length == 1 && !entry.LargeFaces;

    public void BeginFrame()
    {
        _chunks.BeginFrame();
    }

    /// <summary>Forgets the groups of the view drawn before.</summary>
    public void BeginView() => _groupCount = 0;

    /// <summary>The group for <paramref name="material"/> and <paramref name="kind"/>, and whether the renderer is its first member.</summary>
    public int Join(MeshRenderer renderer, EngineMaterial? material, int kind, out bool first)
    {
        for (var g = 0; g < _groupCount; g++)
        {
            var group = _groups[g];
            if (group.Material == material && group.Kind == kind)
            {
                group.Members.Add(renderer);
                first = false;
                return g;
            }
        }
        if (_groupCount == _groups.Count) _groups.Add(new Group());
        var fresh = _groups[_groupCount];
        fresh.Material = material;
        fresh.Kind = kind;
        fresh.Members.Clear();
        fresh.Members.Add(renderer);
        first = true;
        return _groupCount++;
    }

    public int MembersOf(int group) => _groups[group].Members.Count;

    /// <summary>Writes the members of <paramref name="group"/> into chunks, calling <paramref name="draw"/> for each filled chunk.</summary>
    public unsafe void Draw(int group, Action<RlMesh> draw)
    {
        var members = _groups[group].Members;
        var mesh = NextChunk();
        int vertices = 0, indices = 0;
        foreach (var r in members)
        {
            var source = r.Mesh!;
            var tris = source.GetIndices(0);
            if (vertices + source.VertexCount > VerticesPerChunk || indices + tris.Length > IndicesPerChunk)
            {
                Flush(mesh, vertices, indices, draw);
                mesh = NextChunk();
                vertices = indices = 0;
            }
            var world = r.Transform.LocalToWorld;
            // Normals go through the inverse transpose, as the programs' normal matrix would take them.
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var positions = source.Positions;
            var normals = source.Normals;
            var colors = source.Colors;
            var pos = (Vector3*)mesh.Vertices + vertices;
            var nor = (Vector3*)mesh.Normals + vertices;
            var col = (Raylib_cs.Color*)mesh.Colors + vertices;
            for (var v = 0; v < positions.Length; v++)
            {
                pos[v] = Vector3.Transform(positions[v], world);
                nor[v] = Vector3.TransformNormal(normals[v], normalMatrix);
                col[v] = RaylibMeshes.ToRaylib(colors[v]);
            }
            var idx = mesh.Indices + indices;
            for (var i = 0; i < tris.Length; i++) idx[i] = (ushort)(vertices + tris[i]);
            vertices += positions.Length;
            indices += tris.Length;
        }
        Flush(mesh, vertices, indices, draw);
    }

    private static unsafe void Flush(RlMesh mesh, int vertices, int indices, Action<RlMesh> draw)
    {
        if (indices == 0) return;
        Raylib.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexVertices, mesh.Vertices, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexNormals, mesh.Normals, vertices * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(mesh, RlMesh.VboIdIndexColors, mesh.Colors, vertices * 4, 0);
        Rlgl.UpdateVertexBufferElements(mesh.VboId[RlMesh.VboIdIndexIndices], mesh.Indices, indices * sizeof(ushort), 0);
        mesh.TriangleCount = indices / 3;
        draw(mesh);
    }

    private RlMesh NextChunk() => _chunks.Next();

    private static unsafe RlMesh CreateChunk()
    {
        var mesh = RaylibMeshes.Allocate(VerticesPerChunk, IndicesPerChunk);
        new Span<byte>(mesh.Vertices, VerticesPerChunk * 12).Clear();
        new Span<byte>(mesh.Normals, VerticesPerChunk * 12).Clear();
        new Span<byte>(mesh.Colors, VerticesPerChunk * 4).Clear();
        new Span<ushort>(mesh.Indices, IndicesPerChunk).Clear();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        _chunks.Dispose();
    }
}
