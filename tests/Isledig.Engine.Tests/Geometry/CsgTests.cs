using System.Numerics;
using System.Runtime.InteropServices;
using Isledig.Engine.Geometry;
using Isledig.Engine.Geometry.Csg;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Tests.Geometry;

public class CsgTests
{
    private static readonly Material Stone = new("stone", Color.Gray);
    private static readonly Material Dug = new("dug", Color.Red);

    private static Mesh Cube() => MeshBuilder.UnitCube(Color.White);

    private static Mesh Sphere(float radius, int subdivisions) =>
        new MeshBuilder().Sphere(Vector3.Zero, radius, Color.White, subdivisions).Build();

    private static CutResult? Cut(Mesh target, Matrix4x4 targetToWorld, Mesh cutter, Vector3 at) =>
        MeshSubtraction.Subtract(target, targetToWorld, [Stone], cutter, Matrix4x4.CreateTranslation(at), Dug);

    /// <summary>
    /// A closed surface's area vectors cancel out: a missing or doubled face shows up as a leftover
    /// of its area. (A T-junction does not, and is not a hole.)
    /// </summary>
    private static void AssertClosed(Mesh mesh)
    {
        var sum = Vector3.Zero;
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            for (var i = 0; i < idx.Length; i += 3)
            {
                var a = mesh.Positions[idx[i]];
                sum += Vector3.Cross(mesh.Positions[idx[i + 1]] - a, mesh.Positions[idx[i + 2]] - a) * 0.5f;
            }
        }
        Assert.True(sum.Length() < 1e-4f, $"surface not closed: area vectors sum to {sum}");
    }

    private static float SphereCapVolume(float r, float h) => MathF.PI * h * h * (3 * r - h) / 3f;

    /// <summary>
    /// Unit cube centred at the origin minus a sphere whose centre is <paramref name="depth"/> inside
    /// the +x face (negative: outside). Checked against the analytic removed volume (sphere part
    /// behind the face); the fine sphere is within 1% of a true sphere, so 1% of the block holds.
    /// The cube is also placed away from the origin and turned, to cover world placement.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f)]   // fully inside: a closed cavity
    [InlineData(0.3f, 0.3f)]   // centre inside, cap pokes out
    [InlineData(0f, 0.3f)]     // centre on the face: half a sphere
    [InlineData(-0.15f, 0.3f)] // centre outside, a shallow dent
    public void Cube_minus_sphere_matches_the_analytic_volume(float depth, float radius)
    {
        var placement = Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, 0f) * Matrix4x4.CreateTranslation(40f, 3f, -25f);
        var localCentre = new Vector3(0.5f - depth, 0.1f, -0.05f);
        var r = radius;
        var behindFace = depth >= r ? 4f / 3f * MathF.PI * r * r * r
            : depth >= 0 ? 4f / 3f * MathF.PI * r * r * r - SphereCapVolume(r, r - depth)
            : SphereCapVolume(r, r + depth);

        var result = Cut(Cube(), placement, Sphere(r, 3), Vector3.Transform(localCentre, placement));

        Assert.NotNull(result);
        // Measured back on the block's own frame: far from the origin, float sums lose the digits that matter.
        Assert.True(Matrix4x4.Invert(placement, out var worldToBlock));
        var local = result.ToLocal(worldToBlock).Mesh;
        Assert.Equal(1f - behindFace, local.Volume(), 0.01f);
        AssertClosed(local);
        Assert.Equal(-0.5f, local.Bounds.Min.X, 0.001f);
    }

    /// <summary>
    /// Box cutters whose faces lie on the cube's faces, both facing the same way (a flush cut, where
    /// neither face may survive) and facing each other (a touching cutter, which removes nothing).
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0f, 0f, 0.5f, 1f, 1f, 0.5f)]         // half the block, sharing five face planes
    [InlineData(0.5f, 0f, 0f, 0.5f, 0.5f, 0.5f, 0.9375f)]   // notch centred on a face
    [InlineData(0.5f, 0.5f, 0.5f, 0.4f, 0.4f, 0.4f, 0.992f)] // corner
    [InlineData(1f, 0f, 0f, 1f, 1f, 1f, 1f)]                // touching the +x face from outside
    public void Box_cuts_sharing_face_planes_leave_the_exact_volume(float x, float y, float z, float sx, float sy, float sz, float expected)
    {
        var cutter = new MeshBuilder().Box(Vector3.Zero, new Vector3(sx, sy, sz), Color.White).Build();
        var result = Cut(Cube(), Matrix4x4.Identity, cutter, new Vector3(x, y, z));

        Assert.NotNull(result);
        Assert.Equal(expected, result.Mesh.Volume(), 0.0005f);
        AssertClosed(result.Mesh);
        if (expected == 1f) Assert.Equal(-1, result.CutterMaterialIndex);
    }

    [Fact]
    public void A_second_overlapping_cut_removes_more_and_the_mesh_stays_closed()
    {
        var cutter = Sphere(0.35f, 2);
        var once = Cut(Cube(), Matrix4x4.Identity, cutter, new Vector3(0.5f, 0.1f, 0f))!;
        var twice = Cut(once.Mesh, Matrix4x4.Identity, cutter, new Vector3(0.5f, -0.15f, 0.1f))!;

        Assert.NotNull(twice);
        Assert.InRange(twice.Mesh.Volume(), 0.5f, once.Mesh.Volume() - 0.005f);
        AssertClosed(once.Mesh);
        AssertClosed(twice.Mesh);
        // Faces of the first hole stay in the cut material's submesh, not duplicated as a new one.
        Assert.Equal([Stone, Dug], twice.Materials);
    }

    [Fact]
    public void Repeated_hits_on_one_block_stay_closed_and_shrink()
    {
        var cutter = Sphere(0.3f, 1);
        var mesh = Cube();
        var volume = mesh.Volume();
        foreach (var at in MeshCutHits())
        {
            var next = Cut(mesh, Matrix4x4.Identity, cutter, at);
            Assert.NotNull(next);
            var v = next.Mesh.Volume();
            Assert.True(v < volume, $"hit at {at}: {v} not below {volume}");
            AssertClosed(next.Mesh);
            mesh = next.Mesh;
            volume = v;
        }
    }

    /// <summary>
    /// Digging as the game does it, on a block turned and placed away from the origin: hits at
    /// random points of its faces (a third of them on a quarter grid, so cuts meet edges, corners
    /// and each other's rims), with a turned or upright cutter. Every cut must give a closed,
    /// smaller solid: near-degenerate slivers left by one cut are what breaks the next.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_digging_keeps_every_cut_closed(int seed)
    {
        var rnd = new Random(seed);
        for (var block = 0; block < 8; block++)
        {
            var cutter = Sphere(0.25f + (float)rnd.NextDouble() * 0.15f, 1);
            var placement = Matrix4x4.CreateFromYawPitchRoll((float)rnd.NextDouble() * 6f, (float)rnd.NextDouble() * 6f, 0f)
                * Matrix4x4.CreateTranslation(rnd.Next(-40, 40), rnd.Next(0, 4), rnd.Next(-40, 40));
            Assert.True(Matrix4x4.Invert(placement, out var worldToBlock));
            var mesh = Cube();
            var toWorld = placement;
            Material[] materials = [Stone];
            var volume = 1f;
            for (var hit = 0; hit < 6; hit++)
            {
                var p = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f);
                if (rnd.Next(3) == 0) p = new Vector3(MathF.Round(p.X * 4) / 4, MathF.Round(p.Y * 4) / 4, MathF.Round(p.Z * 4) / 4);
                var axis = rnd.Next(3);
                var side = rnd.Next(2) == 0 ? -0.5f : 0.5f;
                p = axis == 0 ? p with { X = side } : axis == 1 ? p with { Y = side } : p with { Z = side };
                var turn = rnd.Next(2) == 0 ? Matrix4x4.Identity : Matrix4x4.CreateFromYawPitchRoll((float)rnd.NextDouble() * 6f, (float)rnd.NextDouble() * 6f, 0f);

                var result = MeshSubtraction.Subtract(mesh, toWorld, materials, cutter,
                    turn * Matrix4x4.CreateTranslation(Vector3.Transform(p, placement)), Dug);

                Assert.True(result is not null, $"block {block} hit {hit} at {p}");
                var local = result.ToLocal(worldToBlock).Mesh;
                AssertClosed(local);
                Assert.True(local.Volume() < volume + 1e-4f, $"block {block} hit {hit} at {p} grew");
                (mesh, materials, toWorld, volume) = (result.Mesh, result.Materials, Matrix4x4.Identity, local.Volume());
            }
        }
    }

    /// <summary>Hit points near the surface of a unit cube, as a digging bot would land them.</summary>
    internal static IEnumerable<Vector3> MeshCutHits() =>
    [
        new(0.5f, 0.1f, 0.05f), new(0.45f, -0.2f, 0.2f), new(0.1f, 0.5f, -0.1f),
        new(0.5f, 0.25f, -0.3f), new(-0.2f, 0.45f, 0.3f), new(0.3f, 0.1f, 0.5f),
    ];

    [Fact]
    public void A_cutter_that_misses_returns_the_block_unchanged()
    {
        var placement = Matrix4x4.CreateTranslation(5f, 0f, 0f);
        var result = Cut(Cube(), placement, Sphere(0.3f, 1), new Vector3(6f, 0f, 0f));

        Assert.NotNull(result);
        Assert.Equal(1f, result.Mesh.Volume(), 0.0001f);
        Assert.Equal(-1, result.CutterMaterialIndex);
        Assert.Equal([Stone], result.Materials);
        Assert.Equal(new Vector3(5f, 0f, 0f), result.Mesh.Bounds.Center);
    }

    [Fact]
    public void Nothing_left_or_bad_input_gives_no_result()
    {
        Assert.Null(Cut(Cube(), Matrix4x4.Identity, Sphere(2f, 1), Vector3.Zero));
        Assert.Null(Cut(new Mesh(), Matrix4x4.Identity, Sphere(0.3f, 1), Vector3.Zero));
        Assert.Null(Cut(Cube(), Matrix4x4.Identity, new Mesh(), Vector3.Zero));
        var nan = Matrix4x4.Identity;
        nan.M41 = float.NaN;
        Assert.Null(MeshSubtraction.Subtract(Cube(), nan, [Stone], Sphere(0.3f, 1), Matrix4x4.Identity, Dug));
        Assert.Null(MeshSubtraction.Subtract(Cube(), Matrix4x4.Identity, [], Sphere(0.3f, 1), Matrix4x4.Identity, Dug));
        Assert.Null(MeshSubtraction.Subtract(null!, Matrix4x4.Identity, [Stone], Sphere(0.3f, 1), Matrix4x4.Identity, Dug));
    }

    [Fact]
    public void Cutter_faces_carry_the_cutter_material_and_target_faces_keep_theirs()
    {
        // Top of the block in its own submesh and material; the hole is cut into a side.
        var grass = new Material("grass", Color.Green);
        var block = new MeshBuilder()
            .Submesh(0).Box(new Vector3(0, -0.1f, 0), new Vector3(1, 0.8f, 1), Color.White)
            .Submesh(1).Box(new Vector3(0, 0.4f, 0), new Vector3(1, 0.2f, 1), Color.White)
            .Build();
        var cutter = new MeshBuilder().Sphere(Vector3.Zero, 0.3f, new Color(0.2f, 0.4f, 0.6f), 1).Build();
        var result = MeshSubtraction.Subtract(block, Matrix4x4.Identity, [Stone, grass], cutter,
            Matrix4x4.CreateTranslation(0.5f, 0f, 0f), Dug)!;

        Assert.NotNull(result);
        Assert.Equal([Stone, grass, Dug], result.Materials);
        Assert.Equal(2, result.CutterMaterialIndex);
        var mesh = result.Mesh;
        foreach (var i in mesh.GetIndices(result.CutterMaterialIndex))
        {
            Assert.True(mesh.Positions[i].X < 0.5f + 1e-4f, "cutter faces lie inside the block");
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f), mesh.Colors[i]);
        }
        foreach (var i in mesh.GetIndices(1)) Assert.True(mesh.Positions[i].Y >= 0.3f - 1e-4f);
        // Flat normals: the three corners of every triangle share the face's normal, which points out of the solid.
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            var idx = mesh.GetIndices(s);
            for (var t = 0; t < idx.Length; t += 3)
            {
                var face = Vector3.Normalize(Vector3.Cross(mesh.Positions[idx[t + 1]] - mesh.Positions[idx[t]], mesh.Positions[idx[t + 2]] - mesh.Positions[idx[t]]));
                for (var k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, mesh.Normals[idx[t + k]]) > 0.999f);
            }
        }
    }

    /// <summary>
    /// A cut works in storage kept from one cut to the next on its thread. A dig run after other
    /// cuts (a finer, bigger cutter, more materials, a cut that leaves nothing) must give exactly the
    /// meshes, to the bit, that it gives on a thread that never cut, and a mesh handed out must not
    /// change when later cuts run.
    /// </summary>
    [Fact]
    public void Cuts_leave_nothing_behind_for_the_next_cut()
    {
        var cutter = Sphere(0.3f, 1);
        var place = Matrix4x4.CreateTranslation(12f, 1f, -7f);
        List<(CutResult Result, byte[] Bits)> Dig()
        {
            var results = new List<(CutResult, byte[])>();
            var (mesh, toWorld, materials) = (Cube(), place, new[] { Stone });
            foreach (var at in MeshCutHits())
            {
                var r = MeshSubtraction.Subtract(mesh, toWorld, materials, cutter, Matrix4x4.CreateTranslation(Vector3.Transform(at, place)), Dug);
                Assert.NotNull(r);
                results.Add((r, Bits(r)));
                (mesh, toWorld, materials) = (r.Mesh, Matrix4x4.Identity, r.Materials);
            }
            return results;
        }
        void Disturb()
        {
            var grass = new Material("grass", Color.Green);
            var block = new MeshBuilder()
                .Submesh(0).Box(new Vector3(0, -0.1f, 0), new Vector3(1, 0.8f, 1), Color.White)
                .Submesh(1).Box(new Vector3(0, 0.4f, 0), new Vector3(1, 0.2f, 1), Color.White)
                .Build();
            var big = Sphere(0.45f, 2);
            var once = MeshSubtraction.Subtract(block, Matrix4x4.Identity, [Stone, grass], big, Matrix4x4.CreateTranslation(0.5f, 0.3f, 0f), Dug);
            Assert.NotNull(once);
            Assert.NotNull(MeshSubtraction.Subtract(once.Mesh, Matrix4x4.Identity, once.Materials, big, Matrix4x4.CreateTranslation(-0.4f, 0.2f, 0.4f), grass));
            Assert.Null(Cut(Cube(), Matrix4x4.Identity, Sphere(2f, 1), Vector3.Zero));
        }

        List<byte[]>? fresh = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { fresh = Dig().Select(r => r.Bits).ToList(); }
            catch (Exception e) { failure = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);

        Disturb();
        var first = Dig();
        Assert.Equal(fresh!, first.Select(r => r.Bits));
        Disturb();
        Assert.Equal(fresh!, Dig().Select(r => r.Bits));
        // The meshes of the first dig are still what they were when handed out.
        Assert.Equal(fresh!, first.Select(r => Bits(r.Result)));
    }

    /// <summary>Every float and index of a cut's mesh, its materials and its cutter submesh, as bytes.</summary>
    private static byte[] Bits(CutResult r)
    {
        var bytes = new List<byte>();
        var m = r.Mesh;
        bytes.AddRange(MemoryMarshal.AsBytes(m.Positions.AsSpan()).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(m.Normals.AsSpan()).ToArray());
        bytes.AddRange(MemoryMarshal.AsBytes(m.Colors.AsSpan()).ToArray());
        for (var s = 0; s < m.SubmeshCount; s++)
        {
            bytes.AddRange(BitConverter.GetBytes(-1));
            bytes.AddRange(MemoryMarshal.AsBytes(m.GetIndices(s).AsSpan()).ToArray());
        }
        foreach (var material in r.Materials) bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(material.Name + ";"));
        bytes.AddRange(BitConverter.GetBytes(r.CutterMaterialIndex));
        return bytes.ToArray();
    }
}
