using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isledig.Engine.Physics;

/// <summary>
/// The convex hull of a set of points, colliding exactly as the physics library's point cloud does
/// (the same support map over the same points), for shapes whose mass never matters: no body in
/// this game is moved by forces. The library's own shape works out a mass and an inertia on
/// construction by sampling the hull in some thousands of directions, which was most of the 1-7 ms
/// a dug piece's new collider took; here they are those of the points' bounding box.
/// </summary>
internal sealed class StaticHullShape : RigidBodyShape
{
    private readonly JVector[] _points;
    private readonly JVector _center;
    /// <summary>The points' own box, which stands in for the hull's mass.</summary>
    private readonly JVector _min, _max;

    private StaticHullShape(JVector[] points)
    {
        _points = points;
        var sum = JVector.Zero;
        _min = new JVector(float.MaxValue);
        _max = new JVector(float.MinValue);
        foreach (var p in points)
        {
            sum += p;
            _min = JVector.Min(_min, p);
            _max = JVector.Max(_max, p);
        }
        _center = sum * (1f / points.Length);
        UpdateWorldBoundingBox();
    }

    /// <summary>The hull of <paramref name="points"/>, or none when they span no volume (all on one plane or line).</summary>
    public static StaticHullShape? TryCreate(JVector[] points, float minThickness)
    {
        if (points.Length < 4) return null;
        // Four points as far apart as a quick search finds: a point, the farthest from it, the
        // farthest from their line, the farthest from their plane. Too thin a tetrahedron means too thin a hull.
        var a = points[0];
        var b = Farthest(points, p => (p - a).LengthSquared());
        var ab = b - a;
        if (ab.LengthSquared() < minThickness * minThickness) return null;
        var c = Farthest(points, p => JVector.Cross(ab, p - a).LengthSquared());
        var normal = JVector.Cross(ab, c - a);
        var area = normal.Length();
        if (area < minThickness * ab.Length()) return null;
        normal *= 1f / area;
        var d = Farthest(points, p => MathF.Abs(JVector.Dot(normal, p - a)));
        if (MathF.Abs(JVector.Dot(normal, d - a)) < minThickness) return null;
        return new StaticHullShape(points);
    }

    private static JVector Farthest(JVector[] points, Func<JVector, float> measure)
    {
        var best = points[0];
        var bestValue = float.MinValue;
        foreach (var p in points)
        {
            var v = measure(p);
            if (v > bestValue)
            {
                bestValue = v;
                best = p;
            }
        }
        return best;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var points = _points;
        var best = 0;
        var bestDot = JVector.Dot(points[0], direction);
        for (var i = 1; i < points.Length; i++)
        {
            var dot = JVector.Dot(points[i], direction);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = i;
            }
        }
        result = points[best];
    }

    public override void GetCenter(out JVector point) => point = _center;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var p in _points)
        {
            var q = JVector.Transform(p, orientation);
            min = JVector.Min(min, q);
            max = JVector.Max(max, q);
        }
        box = new JBoundingBox(min + position, max + position);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        var size = _max - _min;
        mass = MathF.Max(1e-6f, size.X * size.Y * size.Z);
        com = (_min + _max) * 0.5f;
        var k = mass / 12f;
        inertia = new JSymmetricMatrix(
            k * (size.Y * size.Y + size.Z * size.Z), 0, 0,
            k * (size.X * size.X + size.Z * size.Z), 0,
            k * (size.X * size.X + size.Y * size.Y));
    }
}
