using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Desktop.Rendering;

/// <summary>The six planes of a camera's view volume, pointing inward, for culling what is off-screen.</summary>
internal struct Frustum
{
    private Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a row-vector view × projection matrix with depth in [0, 1].</summary>
    public static Frustum From(in Matrix4x4 m) => new()
    {
        _left = Plane.Normalize(new Plane(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41)),
        _right = Plane.Normalize(new Plane(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41)),
        _bottom = Plane.Normalize(new Plane(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42)),
        _top = Plane.Normalize(new Plane(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42)),
        _near = Plane.Normalize(new Plane(m.M13, m.M23, m.M33, m.M43)),
        _far = Plane.Normalize(new Plane(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43)),
    };

    public readonly bool Sphere(Vector3 center, float radius) =>
        Outside(_left, center) >= -radius && Outside(_right, center) >= -radius
        && Outside(_bottom, center) >= -radius && Outside(_top, center) >= -radius
        && Outside(_near, center) >= -radius && Outside(_far, center) >= -radius;

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Box(in Bounds b) =>
        Keeps(_left, b) && Keeps(_right, b) && Keeps(_bottom, b) && Keeps(_top, b) && Keeps(_near, b) && Keeps(_far, b);

    private static float Outside(in Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D;

    private static bool Keeps(in Plane p, in Bounds b)
    {
        // The box's reach along the plane's normal.
        var reach = MathF.Abs(p.Normal.X) * b.Extents.X + MathF.Abs(p.Normal.Y) * b.Extents.Y + MathF.Abs(p.Normal.Z) * b.Extents.Z;
        return Outside(p, b.Center) >= -reach;
    }
}
