/*
 * Compares StaticHullShape with the physics library's own PointCloudShape built from the same
 * points, and checks that flat or collapsed point sets give no hull. The comparison uses the
 * extent in many directions and the bounding box of a turned, shifted shape, so the two need not
 * list the same corners.
 */
using Isledig.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isledig.Engine.Tests.Physics;

public sealed class StaticHullShapeTests
{
    /// <summary>A dug block's corners: a box with a bite out of one corner, and its inner points.</summary>
    private static JVector[] DugPiece()
    {
        // The grid has 5 × 3 × 5 = 75 points and the bite removes 8, leaving 67. Many lie inside
        // or on flat faces, so the hull has to cope with points that are not corners.
        var points = new List<JVector>();
        for (var x = 0; x <= 4; x++)
            for (var y = 0; y <= 2; y++)
                for (var z = 0; z <= 4; z++)
                    if (!(x >= 3 && y >= 1 && z >= 3)) points.Add(new JVector(x * 0.25f - 0.5f, y * 0.3f - 0.3f, z * 0.25f - 0.5f));
        return points.ToArray();
    }

    [Fact]
    public void Collides_as_the_librarys_point_cloud_of_the_same_points()
    {
        var points = DugPiece();
        var ours = StaticHullShape.TryCreate(points, 1e-3f)!;
        var theirs = new PointCloudShape(points);
        // The fixed seed gives the same directions on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var direction = JVector.Normalize(new JVector(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            ours.SupportMap(direction, out var a);
            theirs.SupportMap(direction, out var b);
            // The same extent along every direction (ties may pick different corners of one face).
            Assert.Equal(JVector.Dot(b, direction), JVector.Dot(a, direction), 4);
        }
        // With a turn and an offset, the box has to be worked out from the moved shape and not
        // from its resting extents.
        var turn = JQuaternion.CreateFromMatrix(JMatrix.CreateRotationY(0.7f));
        ours.CalculateBoundingBox(turn, new JVector(3, 1, -2), out var ourBox);
        theirs.CalculateBoundingBox(turn, new JVector(3, 1, -2), out var theirBox);
        Assert.Equal(theirBox.Min.X, ourBox.Min.X, 3);
        Assert.Equal(theirBox.Max.Y, ourBox.Max.Y, 3);
        Assert.Equal(theirBox.Max.Z, ourBox.Max.Z, 3);
    }

    /// <summary>
    /// Each set fails to span a volume in its own way: too few points, one line, the plane x = y,
    /// or a single repeated point. All but the first have at least four points, so counting them is
    /// not enough to reject them.
    /// </summary>
    public static TheoryData<string, JVector[]> Degenerate => new()
    {
        { "three points", [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)] },
        { "on a line", [new(0, 0, 0), new(1, 1, 1), new(2, 2, 2), new(3, 3, 3)] },
        { "on a tilted plane", [new(0, 0, 0), new(1, 1, 0), new(0, 0, 1), new(1, 1, 1), new(0.5f, 0.5f, 0.5f)] },
        { "one point", [new(1, 2, 3), new(1, 2, 3), new(1, 2, 3), new(1, 2, 3)] },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Points_spanning_no_volume_give_no_hull(string _, JVector[] points) =>
        Assert.Null(StaticHullShape.TryCreate(points, 1e-3f));
}
