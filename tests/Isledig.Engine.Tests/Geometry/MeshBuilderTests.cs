/*
 * Builds small meshes and reads them back to pin down two things a mesh builder must get right:
 * the volume its solids enclose, and which corners it merges. The merge test feeds hand-made
 * triangles and then follows the index list back to positions, normals and colours, so sharing may
 * not alter what a triangle looks like.
 */
using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Tests.Geometry;

public class MeshBuilderTests
{
    [Fact]
    public void Built_solids_wind_outwards_and_enclose_their_volume()
    {
        Assert.Equal(8f, new MeshBuilder().Box(Vector3.One, new Vector3(2), Color.White).Build().Volume(), 3);
        // Flat facets lie inside the curved surface, so the volume falls just short of the exact
        // one: 4π/3 ≈ 4.189 here, 2π ≈ 6.283 for the cylinder below.
        var sphere = new MeshBuilder().Sphere(Vector3.Zero, 1f, Color.White, 3).Build().Volume();
        Assert.InRange(sphere, 4.0f, 4.19f);
        var cyl = new MeshBuilder().Cylinder(Vector3.Zero, 1f, 2f, 32, Color.White).Build().Volume();
        Assert.InRange(cyl, 6.1f, 6.29f);
    }

    [Fact]
    public void Corners_alike_in_every_way_are_kept_once_and_every_triangle_keeps_its_own()
    {
        Vector3 a = new(0, 0, 0), b = new(1, 0, 0), c = new(1, 0, 1), d = new(0, 0, 1), e = new(0, 1, 0);
        var fed = new (Vector3 A, Vector3 B, Vector3 C, Color Color)[]
        {
            (a, b, c, Color.Red),
            (a, c, d, Color.Red),  // the same face: shares a and c
            (a, b, e, Color.Blue), // shares positions only, in another colour and facing
            (a, d, c, Color.Red),  // the first face's back: same corners, the other normal
        };
        var builder = new MeshBuilder();
        foreach (var t in fed) builder.Triangle(t.A, t.B, t.C, t.Color);
        var mesh = builder.Build();

        // The two red triangles of one face need 4 corners between them; the blue one and the back
        // face add 3 each, making 10 instead of 12.
        Assert.Equal(4 + 3 + 3, mesh.Positions.Length);
        var tris = mesh.GetIndices(0);
        Assert.Equal(3 * fed.Length, tris.Length);
        for (var i = 0; i < fed.Length; i++)
        {
            var normal = Vector3.Normalize(Vector3.Cross(fed[i].B - fed[i].A, fed[i].C - fed[i].A));
            Assert.Equal([fed[i].A, fed[i].B, fed[i].C], [mesh.Positions[tris[3 * i]], mesh.Positions[tris[3 * i + 1]], mesh.Positions[tris[3 * i + 2]]]);
            for (var k = 0; k < 3; k++)
            {
                Assert.Equal(normal, mesh.Normals[tris[3 * i + k]]);
                Assert.Equal(fed[i].Color, mesh.Colors[tris[3 * i + k]]);
            }
        }
        // A box: six faces of four corners.
        Assert.Equal(24, new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).Build().Positions.Length);
    }
}
