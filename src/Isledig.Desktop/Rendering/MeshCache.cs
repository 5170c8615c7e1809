using System.Numerics;
using EngineMesh = Isledig.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Bounds = Isledig.Engine.Rendering.Bounds;
using MeshTiles = Isledig.Engine.Rendering.MeshTiles;
using Raylib_cs;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes: uploaded once per <see cref="EngineMesh.Version"/>, one or more
/// Raylib meshes per submesh (Raylib indices are 16-bit, so big submeshes are split, and a wide
/// mesh's are cut into squares of the ground, <see cref="MeshTiles"/>, each with its own bounds so
/// the parts off-screen can be left out), and unloaded when no renderer has drawn them for a while.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int MaxVerticesPerPart = 65535;

    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    public int UnusedFramesBeforeUnload { get; set; } = 300;

    private readonly Dictionary<EngineMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _expired = new();
    private readonly List<RlMesh> _parts = new();
    private readonly List<int> _vertices = new();
    private readonly List<ushort> _indices = new();
    private readonly List<Bounds> _partBounds = new();
    private readonly List<int> _tileOrder = new();
    private readonly List<int> _tileStarts = new();
    private int[] _remap = [];
    private int[] _remapStamp = [];
    private int _stamp;
    private int _frame;

    public int Count => _entries.Count;
    public int Uploads { get; private set; }

    public sealed class Entry
    {
        public int Version;
        public int LastUsedFrame;
        /// <summary>Parts of each submesh.</summary>
        public RlMesh[][] Submeshes = [];
        /// <summary>Local bounds of each part, for culling; set only when a submesh has more than one part.</summary>
        public Bounds[][] PartBounds = [];
        /// <summary>Some face is too large for fog worked out at its corners.</summary>
        public bool LargeFaces;
    }

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploading it if it is new or has changed.</summary>
    public Entry Get(EngineMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry { Version = -1 };
            _entries.Add(mesh, entry);
        }
        if (entry.Version != mesh.Version)
        {
            Unload(entry);
            entry.Submeshes = Upload(mesh, entry.Submeshes, ref entry.PartBounds);
            entry.LargeFaces = HasLargeFaces(mesh);
            entry.Version = mesh.Version;
            Uploads++;
        }
        entry.LastUsedFrame = _frame;
        return entry;
    }

    /// <summary>Ends a frame; every so often frees meshes that are no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0) return;
        foreach (var (mesh, entry) in _entries)
            if (_frame - entry.LastUsedFrame > UnusedFramesBeforeUnload) _expired.Add(mesh);
        foreach (var mesh in _expired)
        {
            Unload(_entries[mesh]);
            _entries.Remove(mesh);
        }
        _expired.Clear();
    }

    /// <summary>
    /// Uploads every submesh of <paramref name="mesh"/>, in parts. The arrays of its last upload
    /// (<paramref name="previous"/>, already unloaded) are filled again where they fit, so a mesh
    /// cut again and again makes no garbage here.
    /// </summary>
    private RlMesh[][] Upload(EngineMesh mesh, RlMesh[][] previous, ref Bounds[][] partBounds)
    {
        var result = previous.Length == mesh.SubmeshCount ? previous : new RlMesh[mesh.SubmeshCount][];
        if (partBounds.Length != mesh.SubmeshCount) partBounds = new Bounds[mesh.SubmeshCount][];
        var tiled = MeshTiles.IsWide(mesh.Bounds);
        if (_remap.Length < mesh.VertexCount)
        {
            _remap = new int[mesh.VertexCount];
            _remapStamp = new int[mesh.VertexCount];
        }
        var parts = _parts;
        var vertices = _vertices;
        var indices = _indices;
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            parts.Clear();
            _partBounds.Clear();
            var tris = mesh.GetIndices(s);
            var triangles = tris.Length / 3;
            if (tiled) MeshTiles.Order(mesh.Positions, tris, MeshTiles.TileSize, _tileOrder, _tileStarts);
            var nextTile = 1;
            NewPart();
            for (var n = 0; n < triangles; n++)
            {
                var newTile = tiled && nextTile < _tileStarts.Count && n == _tileStarts[nextTile];
                if (newTile) nextTile++;
                if ((newTile && indices.Count > 0) || vertices.Count + 3 > MaxVerticesPerPart)
                {
                    AddPart();
                    NewPart();
                }
                var t = 3 * (tiled ? _tileOrder[n] : n);
                for (var k = 0; k < 3; k++)
                {
                    var v = tris[t + k];
                    if (_remapStamp[v] != _stamp)
                    {
                        _remapStamp[v] = _stamp;
                        _remap[v] = vertices.Count;
                        vertices.Add(v);
                    }
                    indices.Add((ushort)_remap[v]);
                }
            }
            if (indices.Count > 0) AddPart();
            var kept = result[s];
            if (kept is null || kept.Length != parts.Count) result[s] = kept = new RlMesh[parts.Count];
            parts.CopyTo(kept);
            if (parts.Count > 1)
            {
                var bounds = partBounds[s];
                if (bounds is null || bounds.Length != parts.Count) partBounds[s] = bounds = new Bounds[parts.Count];
                _partBounds.CopyTo(bounds);
            }
            else partBounds[s] = [];
        }
        return result;

        void AddPart()
        {
            parts.Add(Build(mesh, vertices, indices));
            _partBounds.Add(BoundsOf(mesh.Positions, vertices));
        }

        void NewPart()
        {
            vertices.Clear();
            indices.Clear();
            _stamp++;
        }
    }

    private static Bounds BoundsOf(Vector3[] positions, List<int> vertices)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, positions[v]);
            max = Vector3.Max(max, positions[v]);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Fog changes by a few percent across a face of this size at most: carried from the corners, it looks the same.</summary>
    public const float LargeFaceSize = 8f;

    private static bool HasLargeFaces(EngineMesh mesh)
    {
        var positions = mesh.Positions;
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            var tris = mesh.GetIndices(s);
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                Vector3 a = positions[tris[t]], b = positions[tris[t + 1]], c = positions[tris[t + 2]];
                var largest = MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a)));
                if (largest > LargeFaceSize * LargeFaceSize) return true;
            }
        }
        return false;
    }

    private static unsafe RlMesh Build(EngineMesh source, List<int> vertices, List<ushort> indices)
    {
        var mesh = RaylibMeshes.Allocate(vertices.Count, indices.Count);
        var pos = (Vector3*)mesh.Vertices;
        var nor = (Vector3*)mesh.Normals;
        var col = (Color*)mesh.Colors;
        var positions = source.Positions;
        var normals = source.Normals;
        var colors = source.Colors;
        for (var i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            pos[i] = positions[v];
            nor[i] = normals[v];
            col[i] = RaylibMeshes.ToRaylib(colors[v]);
        }
        for (var i = 0; i < indices.Count; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>Frees the GPU copies of <paramref name="entry"/>'s parts; its arrays are kept for its next upload.</summary>
    private static void Unload(Entry entry)
    {
        foreach (var parts in entry.Submeshes)
            for (var i = 0; i < parts.Length; i++)
            {
                Raylib.UnloadMesh(parts[i]);
                parts[i] = default;
            }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Unload(entry);
        _entries.Clear();
    }
}
