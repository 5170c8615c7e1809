using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Game.Content;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// The UI's icons, drawn from shapes so they stay sharp at any size. Each is drawn about its
/// centre in a square of half-size <c>u</c> (y down), tinted by the command's colour and
/// turned by its rotation (degrees, clockwise on screen). An unknown name draws a rounded square.
/// </summary>
internal sealed class IconPainter(ShapeBatch2D batch)
{
    private readonly ShapeBatch2D _b = batch;

    public void Draw(string? name, Vector2 center, Vector2 size, RlColor tint, float rotation)
    {
        var u = MathF.Min(size.X, size.Y) * 0.5f;
        if (u <= 0) return;
        _b.Push();
        _b.Translate(center.X, center.Y);
        if (rotation != 0) _b.Rotate(rotation);
        switch (name)
        {
            case "pixel": Pixel(u, tint); break;
            case "coin": Coin(u, tint); break;
            case "lock": Lock(u, tint); break;
            case "hand": Hand(u, tint); break;
            case "arrow": Arrow(u, tint); break;
            case "tetromino": Tetromino(u, tint); break;
            case "pickaxe": Pickaxe(u, tint); break;
            case "star": Star(u, tint); break;
            case "check": Check(u, tint); break;
            case "cross": Cross(u, tint); break;
            default:
                if (PixelMarks.FromIconName(name) is { } mark) MarkedPixel(u, tint, mark);
                else if (!GameIcons.TryDraw(_b, name, u, tint)) RoundRect(-u, -u, 2 * u, 2 * u, u * 0.3f, tint);
                break;
        }
        _b.Pop();
    }

    /// <summary>A small cube seen from above: light top, two darker sides.</summary>
    private void Pixel(float u, RlColor c)
    {
        var h = u * 0.87f;
        Vector2 top = new(0, -u), right = new(h, -u * 0.5f), mid = new(0, 0), left = new(-h, -u * 0.5f);
        Vector2 bottom = new(0, u), rightLow = new(h, u * 0.5f), leftLow = new(-h, u * 0.5f);
        Quad(top, right, mid, left, Shade(c, 1.15f));
        Quad(left, mid, bottom, leftLow, Shade(c, 0.85f));
        Quad(mid, right, rightLow, bottom, Shade(c, 0.65f));
    }

    /// <summary>
    /// The kind's cube with its mark over the cube's front corner, as large as the cube allows,
    /// dark with a light rim so that it reads on light and dark kinds alike and at a glance.
    /// </summary>
    private void MarkedPixel(float u, RlColor c, FaceMark mark)
    {
        Pixel(u, c);
        var corners = mark.Triangles;
        var rim = new RlColor((byte)255, (byte)255, (byte)255, c.A);
        var ink = Shade(c, 0.3f);
        var centre = new Vector2(0, u * 0.04f);
        var half = new Vector2(u * 0.5f);
        MarkShape(corners, centre, half + new Vector2(u * 0.14f), rim);
        MarkShape(corners, centre, half, ink);
    }

    /// <summary>A mark's triangles about <paramref name="centre"/>, its square scaled to <paramref name="half"/> (y up in the mark, down on screen).</summary>
    private void MarkShape(ReadOnlySpan<Vector2> corners, Vector2 centre, Vector2 half, RlColor color)
    {
        for (var i = 0; i + 2 < corners.Length; i += 3)
        {
            var a = centre + new Vector2(corners[i].X * half.X, -corners[i].Y * half.Y);
            var b = centre + new Vector2(corners[i + 1].X * half.X, -corners[i + 1].Y * half.Y);
            var d = centre + new Vector2(corners[i + 2].X * half.X, -corners[i + 2].Y * half.Y);
            Tri(a, b, d, color);
        }
    }

    private void Coin(float u, RlColor c)
    {
        Disc(Vector2.Zero, u, Shade(c, 0.75f));
        Disc(new Vector2(0, -u * 0.06f), u * 0.86f, c);
        _b.Ring(new Vector2(0, -u * 0.06f), u * 0.56f, u * 0.66f, 0, 360, Pack(Shade(c, 0.8f)));
        RoundRect(-u * 0.1f, -u * 0.42f, u * 0.2f, u * 0.72f, u * 0.08f, Shade(c, 0.8f));
        Disc(new Vector2(-u * 0.42f, -u * 0.45f), u * 0.12f, Shade(c, 1.35f));
    }

    private void Lock(float u, RlColor c)
    {
        var dark = Shade(c, 0.7f);
        _b.Ring(new Vector2(0, -u * 0.2f), u * 0.34f, u * 0.54f, 180, 360, Pack(dark));
        _b.Rect(-u * 0.54f, -u * 0.2f, u * 0.2f, u * 0.3f, Pack(dark));
        _b.Rect(u * 0.34f, -u * 0.2f, u * 0.2f, u * 0.3f, Pack(dark));
        RoundRect(-u * 0.78f, -u * 0.05f, u * 1.56f, u * 1.0f, u * 0.18f, c);
        var hole = Shade(c, 0.4f);
        Disc(new Vector2(0, u * 0.35f), u * 0.15f, hole);
        _b.Rect(-u * 0.06f, u * 0.35f, u * 0.12f, u * 0.3f, Pack(hole));
    }

    /// <summary>A hand pointing up with its index finger.</summary>
    private void Hand(float u, RlColor c)
    {
        var edge = Shade(c, 0.55f);
        var o = u * 0.07f;
        // Dark rim first, then the same shapes slightly smaller on top of it.
        HandShapes(u, 0, edge, edge);
        HandShapes(u, o, c, Shade(c, 0.85f));

        void HandShapes(float u, float inset, RlColor fill, RlColor cuff)
        {
            RoundRect(-u * 0.34f + inset, -u * 1.0f + inset, u * 0.3f - 2 * inset, u * 1.15f, u * 0.15f, fill);     // index finger
            for (var i = 0; i < 3; i++)
                RoundRect(-u * 0.04f + i * u * 0.24f + inset, -u * 0.3f + inset, u * 0.24f - 2 * inset, u * 0.5f, u * 0.11f, fill);
            RoundRect(-u * 0.34f + inset, -u * 0.08f + inset, u * 0.98f - 2 * inset, u * 0.86f - 2 * inset, u * 0.25f, fill); // palm
            RoundRect(-u * 0.68f + inset, -u * 0.02f + inset, u * 0.5f - 2 * inset, u * 0.3f - 2 * inset, u * 0.14f, fill); // thumb
            RoundRect(-u * 0.26f + inset, u * 0.72f + inset, u * 0.82f - 2 * inset, u * 0.28f - 2 * inset, u * 0.05f, cuff);
        }
    }

    /// <summary>An arrow pointing up.</summary>
    private void Arrow(float u, RlColor c)
    {
        _b.Rect(-u * 0.26f, -u * 0.1f, u * 0.52f, u * 1.05f, Pack(c));
        Tri(new Vector2(0, -u), new Vector2(-u * 0.72f, -u * 0.05f), new Vector2(u * 0.72f, -u * 0.05f), c);
    }

    /// <summary>A T-shaped piece of four blocks.</summary>
    private void Tetromino(float u, RlColor c)
    {
        var s = u * 0.64f;
        ReadOnlySpan<Vector2> cells = [new(-1.5f, -1f), new(-0.5f, -1f), new(0.5f, -1f), new(-0.5f, 0f)];
        foreach (var cell in cells)
        {
            var x = cell.X * s;
            var y = cell.Y * s;
            var g = s * 0.06f;
            RoundRect(x + g, y + g, s - 2 * g, s - 2 * g, s * 0.12f, Shade(c, 0.75f));
            RoundRect(x + g, y + g, s - 2 * g - s * 0.12f, s - 2 * g - s * 0.12f, s * 0.12f, c);
        }
    }

    private void Pickaxe(float u, RlColor c)
    {
        var handle = Shade(c, 0.65f);
        var top = new Vector2(u * 0.42f, -u * 0.42f);
        _b.Line(new Vector2(-u * 0.8f, u * 0.8f), top, u * 0.22f, Pack(handle));
        Disc(new Vector2(-u * 0.8f, u * 0.8f), u * 0.11f, handle);
        // The head: an arc bowed away from the handle, centred on the handle's line.
        var d = Vector2.Normalize(new Vector2(1, -1));
        var centre = top - d * u * 0.55f;
        var mid = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        _b.Ring(centre, u * 0.6f, u * 0.82f, mid - 62, mid + 62, Pack(c));
        Disc(top, u * 0.16f, Shade(c, 0.85f));
    }

    private void Star(float u, RlColor c)
    {
        Span<Vector2> points = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? u : u * 0.45f;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a) + 0.08f) * r;
        }
        for (var i = 0; i < 10; i++) Tri(Vector2.Zero, points[i], points[(i + 1) % 10], c);
    }

    private void Check(float u, RlColor c)
    {
        var t = u * 0.3f;
        Vector2 a = new(-u * 0.7f, 0), b = new(-u * 0.2f, u * 0.5f), e = new(u * 0.75f, -u * 0.55f);
        _b.Line(a, b, t, Pack(c));
        _b.Line(b, e, t, Pack(c));
        Disc(a, t * 0.5f, c);
        Disc(b, t * 0.5f, c);
        Disc(e, t * 0.5f, c);
    }

    private void Cross(float u, RlColor c)
    {
        var t = u * 0.3f;
        var k = u * 0.6f;
        _b.Line(new Vector2(-k, -k), new Vector2(k, k), t, Pack(c));
        _b.Line(new Vector2(k, -k), new Vector2(-k, k), t, Pack(c));
        foreach (var p in (ReadOnlySpan<Vector2>)[new(-k, -k), new(k, k), new(k, -k), new(-k, k)])
            Disc(p, t * 0.5f, c);
    }

    private void RoundRect(float x, float y, float w, float h, float radius, RlColor c) => _b.RoundedRect(x, y, w, h, radius, Pack(c));

    private void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor color) => _b.Triangle(a, b, c, Pack(color));

    private void Disc(Vector2 centre, float radius, RlColor color) => _b.Disc(centre, radius, Pack(color));

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color) => _b.Quad(a, b, c, d, Pack(color));

    /// <summary>A Raylib colour as the 2D batch stores it: its four bytes in order.</summary>
    internal static uint Pack(RlColor c) => (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24);

    internal static RlColor Shade(RlColor c, float k) => new(
        (byte)Math.Clamp((int)(c.R * k), 0, 255),
        (byte)Math.Clamp((int)(c.G * k), 0, 255),
        (byte)Math.Clamp((int)(c.B * k), 0, 255),
        c.A);
}
