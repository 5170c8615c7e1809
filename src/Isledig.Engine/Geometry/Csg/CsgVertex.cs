using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>A polygon corner: position, normal and colour, interpolated together when a polygon is split.</summary>
public readonly record struct CsgVertex(Vector3 Position, Vector3 Normal, Color Color)
{
    public CsgVertex Flipped() => this with { Normal = -Normal };

    public static CsgVertex Lerp(in CsgVertex a, in CsgVertex b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Vector3.Lerp(a.Normal, b.Normal, t),
        Color.Lerp(a.Color, b.Color, t));
}
