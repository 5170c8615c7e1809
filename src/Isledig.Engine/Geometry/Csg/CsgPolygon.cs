using System.Numerics;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>
/// A convex planar polygon with the index of the material it is drawn with. Fragments made by a
/// split keep their parent's plane rather than recomputing it, so repeated splits do not drift.
/// </summary>
public sealed class CsgPolygon
{
    public CsgPolygon(CsgVertex[] vertices, CsgPlane plane, int material)
    {
        Vertices = vertices;
        Plane = plane;
        Material = material;
        var min = vertices[0].Position;
        var max = min;
        for (var i = 1; i < vertices.Length; i++)
        {
            min = Vector3.Min(min, vertices[i].Position);
            max = Vector3.Max(max, vertices[i].Position);
        }
        Min = min;
        Max = max;
        Center = (min + max) * 0.5f;
        Radius = Vector3.Distance(min, max) * 0.5f;
    }

    public CsgVertex[] Vertices { get; }
    public CsgPlane Plane { get; }
    public int Material { get; }

    /// <summary>Axis-aligned bounds of the corners.</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    /// <summary>A sphere around the corners, so most plane tests take one dot product instead of one per corner.</summary>
    public Vector3 Center { get; }
    public float Radius { get; }

    /// <summary>Builds a polygon with its plane by Newell's method; null when it has no area.</summary>
    public static CsgPolygon? Create(CsgVertex[] vertices, int material) =>
        CsgPlane.TryFromPolygon(vertices, out var plane, out _) ? new CsgPolygon(vertices, plane, material) : null;

    public CsgPolygon Flipped()
    {
        var v = new CsgVertex[Vertices.Length];
        for (var i = 0; i < v.Length; i++) v[i] = Vertices[v.Length - 1 - i].Flipped();
        return new CsgPolygon(v, Plane.Flipped(), Material);
    }
}
