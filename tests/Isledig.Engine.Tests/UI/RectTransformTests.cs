/*
 * Checks how RectTransform turns anchors, pivot, offset, size and scale into rectangles, both in
 * canvas units and in screen pixels. Each test builds a small tree in a UiWorld, changes a layout
 * property and reads Rect or ScreenRect straight away, with no frame stepped in between, so the
 * results must be current on demand. The later tests cover parent scale, resizing under stretched
 * anchors and grid layout. They share AssertRect for comparing with a small tolerance.
 */
using System.Numerics;
using Isledig.Engine.UI;

namespace Isledig.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Builds the layout named in the test row and hands back the element to measure. An unknown
    /// name throws, so a misspelt row fails instead of measuring nothing.
    /// </summary>
    private static void Configure(UiWorld ui, Canvas canvas, string layout, out RectTransform element)
    {
        switch (layout)
        {
            case "stretch":
                element = ui.Element(canvas, "e", rt => rt.Stretch(10));
                break;
            case "centred":
                // The offset is from the parent's centre and the pivot is the box's own centre:
                // 640 + 100 - 200 / 2 gives a left edge of 640, and 360 + 50 - 100 / 2 a bottom
                // edge of 360.
                element = ui.Box(canvas, "e", new Vector2(100, 50), new Vector2(200, 100));
                break;
            case "top-right":
                // Place uses the same point as anchor and pivot, so the element's top-right corner
                // sits 10 units in from the canvas corner: the right edge is 1270 and the left
                // edge 1170.
                element = ui.Element(canvas, "e", rt => rt.Place(new Vector2(1, 1), new Vector2(-10, -10), new Vector2(100, 40)));
                break;
            case "bottom-left-scaled":
                element = ui.Element(canvas, "e", rt => rt.Place(Vector2.Zero, new Vector2(5, 5), new Vector2(50, 50)));
                // Scaling works about the pivot, here the bottom-left corner, so the corner stays
                // at (5, 5) while 50 units grow to 100. On screen the top is then 720 - 105 = 615.
                element.LocalScale = new Vector2(2, 2);
                break;
            case "nested":
                var parent = ui.Box(canvas, "parent", new Vector2(100, 50), new Vector2(200, 100));
                // Stretch insets all four sides from the parent's rectangle, not the canvas:
                // 200×100 at (640, 360) becomes 180×80 at (650, 370).
                element = ui.Element(parent, "e", rt => rt.Stretch(10));
                break;
            default:
                throw new ArgumentException(layout);
        }
    }

    // 1280×720 at a 1280×720 reference: one pixel per unit. 2880×1080 matched on height: 1.5 pixels
    // per unit and a canvas widened to 1920×720. Canvas rects are bottom-left/y-up, screen rects top-left/y-down.
    [Theory]
    [InlineData(1280, 720, 0.5f, "stretch", 10, 10, 1260, 700, 10, 10, 1260, 700)]
    [InlineData(1280, 720, 0.5f, "centred", 640, 360, 200, 100, 640, 260, 200, 100)]
    [InlineData(1280, 720, 0.5f, "top-right", 1170, 670, 100, 40, 1170, 10, 100, 40)]
    [InlineData(1280, 720, 0.5f, "bottom-left-scaled", 5, 5, 100, 100, 5, 615, 100, 100)]
    [InlineData(1280, 720, 0.5f, "nested", 650, 370, 180, 80, 650, 270, 180, 80)]
    [InlineData(2880, 1080, 1f, "stretch", 10, 10, 1900, 700, 15, 15, 2850, 1050)]
    [InlineData(2880, 1080, 1f, "centred", 960, 360, 200, 100, 1440, 390, 300, 150)]
    [InlineData(2880, 1080, 1f, "top-right", 1810, 670, 100, 40, 2715, 15, 150, 60)]
    [InlineData(2880, 1080, 1f, "bottom-left-scaled", 5, 5, 100, 100, 7.5f, 922.5f, 150, 150)]
    [InlineData(2880, 1080, 1f, "nested", 970, 370, 180, 80, 1455, 405, 270, 120)]
    public void Anchors_pivot_and_scale_place_the_element_in_canvas_units_and_on_screen(
        float screenW, float screenH, float match, string layout,
        float cx, float cy, float cw, float ch, float sx, float sy, float sw, float sh)
    {
        using var ui = new UiWorld(screenW, screenH);
        var canvas = ui.ScreenCanvas(match);
        Configure(ui, canvas, layout, out var element);

        AssertRect(new UiRect(cx, cy, cw, ch), element.Rect);
        AssertRect(new UiRect(sx, sy, sw, sh), element.ScreenRect);
    }

    [Fact]
    public void Parent_scale_shrinks_children_about_the_parent_pivot_and_a_zero_scale_collapses_hit_tests()
    {
        using var ui = new UiWorld();
        var canvas = ui.ScreenCanvas();
        var parent = ui.Box(canvas, "parent", Vector2.Zero, new Vector2(400, 200));
        // Anchor and pivot are both the parent's top-right corner, so the child must stay attached
        // there when the parent shrinks. Its 100 units halve to 50, which puts its left edge at
        // 740 - 50 = 690.
        var child = ui.Element(parent, "child", rt => rt.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100)));
        child.GameObject.AddComponent<UiButton>();
        parent.LocalScale = new Vector2(0.5f, 0.5f);
        // The parent spans (540..740, 310..410) in canvas units; the child's top-right corner sits at its top-right.
        AssertRect(new UiRect(690, 360, 50, 50), child.Rect);

        // The point tested is the parent's centre, where everything collapses to when the scale is
        // zero. The lookup must find nothing there, even though the child carries a button.
        parent.LocalScale = Vector2.Zero;
        Assert.Null(ui.Ui.HitTest(new Vector2(640, 360)));
    }

    [Fact]
    public void Set_size_with_current_anchors_keeps_stretch_anchors_and_adjusts_the_size_delta()
    {
        using var ui = new UiWorld();
        var canvas = ui.ScreenCanvas();
        var bar = ui.Element(canvas, "bar", rt =>
        {
            rt.AnchorMin = new Vector2(0, 0.5f);
            rt.AnchorMax = new Vector2(1, 0.5f);
        });
        // The size delta is the wanted size minus the span between the anchors. Horizontally the
        // anchors span 1280 units, so 300 is stored as -980; vertically they coincide, so 40 is
        // stored as 40.
        bar.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 300);
        bar.SetSizeWithCurrentAnchors(RectAxis.Vertical, 40);

        Assert.Equal(new Vector2(-980, 40), bar.SizeDelta);
        AssertRect(new UiRect(490, 340, 300, 40), bar.Rect);
        Assert.Equal(new Vector2(0, 0.5f), bar.AnchorMin);
    }

    [Fact]
    public void Grid_lays_out_active_cells_in_rows_and_closes_the_gap_of_a_hidden_one()
    {
        using var ui = new UiWorld();
        var canvas = ui.ScreenCanvas();
        var strip = ui.Element(canvas, "strip", rt => rt.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(340, 200)));
        strip.GameObject.AddComponent<UiGrid>(g =>
        {
            g.CellSize = new Vector2(100, 50);
            g.Spacing = new Vector2(10, 5);
            g.PaddingLeft = 5;
            g.PaddingTop = 5;
        });
        var cells = Enumerable.Range(0, 4).Select(i => ui.Element(strip, $"c{i}")).ToArray();

        // 340 wide with 5 padding: three cells of 100 with spacing 10 fit in a row, the fourth wraps.
        AssertRect(new UiRect(5, 665, 100, 50), cells[0].Rect);
        AssertRect(new UiRect(225, 665, 100, 50), cells[2].Rect);
        AssertRect(new UiRect(5, 610, 100, 50), cells[3].Rect);

        // An inactive cell takes no slot, so the later cells each move up by one: the third goes
        // to x = 5 + 110 = 115, and the fourth returns to the first row at 225.
        cells[1].GameObject.SetActive(false);
        AssertRect(new UiRect(115, 665, 100, 50), cells[2].Rect);
        AssertRect(new UiRect(225, 665, 100, 50), cells[3].Rect);
    }

    /// <summary>
    /// Compares each edge value separately and reports both rectangles whole on failure. A NaN
    /// coordinate fails too, since comparing it with the tolerance is false.
    /// </summary>
    internal static void AssertRect(UiRect expected, UiRect actual, float tolerance = 0.01f)
    {
        var ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
