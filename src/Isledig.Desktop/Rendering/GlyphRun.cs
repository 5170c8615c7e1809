using System.Numerics;
using Isledig.Engine.Rendering;
using Raylib_cs;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// Measures and draws lines of text from a loaded font's atlas. Glyphs are looked up in a table
/// built once (the font's own lookup walks every glyph for each character), and a line is
/// written into the 2D layer's batch as quads. Each quad is trimmed to its glyph's box plus one
/// texel, instead of the atlas's full padding, so the rasterizer blends fewer empty pixels round
/// every letter.
/// </summary>
internal sealed unsafe class GlyphRun
{
    /// <summary>Texels kept round a glyph's box: enough for bilinear filtering to fade its edge out.</summary>
    private const float Margin = 1;

    private readonly struct Glyph(Rectangle source, Vector2 offset, float advance)
    {
        public readonly Rectangle Source = source;
        public readonly Vector2 Offset = offset;
        public readonly float Advance = advance;
    }

    private readonly Glyph[] _latin = new Glyph[256];
    private readonly Dictionary<int, Glyph> _others = new();
    private readonly Glyph _fallback;
    private readonly uint _texture;
    private readonly float _texelU;
    private readonly float _texelV;
    private readonly float _baseSize;

    public GlyphRun(Font font)
    {
        _texture = font.Texture.Id;
        _texelU = 1f / Math.Max(1, font.Texture.Width);
        _texelV = 1f / Math.Max(1, font.Texture.Height);
        _baseSize = Math.Max(1, font.BaseSize);
        var margin = Math.Min(Margin, font.GlyphPadding);
        var known = new bool[256];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            // An advance of zero means the glyph's box is its advance, as the font's own measure does.
            var advance = info.AdvanceX > 0 ? info.AdvanceX : rec.Width + info.OffsetX;
            var glyph = new Glyph(
                new Rectangle(rec.X - margin, rec.Y - margin, rec.Width + 2 * margin, rec.Height + 2 * margin),
                new Vector2(info.OffsetX - margin, info.OffsetY - margin),
                advance);
            if (info.Value is >= 0 and < 256)
            {
                _latin[info.Value] = glyph;
                known[info.Value] = true;
            }
            else _others[info.Value] = glyph;
            // A character the font lacks is drawn as its question mark, as the font's own lookup does.
            if (i == 0 || info.Value == '?') _fallback = glyph;
        }
        for (var c = 0; c < 256; c++)
            if (!known[c]) _latin[c] = _fallback;
    }

    private Glyph Find(int codepoint) =>
        codepoint is >= 0 and < 256 ? _latin[codepoint] : _others.TryGetValue(codepoint, out var g) ? g : _fallback;

    /// <summary>Width of one line (no line breaks in it) at <paramref name="fontSize"/> pixels.</summary>
    public float Measure(ReadOnlySpan<char> line, float fontSize)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes()) width += Find(rune.Value).Advance;
        return width * fontSize / _baseSize;
    }

    /// <summary>Writes one line with its top-left at <paramref name="position"/> into <paramref name="batch"/>; returns its width.</summary>
    public float Draw(ShapeBatch2D batch, ReadOnlySpan<char> line, Vector2 position, float fontSize, uint color)
    {
        var scale = fontSize / _baseSize;
        var x = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            var g = Find(rune.Value);
            if (rune.Value is not (' ' or '\t') && g.Source.Width > 0)
            {
                var left = position.X + x + g.Offset.X * scale;
                var top = position.Y + g.Offset.Y * scale;
                batch.Glyph(left, top, left + g.Source.Width * scale, top + g.Source.Height * scale,
                    g.Source.X * _texelU, g.Source.Y * _texelV,
                    (g.Source.X + g.Source.Width) * _texelU, (g.Source.Y + g.Source.Height) * _texelV,
                    _texture, color);
            }
            x += g.Advance * scale;
        }
        return x;
    }
}
