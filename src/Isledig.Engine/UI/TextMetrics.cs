using System.Numerics;

namespace Isledig.Engine.UI;

/// <summary>
/// How big a text is drawn. The desktop renderer installs its font's measure; without one (headless
/// runs, tests) a close estimate for the game's bold sans-serif font is used, so layouts that
/// shrink text to fit behave alike everywhere.
/// </summary>
public static class TextMetrics
{
    /// <summary>Distance between the baselines of two lines, as a multiple of the font size (the renderer's).</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>Width of the widest line of a text at a font size, in the units of the size.</summary>
    public static Func<string, float, float>? Measurer { get; set; }

    /// <summary>Width of the widest line and height of all lines of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    public static Vector2 Measure(string text, float fontSize)
    {
        if (Measurer is { } m)
        {
            // Colour tags take no room on screen; the platform measures whole strings.
            var plain = RichTextRuns.MayHaveTags(text) ? RichTextRuns.Plain(text) : text;
            var height = Height(plain, fontSize);
            return plain.Length == 0 ? new Vector2(0, height) : new Vector2(m(plain, fontSize), height);
        }
        // Measured run by run, tags left out as they are read: a new text with colours makes no plain copy.
        var lines = 1;
        var any = false;
        var widest = 0f;
        var ems = 0f;
        var runs = new RichTextRuns(text);
        while (runs.MoveNext())
            foreach (var c in runs.Segment)
            {
                any = true;
                if (c == '\n')
                {
                    lines++;
                    widest = MathF.Max(widest, ems);
                    ems = 0;
                    continue;
                }
                ems += Advance(c);
            }
        var lineHeight = fontSize + (lines - 1) * fontSize * LineSpacing;
        return any ? new Vector2(MathF.Max(widest, ems) * fontSize, lineHeight) : new Vector2(0, lineHeight);
    }

    private static float Height(string plain, float fontSize)
    {
        var lines = 1;
        foreach (var c in plain)
            if (c == '\n') lines++;
        return fontSize + (lines - 1) * fontSize * LineSpacing;
    }

    /// <summary>Advance of a character in ems, close to a bold sans-serif's (a little generous).</summary>
    private static float Advance(char c) => c switch
    {
        ' ' => 0.36f,
        '.' or ',' or ':' or ';' or '!' or '\'' or '|' or 'i' or 'l' or 'j' or 'I' => 0.38f,
        'f' or 't' or 'r' or '(' or ')' or '/' => 0.5f,
        'm' or 'w' or 'M' or 'W' => 1.04f,
        >= 'A' and <= 'Z' => 0.78f,
        >= '0' and <= '9' => 0.72f,
        _ => 0.68f,
    };
}
