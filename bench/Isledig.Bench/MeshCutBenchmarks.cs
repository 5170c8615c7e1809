using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Geometry;
using Isledig.Engine.Geometry.Csg;
using Isledig.Engine.Rendering;

namespace Isledig.Bench;

/// <summary>
/// Cost of one digging hit on a unit block: the first hit (a whole 12-triangle cube) and the last
/// hit of a block, whose mesh has been cut <c>Hits - 1</c> times before. The last hit must stay
/// under 2 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MeshCutBenchmarks
{
    // Hit points near the block's surface, spread over three faces as a bot digging around it would land them.
    private static readonly Vector3[] HitPoints =
    [
        new(0.5f, 0.1f, 0.05f), new(0.45f, -0.2f, 0.2f), new(0.1f, 0.5f, -0.1f),
        new(0.5f, 0.25f, -0.3f), new(-0.2f, 0.45f, 0.3f), new(0.3f, 0.1f, 0.5f),
        new(-0.5f, -0.1f, 0.1f), new(0.2f, -0.5f, -0.2f),
    ];

    private readonly Material _stone = new("stone", Color.Gray);
    private readonly Material _dug = new("dug", Color.Red);
    private Mesh _cube = null!;
    private Mesh _cutter = null!;
    private Mesh _preCut = null!;
    private Material[] _preCutMaterials = null!;

    /// <summary>Icosphere subdivisions of the cutter: 0 = 20, 1 = 80, 2 = 320 triangles.</summary>
    [Params(0, 1, 2)]
    public int CutterSubdivisions { get; set; }

    [Params(6, 8)]
    public int Hits { get; set; }

    /// <summary>A world-space offset like that of a block on the island, so precision handling is part of the cost.</summary>
    private static readonly Matrix4x4 BlockToWorld = Matrix4x4.CreateTranslation(12f, 1f, -7f);

    [GlobalSetup]
    public void Setup()
    {
        _cube = MeshBuilder.UnitCube(Color.White);
        _cutter = new MeshBuilder().Sphere(Vector3.Zero, 0.3f, Color.White, CutterSubdivisions).Build("cutter");
        var mesh = _cube;
        var toWorld = BlockToWorld;
        Material[] materials = [_stone];
        for (var i = 0; i < Hits - 1; i++)
        {
            var r = Cut(mesh, toWorld, materials, i) ?? throw new InvalidOperationException($"pre-cut {i} failed");
            (mesh, materials, toWorld) = (r.Mesh, r.Materials, Matrix4x4.Identity);
        }
        _preCut = mesh;
        _preCutMaterials = materials;
        Console.WriteLine($"// block before the last hit: {_preCut.TriangleCount} triangles, {_preCut.VertexCount} vertices");
    }

    private CutResult? Cut(Mesh mesh, Matrix4x4 toWorld, Material[] materials, int hit) =>
        MeshSubtraction.Subtract(mesh, toWorld, materials, _cutter,
            Matrix4x4.CreateTranslation(Vector3.Transform(HitPoints[hit % HitPoints.Length], BlockToWorld)), _dug);

    [Benchmark]
    public CutResult? FirstHit() => Cut(_cube, BlockToWorld, [_stone], 0);

    [Benchmark]
    public CutResult? LastHit() => Cut(_preCut, Matrix4x4.Identity, _preCutMaterials, Hits - 1);
}
