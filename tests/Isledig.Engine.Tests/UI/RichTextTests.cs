/*
 * Checks how RichTextRuns splits text into coloured segments. Runs walks the enumerator to its end
 * and writes each coloured segment as [text|r,g,b], so a whole parse can be compared as one
 * string; Plain is checked separately for stripping the same tags.
 */
using Isledig.Engine.Rendering;
using Isledig.Engine.UI;

namespace Isledig.Engine.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>
    /// Alpha is left out, so the eight-digit colour row checks only red, green and blue. Plain
    /// segments are joined without a mark, so where plain text is split does not show.
    /// </summary>
    private static string Runs(string text)
    {
        var parts = new List<string>();
        var runs = new RichTextRuns(text);
        while (runs.MoveNext())
            parts.Add(runs.Color is { } c ? $"[{runs.Segment.ToString()}|{(int)(c.R * 255)},{(int)(c.G * 255)},{(int)(c.B * 255)}]" : runs.Segment.ToString());
        return string.Join("", parts);
    }

    /// <summary>
    /// Nested tags return to the outer colour when the inner one closes. A closing tag with no
    /// understood opener stays as text, which is why the "red" row keeps both of its tags.
    /// </summary>
    [Theory]
    [InlineData("Collect 5 <color=#FF0000>pixels</color>", "Collect 5 [pixels|255,0,0]")]
    [InlineData("plain", "plain")]
    [InlineData("<color=#00ff00>a<color=#0000FF>b</color>c</color>d", "[a|0,255,0][b|0,0,255][c|0,255,0]d")]
    [InlineData("<color=#00FF0080>half</color>", "[half|0,255,0]")]
    [InlineData("a <b>bold</b> c", "a <b>bold</b> c")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("<color=#FF00>x</color>", "<color=#FF00>x</color>")]
    [InlineData("x</color> y", "x</color> y")]
    [InlineData("1 < 2 and <color=#FFFFFF", "1 < 2 and <color=#FFFFFF")]
    [InlineData("<color=#112233></color>", "")]
    public void Known_tags_colour_their_runs_and_anything_else_stays_as_written(string text, string expected)
    {
        Assert.Equal(expected, Runs(text));
    }

    [Fact]
    public void Plain_text_drops_only_the_understood_tags()
    {
        Assert.Equal("Collect 5 pixels <i>", RichTextRuns.Plain("Collect 5 <color=#E8C872>pixels</color> <i>"));
    }
}
