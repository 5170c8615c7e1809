using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Rendering;

/// <summary>
/// A flat shape laid on the faces of a cube and on its icon, so that cubes told apart by colour
/// are told apart by shape too (in greyscale, and for players who see some colours alike). The
/// shape is a list of triangles in a square from -1 to 1, y up; the renderer lays it on every face
/// it draws, upright where the face stands, in the face's own colour made darker or lighter.
/// </summary>
public sealed class FaceMark
{
    private readonly Vector2[] _triangles;

    public FaceMark(string name, Vector2[] triangles, float shade = 0.5f)
    {
        if (triangles.Length == 0 || triangles.Length % 3 != 0)
            throw new ArgumentException("A mark is made of whole triangles.", nameof(triangles));
        Name = name;
        _triangles = triangles;
        Shade = shade;
    }

    public string Name { get; }

    /// <summary>Corners of the shape's triangles, three by three.</summary>
    public ReadOnlySpan<Vector2> Triangles => _triangles;

    /// <summary>The mark's colour as a fraction of its face's: below 1 darker, above 1 lighter.</summary>
    public float Shade { get; }

    /// <summary>Half the side of the mark's square as a fraction of the face's half side.</summary>
    public float Span { get; init; } = 0.62f;

    /// <summary>Whether a point of the square (-1..1, y up) lies on the mark.</summary>
    public bool Covers(Vector2 p)
    {
        for (var i = 0; i < _triangles.Length; i += 3)
            if (InTriangle(p, _triangles[i], _triangles[i + 1], _triangles[i + 2])) return true;
        return false;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(p, a, b);
        var d2 = Cross(p, b, c);
        var d3 = Cross(p, c, a);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Cross(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}

/// <summary>The mark an object's cube carries when a cube batch draws it in place of its mesh.</summary>
public sealed class CubeFaceMark : Component
{
    public FaceMark? Mark;
}
