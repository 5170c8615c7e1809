using System.Globalization;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.UI;

/// <summary>
/// The small markup labels understand: <c>&lt;color=#RRGGBB&gt;…&lt;/color&gt;</c> (or #RRGGBBAA),
/// nestable. Anything else that looks like a tag, a colour that does not parse, or a closing tag
/// with nothing open, is shown as the plain text it is. Reading it allocates nothing.
/// </summary>
public ref struct RichTextRuns
{
    private const int MaxDepth = 8;

    private readonly ReadOnlySpan<char> _text;
    private int _position;
    private int _depth;
    private Color _c0, _c1, _c2, _c3, _c4, _c5, _c6, _c7;

    public RichTextRuns(ReadOnlySpan<char> text)
    {
        _text = text;
        _position = 0;
        _depth = 0;
        Segment = default;
        Color = null;
    }

    /// <summary>The text of the current run, tags removed.</summary>
    public ReadOnlySpan<char> Segment { get; private set; }

    /// <summary>The colour the markup gives the current run; none means the label's own colour.</summary>
    public Color? Color { get; private set; }

    /// <summary>Whether the text holds anything that might be a tag (plain text can skip all this).</summary>
    public static bool MayHaveTags(ReadOnlySpan<char> text) => text.IndexOf('<') >= 0;

    /// <summary>The text with the tags this markup understands removed.</summary>
    public static string Plain(string text)
    {
        if (!MayHaveTags(text)) return text;
        var builder = new System.Text.StringBuilder(text.Length);
        var runs = new RichTextRuns(text);
        while (runs.MoveNext()) builder.Append(runs.Segment);
        return builder.ToString();
    }

    /// <summary>Moves to the next non-empty run; false at the end.</summary>
    public bool MoveNext()
    {
        while (_position < _text.Length)
        {
            var start = _position;
            var end = start;
            // A run goes up to the next tag this markup understands.
            while (end < _text.Length)
            {
                if (_text[end] == '<' && TryTag(end, out _, out _, out _)) break;
                end++;
            }
            if (end > start)
            {
                Segment = _text[start..end];
                Color = _depth == 0 ? null : Top();
                _position = end;
                return true;
            }
            // At a tag: apply it and look again.
            TryTag(end, out var length, out var open, out var color);
            _position = end + length;
            if (open) Push(color);
            else _depth--;
        }
        Segment = default;
        return false;
    }

    private readonly bool TryTag(int at, out int length, out bool open, out Color color)
    {
        length = 0;
        open = false;
        color = default;
        var rest = _text[at..];
        var close = rest.IndexOf('>');
        if (close < 0) return false;
        var tag = rest[1..close];
        length = close + 1;
        if (tag.SequenceEqual("/color")) return _depth > 0;
        if (!tag.StartsWith("color=#") || _depth >= MaxDepth) return false;
        open = true;
        return TryParseColor(tag["color=#".Length..], out color);
    }

    private static bool TryParseColor(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private void Push(Color c)
    {
        switch (_depth++)
        {
            case 0: _c0 = c; break;
            case 1: _c1 = c; break;
            case 2: _c2 = c; break;
            case 3: _c3 = c; break;
            case 4: _c4 = c; break;
            case 5: _c5 = c; break;
            case 6: _c6 = c; break;
            default: _c7 = c; break;
        }
    }

    private readonly Color Top() => (_depth - 1) switch
    {
        0 => _c0,
        1 => _c1,
        2 => _c2,
        3 => _c3,
        4 => _c4,
        5 => _c5,
        6 => _c6,
        _ => _c7,
    };
}
