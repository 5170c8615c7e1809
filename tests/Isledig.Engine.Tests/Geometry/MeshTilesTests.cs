/*
 * Tests how a mesh's triangles are sorted into squares on the ground plane, and which meshes are
 * wide enough for that. The sorter fills two lists owned by the caller: triangle numbers in their
 * new order, and the offset at which each square's run begins. The tests rebuild the runs from
 * those offsets and compare them with squares worked out independently from triangle middles.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Xunit;

namespace Isledig.Engine.Tests.Geometry;

public class MeshTilesTests
{
    /// <summary>A strip of unit quads along x at z = <paramref name="z"/>, from x = 0 to <paramref name="length"/>.</summary>
    private static (Vector3[] Positions, int[] Indices) Strip(int length, float z)
    {
        var positions = new List<Vector3>();
        var indices = new List<int>();
        for (var x = 0; x < length; x++)
        {
            // Each quad gets four corners of its own, so quad q owns the six indices from 6q,
            // which lets the test below slice strips by quad.
            var v = positions.Count;
            positions.AddRange([new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1)]);
            indices.AddRange([v, v + 1, v + 2, v, v + 2, v + 3]);
        }
        return (positions.ToArray(), indices.ToArray());
    }

    [Fact]
    public void Every_triangle_comes_once_grouped_by_square_and_in_its_first_order_within_one()
    {
        // Two strips far apart in z, interleaved in the index list, so that squares mix in the input.
        var (a, ia) = Strip(25, 0);
        var (b, ib) = Strip(25, 15);
        var positions = a.Concat(b).ToArray();
        var indices = new List<int>();
        for (var q = 0; q < 25; q++)
        {
            indices.AddRange(ia.Skip(6 * q).Take(6));
            indices.AddRange(ib.Skip(6 * q).Take(6).Select(i => i + a.Length));
        }
        var order = new List<int>();
        var starts = new List<int>();
        MeshTiles.Order(positions, indices.ToArray(), 10f, order, starts);

        Assert.Equal(Enumerable.Range(0, 100), order.Order());
        // x in [0, 10), [10, 20), [20, 25) for each of the two z squares.
        Assert.Equal(6, starts.Count);
        Assert.Equal(0, starts[0]);
        for (var s = 0; s < starts.Count; s++)
        {
            var end = s + 1 < starts.Count ? starts[s + 1] : order.Count;
            var run = order.GetRange(starts[s], end - starts[s]);
            // Triangle numbers rising within a run prove that the input order survived the
            // grouping.
            Assert.Equal(run.Order(), run);
            var squares = run.Select(t => Square(positions, indices, t)).Distinct().ToList();
            Assert.Single(squares);
        }
    }

    private static (int, int) Square(Vector3[] p, List<int> indices, int t)
    {
        // The middle decides, so a triangle reaching over a border still has one square. The 10
        // must match the size passed to the sorter.
        var c = (p[indices[3 * t]] + p[indices[3 * t + 1]] + p[indices[3 * t + 2]]) / 3f;
        return ((int)MathF.Floor(c.X / 10f), (int)MathF.Floor(c.Z / 10f));
    }

    [Theory]
    [InlineData(5f, 5f, false)]
    [InlineData(19.9f, 3f, false)]
    [InlineData(20f, 1f, true)]
    [InlineData(1f, 40f, true)]
    public void Only_meshes_wide_on_the_ground_plane_are_cut(float sizeX, float sizeZ, bool wide) =>
        Assert.Equal(wide, MeshTiles.IsWide(Bounds.FromMinMax(Vector3.Zero, new Vector3(sizeX, 100f, sizeZ))));

    [Fact]
    public void Negative_coordinates_fall_in_their_own_squares()
    {
        Vector3[] positions = [new(-15, 0, -1), new(-14, 0, -1), new(-14, 0, 0), new(3, 0, 3), new(4, 0, 3), new(4, 0, 4)];
        var order = new List<int>();
        var starts = new List<int>();
        // The triangle at positive coordinates is listed first, yet the other must lead: its
        // middle, about (-14.3, -0.7), lies in square (-2, -1), ahead of (0, 0).
        MeshTiles.Order(positions, [3, 4, 5, 0, 1, 2], 10f, order, starts);
        Assert.Equal([1, 0], order);
        Assert.Equal([0, 1], starts);
    }
}
