using System.Numerics;
using Isledig.Engine.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// Draws the cubes of a <see cref="CubeBatchRenderer"/> by writing them into a few dynamic
/// meshes each frame and drawing each mesh once; per-cube colours ride along as vertex colours,
/// which Raylib's instanced draw cannot carry.
///
/// Software GL shades vertices on one thread, so vertex count is what matters. A cube shows
/// at most the three faces turned toward the eye, and those share seven corners; each face
/// gets its colour from its one corner that no other shown face uses, drawn with flat
/// interpolation (the last vertex of a triangle gives its colour). Light and fog are worked
/// out here per face, so the GPU only transforms positions. Cubes outside the view are skipped.
///
/// The batches of one view share their chunks: a draw costs software GL's frame thread far more
/// than the cubes in it, so the cubes of every batch go out together, in the batches' order, a
/// chunk drawn when it is full or at <see cref="EndView"/>, and the marks of them all after them.
/// A mark behind a fading cube is then hidden by it, as one of the same batch always was.
/// </summary>
internal sealed class CubeBatchDrawer : IDisposable
{
    public const int CubesPerChunk = 8192;
    private const int VerticesPerCube = 7;
    private const int IndicesPerCube = 18;

    // Corners as signs along the three (eye-facing, right-handed) axes; 0 is the corner nearest the eye.
    private static readonly Vector3[] CornerSigns =
    [
        new(1, 1, 1),
        new(1, -1, -1), new(-1, 1, -1), new(-1, -1, 1), // far corner of the A, B and C face
        new(1, -1, 1), new(1, 1, -1), new(-1, 1, 1),
    ];

    private static readonly ushort[] CubeIndices = BuildIndices();

    // Two sets used on alternate frames: writing a buffer that the previous frame still reads
    // would make software GL wait for that frame to finish.
    private readonly MeshChunkPool _chunks = new(CreateChunk);
    private Frustum _frustum;
    private Vector3 _eye;
    private Vector3 _viewForward;
    private bool _orthographic;
    private SceneLighting _light;
    private readonly CubeMarkDrawer _marks = new();
    // The chunk the view's cubes are being written into, and how many it holds.
    private RlMesh _open;
    private bool _isOpen;
    private int _openCubes;

    /// <summary>Cubes written in the current frame (those in view).</summary>
    public int CubesDrawn { get; private set; }

    /// <summary>Chunks are handed out afresh each frame.</summary>
    public void BeginFrame()
    {
        _chunks.BeginFrame();
        CubesDrawn = 0;
        _marks.BeginFrame();
    }

    /// <summary>Sets the camera and light the following batches are drawn with.</summary>
    public void SetView(Camera camera, in SceneLighting light)
    {
        _light = light;
        _eye = camera.Transform.Position;
        _viewForward = camera.Transform.Forward;
        _orthographic = camera.Orthographic;
        _frustum = Frustum.From(camera.View * camera.Projection);
        _marks.SetView(camera);
        _isOpen = false;
        _openCubes = 0;
    }

    /// <summary>Draws the cubes still waiting in the view's chunk, and their marks.</summary>
    public void EndView(Action<RlMesh> draw)
    {
        if (_isOpen) Flush(_open, _openCubes, draw);
        _isOpen = false;
        _openCubes = 0;
        _marks.Flush(draw);
    }

    /// <summary>
    /// Writes the batch's cubes into the view's chunks, calling <paramref name="draw"/> for each
    /// filled chunk; the last stays open for the next batch (see <see cref="EndView"/>).
    /// </summary>
    public unsafe void Draw(CubeBatchRenderer batch, Action<RlMesh> draw)
    {
        var instances = batch.Instances;
        if (instances.Count == 0) return;
        if (!_isOpen)
        {
            _open = NextChunk();
            _isOpen = true;
            _openCubes = 0;
        }
        var mesh = _open;
        var cubes = _openCubes;
        var unlit = batch.Unlit;
        var outline = MathF.Max(0, batch.Outline);
        var shade = Math.Clamp(batch.OutlineShade, 0f, 1f);
        var toLight = -_light.Direction;
        var fogSpan = MathF.Max(1e-3f, _light.FogEnd - _light.FogStart);
        Span<Vector3> axes = stackalloc Vector3[3];
        Span<Vector3> lit = stackalloc Vector3[3];
        for (var i = 0; i < instances.Count; i++)
        {
            var inst = instances[i];
            ref readonly var m = ref inst.World;
            var center = m.Translation;
            var a = new Vector3(m.M11, m.M12, m.M13);
            var b = new Vector3(m.M21, m.M22, m.M23);
            var c = new Vector3(m.M31, m.M32, m.M33);
            var radius = 0.5f * (a.Length() + b.Length() + c.Length());
            if (!_frustum.Sphere(center, radius)) continue;

            // Turn each axis toward the eye, then keep the three right-handed so the shared
            // index pattern winds counter-clockwise.
            var toEye = _orthographic ? -_viewForward : _eye - center;
            if (Vector3.Dot(a, toEye) < 0) a = -a;
            if (Vector3.Dot(b, toEye) < 0) b = -b;
            if (Vector3.Dot(c, toEye) < 0) c = -c;
            if (Vector3.Dot(Vector3.Cross(a, b), c) < 0) (b, c) = (c, b);

            if (cubes + (outline > 0 ? 2 : 1) > CubesPerChunk)
            {
                Flush(mesh, cubes, draw);
                mesh = NextChunk();
                cubes = 0;
            }
            var baseColor = new Vector3(inst.Color.R, inst.Color.G, inst.Color.B);
            var alpha = ToByte(inst.Color.A);
            var fog = Math.Clamp((Vector3.Distance(center, _eye) - _light.FogStart) / fogSpan, 0f, 1f);
            fog = fog * fog * (3 - 2 * fog);

            if (outline > 0)
            {
                // The rim is a slightly larger shell showing its three far faces: the cube hides all
                // of it but a border round its outline, and the gaps between stacked cubes.
                var sa = -a * (1 + 2 * outline / MathF.Max(1e-4f, a.Length()));
                var sb = -b * (1 + 2 * outline / MathF.Max(1e-4f, b.Length()));
                var sc = -c * (1 + 2 * outline / MathF.Max(1e-4f, c.Length()));
                WriteCube((Vector3*)mesh.Vertices + cubes * VerticesPerCube, center, sa, sc, sb);
                var rim = Vector3.Lerp(baseColor * shade, _light.FogColor, fog);
                var rimColor = new Raylib_cs.Color(ToByte(rim.X), ToByte(rim.Y), ToByte(rim.Z), alpha);
                var rimCol = (Raylib_cs.Color*)mesh.Colors + cubes * VerticesPerCube;
                for (var f = 0; f < 3; f++) rimCol[1 + f] = rimColor;
                cubes++;
            }

            WriteCube((Vector3*)mesh.Vertices + cubes * VerticesPerCube, center, a, b, c);
            var col = (Raylib_cs.Color*)mesh.Colors + cubes * VerticesPerCube;
            axes[0] = a;
            axes[1] = b;
            axes[2] = c;
            for (var f = 0; f < 3; f++)
            {
                var rgb = baseColor;
                if (!unlit)
                {
                    var diffuse = MathF.Max(0, Vector3.Dot(Vector3.Normalize(axes[f]), toLight));
                    rgb *= _light.Ambient + _light.Color * diffuse;
                }
                rgb = Vector3.Lerp(rgb, _light.FogColor, fog);
                col[1 + f] = new Raylib_cs.Color(ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z), alpha);
                lit[f] = rgb;
            }
            cubes++;
            if (inst.Mark is { } mark) _marks.Add(center, axes, lit, alpha, mark, draw);
        }
        _open = mesh;
        _openCubes = cubes;
    }

    /// <summary>The seven corners of a cube whose half axes are half of <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> (right-handed).</summary>
    private static unsafe void WriteCube(Vector3* pos, Vector3 center, Vector3 a, Vector3 b, Vector3 c)
    {
        var ha = a * 0.5f;
        var hb = b * 0.5f;
        var hc = c * 0.5f;
        for (var k = 0; k < VerticesPerCube; k++)
        {
            var s = CornerSigns[k];
            pos[k] = center + s.X * ha + s.Y * hb + s.Z * hc;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private unsafe void Flush(RlMesh mesh, int cubes, Action<RlMesh> draw)
    {
        if (cubes == 0) return;
        var vertexCount = cubes * VerticesPerCube;
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertexCount * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertexCount * 4, 0);
        mesh.TriangleCount = cubes * IndicesPerCube / 3;
        CubesDrawn += cubes;
        draw(mesh);
    }

    private RlMesh NextChunk() => _chunks.Next();

    private static unsafe RlMesh CreateChunk()
    {
        var mesh = RaylibMeshes.Allocate(CubesPerChunk * VerticesPerCube, CubesPerChunk * IndicesPerCube);
        // Light is already in the colours: no normals to store or send.
        Raylib.MemFree(mesh.Normals);
        mesh.Normals = null;
        for (var i = 0; i < CubesPerChunk; i++)
            for (var k = 0; k < IndicesPerCube; k++)
                mesh.Indices[i * IndicesPerCube + k] = (ushort)(i * VerticesPerCube + CubeIndices[k]);
        new Span<byte>(mesh.Vertices, mesh.VertexCount * 12).Clear();
        new Span<byte>(mesh.Colors, mesh.VertexCount * 4).Clear();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    /// <summary>Two triangles per shown face, both ending on the face's own far corner, wound
    /// counter-clockwise seen from outside.</summary>
    private static ushort[] BuildIndices()
    {
        var indices = new List<ushort>();
        for (var f = 0; f < 3; f++)
        {
            var normal = f switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
            var far = 1 + f;
            var sides = new List<int>();
            for (var k = 4; k < VerticesPerCube; k++)
                if (Vector3.Dot(CornerSigns[k], normal) > 0) sides.Add(k);
            int s1 = sides[0], s2 = sides[1];
            // The face's corners run near, s1, far, s2 around it; flip if that is clockwise.
            if (Vector3.Dot(Vector3.Cross(CornerSigns[s1] - CornerSigns[0], CornerSigns[far] - CornerSigns[0]), normal) < 0)
                (s1, s2) = (s2, s1);
            indices.AddRange([0, (ushort)s1, (ushort)far, (ushort)s2, 0, (ushort)far]);
        }
        return indices.ToArray();
    }

    public void Dispose()
    {
        _marks.Dispose();
        _chunks.Dispose();
    }
}
