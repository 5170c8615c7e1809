using System.Numerics;
using Isledig.Engine.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// Lays the marks of marked cubes (<see cref="CubeInstance.Mark"/>) on the faces the cube drawer
/// shows: each mark's triangles a hair above the face, in the face's lit colour made darker or
/// lighter, written into a few dynamic meshes drawn after the view's cubes. A mark stands upright
/// on a side face; on a top face it points the way the camera looks.
/// </summary>
internal sealed class CubeMarkDrawer : IDisposable
{
    private const int VerticesPerChunk = 12288;
    /// <summary>How far above its face a mark floats, as a fraction of the cube's half side.</summary>
    private const float Lift = 0.02f;

    private readonly MeshChunkPool _chunks = new(CreateChunk);
    private RlMesh _mesh;
    private int _vertices;
    private Vector3 _up;

    public void BeginFrame()
    {
        _chunks.BeginFrame();
        _vertices = 0;
        _mesh = default;
    }

    /// <summary>The camera's up, which a mark on a top face points along.</summary>
    public void SetView(Camera camera) => _up = camera.Transform.Up;

    /// <summary>
    /// Lays <paramref name="mark"/> on the three shown faces of a cube: face f has the half axis
    /// <paramref name="axes"/>[f] / 2 towards the eye and the lit colour <paramref name="faceColors"/>[f].
    /// </summary>
    public unsafe void Add(Vector3 center, ReadOnlySpan<Vector3> axes, ReadOnlySpan<Vector3> faceColors, byte alpha, FaceMark mark, Action<RlMesh> draw)
    {
        var corners = mark.Triangles;
        for (var f = 0; f < 3; f++)
        {
            if (_vertices + corners.Length > VerticesPerChunk || _mesh.VertexCount == 0)
            {
                Flush(draw);
                _mesh = NextChunk();
            }
            var n = axes[f];
            var p = axes[(f + 1) % 3];
            var q = axes[(f + 2) % 3];
            // Upright: the in-face axis nearest the camera's up is the mark's up.
            var (across, up) = MathF.Abs(Vector3.Dot(p, _up)) >= MathF.Abs(Vector3.Dot(q, _up)) ? (q, p) : (p, q);
            if (Vector3.Dot(up, _up) < 0) up = -up;
            var origin = center + n * (0.5f + Lift);
            var span = 0.5f * mark.Span;
            var rgb = faceColors[f] * mark.Shade;
            var color = new Raylib_cs.Color(ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z), alpha);
            var pos = (Vector3*)_mesh.Vertices + _vertices;
            var col = (Raylib_cs.Color*)_mesh.Colors + _vertices;
            for (var k = 0; k < corners.Length; k++)
            {
                pos[k] = origin + across * (corners[k].X * span) + up * (corners[k].Y * span);
                col[k] = color;
            }
            _vertices += corners.Length;
        }
    }

    /// <summary>Draws what has been laid since the last flush.</summary>
    public void Flush(Action<RlMesh> draw)
    {
        if (_vertices == 0 || _mesh.VertexCount == 0) return;
        unsafe
        {
            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _vertices * 4, 0);
        }
        var mesh = _mesh;
        mesh.TriangleCount = _vertices / 3;
        draw(mesh);
        _vertices = 0;
        // The next marks go to a fresh chunk: this one is the GPU's until the frame after next.
        _mesh = default;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private RlMesh NextChunk() => _chunks.Next();

    private static unsafe RlMesh CreateChunk()
    {
        var mesh = RaylibMeshes.Allocate(VerticesPerChunk, VerticesPerChunk);
        Raylib.MemFree(mesh.Normals);
        mesh.Normals = null;
        for (var i = 0; i < VerticesPerChunk; i++) mesh.Indices[i] = (ushort)i;
        new Span<byte>(mesh.Vertices, mesh.VertexCount * 12).Clear();
        new Span<byte>(mesh.Colors, mesh.VertexCount * 4).Clear();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    public void Dispose()
    {
        _chunks.Dispose();
    }
}
