using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Isledig.Desktop.Rendering;

/// <summary>Draws a <see cref="DrawList2D"/> in order, in screen pixels, over the 3D picture.</summary>
internal sealed class OverlayRenderer : IDisposable
{
    public const int FontBaseSize = 64;

    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly ShapeBatch2D _batch = new();
    private readonly ShapeBatchDrawer _drawer = new();
    private readonly IconPainter _icons;
    private readonly GlyphRun _glyphs;

    /// <summary>What each draw reads: nothing (shapes, in their colour) or the font's atlas. Runs of one go to the GL as one draw.</summary>
    private const int ShapeKind = 0, GlyphKind = 1;
    private readonly DrawOrder2D _drawOrder = new();
    private int[] _kinds = [];
    private (Vector2 Min, Vector2 Max)[] _boxes = [];
    private int[] _order = [];

    public OverlayRenderer(string assetsDirectory)
    {
        var path = Path.Combine(assetsDirectory, "fonts", "DejaVuSans-Bold.ttf");
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            _font = Raylib.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
            _ownsFont = Raylib.IsFontValid(_font);
        }
        if (!_ownsFont)
        {
            Console.Error.WriteLine($"Font not found at {path}; using Raylib's built-in font.");
            _font = Raylib.GetFontDefault();
        }
        else Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _glyphs = new GlyphRun(_font);
        _icons = new IconPainter(_batch);
        // Shapes read no texture at all: under software GL a texture read is most of the work of
        // each of their pixels, and the panels, pills and icons are most of the layer's pixels.
        // Their runs go to the GL apart from the glyphs', in as few draws as the order allows.
        _batch.ShapeTexture = 0;
        // A batch that fills up mid-frame is drawn there, and the rest follows it.
        _batch.Full = _drawer.Draw;
        // Labels that shrink to fit measure with the font they are drawn in.
        Isledig.Engine.UI.TextMetrics.Measurer = MeasureText;
    }

    /// <summary>Width of the widest line of <paramref name="text"/> at <paramref name="fontSize"/> pixels.</summary>
    private float MeasureText(string text, float fontSize)
    {
        var widest = 0f;
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            if (!line.IsEmpty) widest = MathF.Max(widest, _glyphs.Measure(line, fontSize));
            if (end < 0) return widest;
            rest = rest[(end + 1)..];
        }
    }

    /// <summary>ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2713, 0x2715]);
        return list.ToArray();
    }

    public void Draw(DrawList2D list)
    {
        var commands = list.Commands;
        if (commands.Count == 0) return;
        // Shapes and icons are drawn without caring about winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawByTexture(commands);
        _drawer.Draw(_batch);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Shapes and glyphs: those of one kind go together where nothing drawn between them overlaps.</summary>
    private void DrawByTexture(IReadOnlyList<DrawCommand2D> commands)
    {
        if (_kinds.Length < commands.Count)
        {
            var size = Math.Max(commands.Count, 2 * _kinds.Length);
            _kinds = new int[size];
            _boxes = new (Vector2, Vector2)[size];
            _order = new int[size];
        }
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            _kinds[i] = c.Shape == Shape2D.Text ? GlyphKind : ShapeKind;
            _boxes[i] = Box(c);
        }
        _drawOrder.Order(_kinds.AsSpan(0, commands.Count), _boxes.AsSpan(0, commands.Count), _order);
        for (var i = 0; i < commands.Count; i++) DrawCommand(commands[_order[i]]);
    }

    private void DrawCommand(in DrawCommand2D c)
    {
        var raylibColor = RaylibMeshes.ToRaylib(c.Color);
        if (raylibColor.A == 0) return;
        var color = IconPainter.Pack(raylibColor);
        switch (c.Shape)
        {
            case Shape2D.Rect:
                if (c.Radius > 0) _batch.RoundedRect(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y, c.Radius, color);
                else _batch.Rect(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y, color);
                break;
            case Shape2D.RectOutline:
                _batch.RoundedRectLines(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y, c.Radius, MathF.Max(1, c.Thickness), color);
                break;
            case Shape2D.Circle:
                _batch.Disc(c.Position + c.Size * 0.5f, MathF.Min(c.Size.X, c.Size.Y) * 0.5f, color);
                break;
            case Shape2D.Ring:
            {
                var outer = MathF.Min(c.Size.X, c.Size.Y) * 0.5f;
                var inner = MathF.Max(0, outer - MathF.Max(1, c.Thickness));
                _batch.Ring(c.Position + c.Size * 0.5f, inner, outer, 0, 360, color);
                break;
            }
            case Shape2D.Line:
                _batch.Line(c.Position, c.Position + c.Size, MathF.Max(1, c.Thickness), color);
                break;
            case Shape2D.Text:
                DrawText(c, color);
                break;
            case Shape2D.Icon:
                _icons.Draw(c.Icon, c.Position + c.Size * 0.5f, c.Size, raylibColor, c.Rotation);
                break;
        }
    }

    /// <summary>
    /// At most the pixels <paramref name="c"/> draws on: shapes in their rectangle, icons (which may
    /// turn, and reach a little past their square) and text (whose glyphs reach past their advance)
    /// with room to spare.
    /// </summary>
    private (Vector2 Min, Vector2 Max) Box(in DrawCommand2D c)
    {
        const float Pad = 1;
        switch (c.Shape)
        {
            case Shape2D.Line:
            {
                var end = c.Position + c.Size;
                var t = new Vector2(MathF.Max(1, c.Thickness) + Pad);
                return (Vector2.Min(c.Position, end) - t, Vector2.Max(c.Position, end) + t);
            }
            case Shape2D.Icon:
            {
                var centre = c.Position + c.Size * 0.5f;
                var reach = new Vector2(MathF.Min(c.Size.X, c.Size.Y) + Pad);
                return (centre - reach, centre + reach);
            }
            case Shape2D.Text:
            {
                var text = c.Text ?? "";
                var size = c.FontSize;
                var top = TextTop(c, text, out var height);
                var width = MeasureText(text, size);
                var left = LineStart(c, width);
                var pad = new Vector2(size * 0.5f + Pad);
                return (new Vector2(left, top) - pad, new Vector2(left + width, top + height) + pad);
            }
            default:
                return (c.Position - new Vector2(Pad), c.Position + c.Size + new Vector2(Pad));
        }
    }

    private void DrawText(in DrawCommand2D c, uint color)
    {
        var text = c.Text;
        if (string.IsNullOrEmpty(text) || c.FontSize <= 0) return;
        var size = c.FontSize;
        var lineHeight = size * TextMetrics.LineSpacing;
        var y = TextTop(c, text, out _);
        var start = 0;
        while (start <= text.Length)
        {
            var end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            if (!line.IsEmpty)
            {
                if (RichTextRuns.MayHaveTags(line)) DrawRichLine(c, line, y, size, color);
                else _glyphs.Draw(_batch, line, new Vector2(MathF.Round(LineStart(c, _glyphs.Measure(line, size))), MathF.Round(y)), size, color);
            }
            y += lineHeight;
            start = end + 1;
        }
    }

    /// <summary>Top of the first line of <paramref name="text"/>, its lines centred in the command's height together.</summary>
    private static float TextTop(in DrawCommand2D c, string text, out float height)
    {
        var lines = 1;
        foreach (var ch in text)
            if (ch == '\n') lines++;
        height = (lines - 1) * c.FontSize * TextMetrics.LineSpacing + c.FontSize;
        return c.Position.Y + (c.Size.Y - height) * 0.5f;
    }

    /// <summary>A line with colour tags: measured whole for its alignment, then drawn run by run.</summary>
    private void DrawRichLine(in DrawCommand2D c, ReadOnlySpan<char> line, float y, float size, uint color)
    {
        var width = 0f;
        var runs = new RichTextRuns(line);
        while (runs.MoveNext()) width += _glyphs.Measure(runs.Segment, size);
        var x = LineStart(c, width);
        runs = new RichTextRuns(line);
        while (runs.MoveNext())
        {
            var runColor = color;
            if (c.RichColors && runs.Color is { } rich)
                runColor = IconPainter.Pack(new RlColor((byte)(rich.R * 255), (byte)(rich.G * 255), (byte)(rich.B * 255), (byte)(rich.A * (color >> 24))));
            x += _glyphs.Draw(_batch, runs.Segment, new Vector2(MathF.Round(x), MathF.Round(y)), size, runColor);
        }
    }

    private static float LineStart(in DrawCommand2D c, float width) => c.Align switch
    {
        TextAlign.Center => c.Position.X + (c.Size.X - width) * 0.5f,
        TextAlign.Right => c.Position.X + c.Size.X - width,
        _ => c.Position.X,
    };

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        _drawer.Dispose();
    }
}
