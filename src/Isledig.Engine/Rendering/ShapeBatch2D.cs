using System.Numerics;
using System.Runtime.InteropServices;

namespace Isledig.Engine.Rendering;

/// <summary>One corner of a 2D triangle: screen position, texture coordinate and colour (R, G, B, A bytes in that order).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex2D
{
    public Vector2 Position;
    public Vector2 Uv;
    public uint Color;

    /// <summary>Bytes per vertex, as the GL reads them.</summary>
    public const int Size = 20;
}

/// <summary>Consecutive indices that read one texture: one draw for the GL.</summary>
public readonly record struct Run2D(uint Texture, int IndexStart, int IndexCount);

/// <summary>
/// The 2D layer's triangles for one frame, built in memory and handed to the GL in a few draws:
/// shapes, icons and glyphs are written here as indexed triangles, so that a shape costs no call
/// into the native library per vertex, and shared corners are written and shaded once. Shapes read
/// one texel of <see cref="ShapeTexture"/>, or nothing when it is 0 (their own colour alone);
/// glyphs read their own texture, and each change of texture starts a new <see cref="Run2D"/>.
/// Positions pass through the current transform (<see cref="Push"/>, <see cref="Translate"/>,
/// <see cref="Rotate"/>, <see cref="Pop"/>).
/// Indices are 16-bit: when a shape would not fit, <see cref="Full"/> is called to send what is
/// there, and the batch starts again empty.
/// </summary>
public sealed class ShapeBatch2D
{
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>Largest distance, in pixels, a rounded corner's sides may lie inside the true arc.</summary>
    private const float CornerError = 0.5f;

    /// <summary>Largest distance, in pixels, a disc's edge may lie inside the true circle.</summary>
    private const float DiscError = 0.25f;

    private Vertex2D[] _vertices = new Vertex2D[1024];
    private ushort[] _indices = new ushort[3072];
    private Run2D[] _runs = new Run2D[16];
    private int _vertexCount;
    private int _indexCount;
    private int _runCount;
    private int _runStart;
    private uint _texture;
    private bool _hasTexture;

    private Matrix3x2 _transform = Matrix3x2.Identity;
    private bool _transformed;
    private readonly Stack<Matrix3x2> _saved = new();

    /// <summary>Texture the shapes read, at its middle: a white texel; 0 for none, the shapes' runs then being drawn in their colour alone.</summary>
    public uint ShapeTexture { get; set; }

    private static readonly Vector2 ShapeUv = new(0.5f, 0.5f);

    /// <summary>Called when the next shape would overflow 16-bit indices; the owner sends the batch, then calls <see cref="Clear"/>.</summary>
    public Action<ShapeBatch2D>? Full { get; set; }

    public ReadOnlySpan<Vertex2D> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);

    /// <summary>The draws so far, the last one closed.</summary>
    public ReadOnlySpan<Run2D> Runs
    {
        get
        {
            CloseRun();
            return _runs.AsSpan(0, _runCount);
        }
    }

    public int TriangleCount => _indexCount / 3;

    public void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _runCount = 0;
        _runStart = 0;
        _hasTexture = false;
    }

    // ---- transform ----

    public void Push() => _saved.Push(_transform);

    public void Pop()
    {
        _transform = _saved.Count > 0 ? _saved.Pop() : Matrix3x2.Identity;
        _transformed = !_transform.IsIdentity;
    }

    /// <summary>Moves what is drawn next by (<paramref name="x"/>, <paramref name="y"/>) in the current frame.</summary>
    public void Translate(float x, float y)
    {
        _transform = Matrix3x2.CreateTranslation(x, y) * _transform;
        _transformed = !_transform.IsIdentity;
    }

    /// <summary>Turns what is drawn next by <paramref name="degrees"/>, clockwise on a y-down screen.</summary>
    public void Rotate(float degrees)
    {
        _transform = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * _transform;
        _transformed = !_transform.IsIdentity;
    }

    // ---- shapes ----

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, uint color)
    {
        var v = Begin(3, 3, ShapeTexture);
        Shape(a, color);
        Shape(b, color);
        Shape(c, color);
        Tri(v, v + 1, v + 2);
    }

    /// <summary>A convex quadrilateral, its corners in order round it.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, uint color)
    {
        var v = Begin(4, 6, ShapeTexture);
        Shape(a, color);
        Shape(b, color);
        Shape(c, color);
        Shape(d, color);
        Tri(v, v + 1, v + 2);
        Tri(v, v + 2, v + 3);
    }

    public void Rect(float x, float y, float w, float h, uint color)
    {
        if (w <= 0 || h <= 0) return;
        Quad(new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), color);
    }

    /// <summary>A rectangle with corners rounded to <paramref name="radius"/> (at most half its shorter side).</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, uint color)
    {
        if (w <= 0 || h <= 0) return;
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        // A corner under a pixel across is no corner to see.
        if (radius <= 0 || w < 1 || h < 1)
        {
            Rect(x, y, w, h, color);
            return;
        }
        var segments = CornerSegments(radius);
        var points = 4 * (segments + 1);
        var v = Begin(points, 3 * (points - 2), ShapeTexture);
        Span<Vector2> centres = [new(x + w - radius, y + radius), new(x + w - radius, y + h - radius), new(x + radius, y + h - radius), new(x + radius, y + radius)];
        // Round the outline clockwise on screen from the top right corner's top; each corner's arc
        // starts where the last one's side ends.
        for (var k = 0; k < 4; k++)
        {
            var start = (k + 3) * MathF.PI * 0.5f;
            for (var i = 0; i <= segments; i++)
            {
                var angle = start + i * MathF.PI * 0.5f / segments;
                Shape(centres[k] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, color);
            }
        }
        Zigzag(v, points);
    }

    /// <summary>
    /// The outline of <see cref="RoundedRect"/>, <paramref name="thickness"/> wide and inside the
    /// rectangle: its inner corners are the outer ones' arcs shrunk by the thickness.
    /// </summary>
    public void RoundedRectLines(float x, float y, float w, float h, float radius, float thickness, uint color)
    {
        if (w <= 0 || h <= 0 || thickness <= 0) return;
        if (2 * thickness >= w || 2 * thickness >= h)
        {
            RoundedRect(x, y, w, h, radius, color);
            return;
        }
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        if (radius <= 0)
        {
            RectLines(x, y, w, h, thickness, color);
            return;
        }
        // The inner edge is the rectangle shrunk by the thickness, its corners rounded by what is
        // left of the radius: the same centres as the outer arcs, or sharp corners if nothing is.
        var inner = MathF.Max(0, radius - thickness);
        var segments = CornerSegments(radius);
        var points = 4 * (segments + 1);
        var v = Begin(2 * points, 6 * points, ShapeTexture);
        Span<Vector2> centres = [new(x + w - radius, y + radius), new(x + w - radius, y + h - radius), new(x + radius, y + h - radius), new(x + radius, y + radius)];
        var t = thickness + inner;
        Span<Vector2> innerCentres = [new(x + w - t, y + t), new(x + w - t, y + h - t), new(x + t, y + h - t), new(x + t, y + t)];
        for (var k = 0; k < 4; k++)
        {
            var start = (k + 3) * MathF.PI * 0.5f;
            for (var i = 0; i <= segments; i++)
            {
                var angle = start + i * MathF.PI * 0.5f / segments;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                Shape(centres[k] + dir * radius, color);
                Shape(innerCentres[k] + dir * inner, color);
            }
        }
        Band(v, points, closed: true);
    }

    /// <summary>A rectangle's outline, <paramref name="thickness"/> wide and inside it.</summary>
    public void RectLines(float x, float y, float w, float h, float thickness, uint color)
    {
        if (w <= 0 || h <= 0 || thickness <= 0) return;
        if (2 * thickness >= w || 2 * thickness >= h)
        {
            Rect(x, y, w, h, color);
            return;
        }
        var v = Begin(8, 24, ShapeTexture);
        var t = thickness;
        Shape(new Vector2(x + w, y), color);
        Shape(new Vector2(x + w - t, y + t), color);
        Shape(new Vector2(x + w, y + h), color);
        Shape(new Vector2(x + w - t, y + h - t), color);
        Shape(new Vector2(x, y + h), color);
        Shape(new Vector2(x + t, y + h - t), color);
        Shape(new Vector2(x, y), color);
        Shape(new Vector2(x + t, y + t), color);
        Band(v, 4, closed: true);
    }

    /// <summary>
    /// The part of a ring between <paramref name="inner"/> and <paramref name="outer"/> radius from
    /// <paramref name="startDegrees"/> to <paramref name="endDegrees"/> (0 along +x, growing
    /// clockwise on a y-down screen).
    /// </summary>
    public void Ring(Vector2 centre, float inner, float outer, float startDegrees, float endDegrees, uint color)
    {
        if (outer < inner) (inner, outer) = (outer, inner);
        if (outer <= 0 || startDegrees == endDegrees) return;
        if (inner <= 0)
        {
            Sector(centre, outer, startDegrees, endDegrees, ArcSegments(outer, startDegrees, endDegrees), color);
            return;
        }
        var segments = ArcSegments(outer, startDegrees, endDegrees);
        var full = MathF.Abs(endDegrees - startDegrees) >= 360;
        var points = full ? segments : segments + 1;
        var v = Begin(2 * points, 6 * segments, ShapeTexture);
        for (var i = 0; i < points; i++)
        {
            var angle = (startDegrees + (endDegrees - startDegrees) * i / segments) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Shape(centre + dir * outer, color);
            Shape(centre + dir * inner, color);
        }
        Band(v, points, closed: full);
    }

    /// <summary>A slice of a disc in <paramref name="segments"/> triangles; angles as in <see cref="Ring"/>.</summary>
    public void Sector(Vector2 centre, float radius, float startDegrees, float endDegrees, int segments, uint color)
    {
        if (radius <= 0 || startDegrees == endDegrees) return;
        segments = Math.Max(1, segments);
        var full = MathF.Abs(endDegrees - startDegrees) >= 360;
        var rim = full ? segments : segments + 1;
        var v = Begin(rim + 1, 3 * segments, ShapeTexture);
        Shape(centre, color);
        for (var i = 0; i < rim; i++)
        {
            var angle = (startDegrees + (endDegrees - startDegrees) * i / segments) * MathF.PI / 180f;
            Shape(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius, color);
        }
        for (var i = 0; i < segments; i++) Tri(v, v + 1 + i, v + 1 + (i + 1) % rim);
    }

    /// <summary>
    /// A filled circle with as many sides as keep its edge within a quarter pixel of round: a small
    /// dot needs far fewer than a large coin, and each side is a triangle to set up.
    /// </summary>
    public void Disc(Vector2 centre, float radius, uint color)
    {
        if (radius <= 0) return;
        Sector(centre, radius, 0, 360, DiscSides(radius), color);
    }

    /// <summary>A straight stroke <paramref name="thickness"/> wide from <paramref name="a"/> to <paramref name="b"/>, its ends square.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, uint color)
    {
        var along = b - a;
        var length = along.Length();
        if (length <= 0 || thickness <= 0) return;
        var side = new Vector2(-along.Y, along.X) * (thickness * 0.5f / length);
        Quad(a - side, a + side, b + side, b - side, color);
    }

    /// <summary>A glyph's quad, its top left at (<paramref name="left"/>, <paramref name="top"/>), reading <paramref name="texture"/>.</summary>
    public void Glyph(float left, float top, float right, float bottom, float u0, float v0, float u1, float v1, uint texture, uint color)
    {
        var v = Begin(4, 6, texture);
        Put(new Vector2(left, top), new Vector2(u0, v0), color);
        Put(new Vector2(left, bottom), new Vector2(u0, v1), color);
        Put(new Vector2(right, bottom), new Vector2(u1, v1), color);
        Put(new Vector2(right, top), new Vector2(u1, v0), color);
        Tri(v, v + 1, v + 2);
        Tri(v, v + 2, v + 3);
    }

    private static int DiscSides(float radius) =>
        radius <= DiscError ? 8 : Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1 - DiscError / radius)), 8, 36);

    /// <summary>Sides of one rounded corner, keeping each within <see cref="CornerError"/> of its arc.</summary>
    private static int CornerSegments(float radius)
    {
        if (radius <= CornerError) return 1;
        var step = MathF.Acos(2 * (1 - CornerError / radius) * (1 - CornerError / radius) - 1);
        if (!(step > 0)) return 1;
        return Math.Max(1, (int)(MathF.Ceiling(2 * MathF.PI / step) / 4f));
    }

    /// <summary>Sides of an arc: as many of a whole disc's as its sweep takes, and one per quarter turn at least.</summary>
    private static int ArcSegments(float radius, float startDegrees, float endDegrees)
    {
        var sweep = MathF.Min(360, MathF.Abs(endDegrees - startDegrees));
        var least = Math.Max(1, (int)MathF.Ceiling(sweep / 90));
        return Math.Max(least, (int)MathF.Ceiling(DiscSides(radius) * sweep / 360));
    }

    // ---- writing ----

    /// <summary>Makes room for a shape of <paramref name="vertices"/> corners and <paramref name="indices"/> indices reading <paramref name="texture"/>; returns its first vertex.</summary>
    private int Begin(int vertices, int indices, uint texture)
    {
        if (_vertexCount + vertices > MaxVertices && _vertexCount > 0)
        {
            if (Full is { } full) full(this);
            // Whoever sends the batch empties it; if nobody did, start over rather than write wrong indices.
            if (_vertexCount + vertices > MaxVertices) Clear();
        }
        if (!_hasTexture || texture != _texture)
        {
            CloseRun();
            _texture = texture;
            _hasTexture = true;
        }
        if (_vertices.Length < _vertexCount + vertices)
            Array.Resize(ref _vertices, Math.Max(_vertexCount + vertices, 2 * _vertices.Length));
        if (_indices.Length < _indexCount + indices)
            Array.Resize(ref _indices, Math.Max(_indexCount + indices, 2 * _indices.Length));
        return _vertexCount;
    }

    private void CloseRun()
    {
        if (_indexCount == _runStart) return;
        if (_runCount == _runs.Length) Array.Resize(ref _runs, 2 * _runs.Length);
        _runs[_runCount++] = new Run2D(_texture, _runStart, _indexCount - _runStart);
        _runStart = _indexCount;
    }

    private void Shape(Vector2 position, uint color) => Put(position, ShapeUv, color);

    private void Put(Vector2 position, Vector2 uv, uint color)
    {
        if (_transformed) position = Vector2.Transform(position, _transform);
        ref var v = ref _vertices[_vertexCount++];
        v.Position = position;
        v.Uv = uv;
        v.Color = color;
    }

    private void Tri(int a, int b, int c)
    {
        _indices[_indexCount++] = (ushort)a;
        _indices[_indexCount++] = (ushort)b;
        _indices[_indexCount++] = (ushort)c;
    }

    /// <summary>A convex polygon of <paramref name="count"/> corners in order, cut into triangles from both ends towards the middle, so none is a long sliver.</summary>
    private void Zigzag(int first, int count)
    {
        int lo = 0, hi = count - 1;
        var fromLow = true;
        while (hi - lo >= 2)
        {
            if (fromLow)
            {
                Tri(first + lo, first + lo + 1, first + hi);
                lo++;
            }
            else
            {
                Tri(first + lo, first + hi - 1, first + hi);
                hi--;
            }
            fromLow = !fromLow;
        }
    }

    /// <summary>A strip between pairs of corners (outer, inner) written one after the other, closed into a loop if asked.</summary>
    private void Band(int first, int pairs, bool closed)
    {
        var quads = closed ? pairs : pairs - 1;
        for (var i = 0; i < quads; i++)
        {
            var a = first + 2 * i;
            var b = first + 2 * ((i + 1) % pairs);
            Tri(a, a + 1, b + 1);
            Tri(a, b + 1, b);
        }
    }
}
