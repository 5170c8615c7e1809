using System.Numerics;

namespace Isledig.Engine.Geometry.Csg;

/// <summary>
/// A convex planar polygon with the index of the material it is drawn with. Fragments made by a
/// split keep their parent's plane rather than recomputing it, so repeated splits do not drift.
/// Polygons belong to a <see cref="CsgArena"/>, which makes them, holds their corners, and takes
/// them back for the next cut.
/// </summary>
internal sealed class CsgPolygon
{
    private readonly CsgArena _arena;
    private int _first;

    internal CsgPolygon(CsgArena arena) => _arena = arena;

    internal void Set(int first, int count, CsgPlane plane, int material)
    {
        _first = first;
        VertexCount = count;
        Plane = plane;
        Material = material;
        var vertices = Vertices;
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

    public ReadOnlySpan<CsgVertex> Vertices => new(_arena.VertexStore, _first, VertexCount);
    public int VertexCount { get; private set; }
    public CsgPlane Plane { get; private set; }
    public int Material { get; private set; }

    /// <summary>Axis-aligned bounds of the corners.</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    /// <summary>A sphere around the corners, so most plane tests take one dot product instead of one per corner.</summary>
    public Vector3 Center { get; private set; }
    public float Radius { get; private set; }
}
