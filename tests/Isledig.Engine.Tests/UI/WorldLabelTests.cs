/*
 * Checks how world-space labels are laid out on the screen: their size, which of several
 * overlapping ones shows, what happens at the window's edge, and how they keep clear of blocked
 * areas. A test builds a Labels rig, which owns a UI world and a camera, places labels through
 * Add, runs frames with Settle, then reads fades and flags from the label and the rectangle from
 * its canvas. Layout and fades advance with frames, so after changing a position, a flag or a
 * setting a test must settle again before it reads results.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.UI;

namespace Isledig.Engine.Tests.UI;

public class WorldLabelTests
{
    /// <summary>A camera at the origin looking along +z, and labels placed in front of it.</summary>
    private sealed class Labels : IDisposable
    {
        /// <summary>
        /// The same width and height go to the UI world and to the camera's ScreenSize, so points
        /// made by At and the canvas rectangles share one pixel space.
        /// </summary>
        public Labels(float width = 1280, float height = 720)
        {
            Ui = new UiWorld(width, height);
            Camera = Ui.World.CreateObject("camera").AddComponent<Camera>(c => { c.FieldOfView = 40; c.ScreenSize = new Vector2(width, height); });
        }

        public UiWorld Ui { get; }
        public Camera Camera { get; }

        /// <summary>The world point under a screen point, 10 units in front of the camera.</summary>
        public Vector3 At(float x, float y) => Camera.ScreenToWorldPoint(new Vector2(x, y), 10);

        /// <summary>
        /// Hands back both components because the rectangle is read from the canvas, while fade and
        /// placement are read from the label.
        /// </summary>
        public (Canvas Canvas, WorldLabel Label) Add(string name, Vector3 position, int priority = 0, bool clamp = true, Vector2? size = null)
        {
            var go = Ui.World.CreateObject(name);
            go.Transform.Position = position;
            var canvas = go.AddComponent<Canvas>(c =>
            {
                c.RenderMode = CanvasRenderMode.WorldSpace;
                c.Size = size ?? new Vector2(200, 80);
                c.WorldUnitsPerUnit = 0.01f;
            });
            Ui.Element(canvas, "panel", rt => rt.Stretch()).GameObject.AddComponent<UiImage>();
            var label = go.AddComponent<WorldLabel>(l =>
            {
                l.PixelsPerUnit = 0.5f;
                l.Priority = priority;
                l.ClampToScreen = clamp;
            });
            return (canvas, label);
        }

        /// <summary>Enough frames for every fade to finish.</summary>
        public void Settle(int frames = 30)
        {
            for (var i = 0; i < frames; i++) Ui.Host.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that share just an edge do not overlap: x 0 to 100
    /// beside x 100 to 200 gives false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>
    /// The bounds are inclusive, so a label lying flush against the window's edge still counts as
    /// inside.
    /// </summary>
    private static bool Inside(UiRect r, Vector2 screen) => r.X >= 0 && r.Y >= 0 && r.X + r.Width <= screen.X && r.Y + r.Height <= screen.Y;

    /// <summary>
    /// Under plain perspective the label at depth 40 would look a fifth as wide as the one at depth
    /// 8, so equal widths show that distance is cancelled out.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Labels_keep_one_size_on_screen_at_any_distance_and_grow_with_the_window(float width, float height)
    {
        using var labels = new Labels(width, height);
        var (near, _) = labels.Add("near", new Vector3(-3, 0, 8));
        var (far, _) = labels.Add("far", new Vector3(3, 0, 40));
        // Two frames will do because this test reads the size and not the fade.
        labels.Settle(2);
        Assert.Equal(near.ScreenRect.Width, far.ScreenRect.Width, 3);
        // 200 canvas units at 0.5 pixels per unit make 100, and the scale factor for the window
        // size then supplies the growth.
        var expected = 200 * 0.5f * near.ScaleFactorFor(new Vector2(width, height));
        Assert.Equal(expected, near.ScreenRect.Width, 2);
    }

    [Fact]
    public void Of_two_overlapping_labels_the_higher_priority_stays_and_the_other_fades_until_there_is_room()
    {
        using var labels = new Labels();
        var (_, low) = labels.Add("factory", new Vector3(0, 0, 10), priority: 0);
        // The favoured label is also the farther one, 12 units against 10, so nearness alone would
        // pick the other and the result must come from priority.
        var (_, high) = labels.Add("bot", new Vector3(0.1f, 0.05f, 12), priority: 3);
        labels.Settle();
        Assert.Equal(1f, high.LayoutAlpha);
        Assert.Equal(0f, low.LayoutAlpha);

        // Far enough apart, both show again.
        low.Transform.Position = new Vector3(-4, 0, 10);
        labels.Settle();
        Assert.Equal(1f, low.LayoutAlpha);
        Assert.Equal(1f, high.LayoutAlpha);
    }

    [Fact]
    public void At_equal_priority_the_active_label_wins_then_the_nearer_one()
    {
        using var labels = new Labels();
        var (_, near) = labels.Add("near", new Vector3(0, 0, 10));
        // Both labels keep priority 0 and lie almost on one line of sight, which leaves depth 10
        // against 14 to decide while neither is active.
        var (_, far) = labels.Add("far", new Vector3(0.1f, 0, 14));
        labels.Settle();
        Assert.True(near.Placed);
        Assert.False(far.Placed);

        // Activating the farther label reverses the outcome, which shows that Active is weighed
        // before distance.
        far.Active = true;
        labels.Settle();
        Assert.True(far.Placed);
        Assert.False(near.Placed);
        Assert.Equal(0f, near.LayoutAlpha);
    }

    [Fact]
    public void A_label_whose_owner_is_just_off_screen_waits_at_the_edge_with_an_arrow_and_one_far_off_or_unclamped_goes()
    {
        using var labels = new Labels();
        var screen = new Vector2(1280, 720);
        // The window ends at x 1280 and y 720, so these owners lie 120 pixels past the right side,
        // 2720 pixels past it, and 80 pixels past the height. The last is near enough to be held,
        // so its clamp setting is what makes it go.
        var (nearCanvas, nearLabel) = labels.Add("just right", labels.At(1400, 360));
        var (_, farLabel) = labels.Add("far right", labels.At(4000, 360));
        var (_, sign) = labels.Add("sign", labels.At(640, 800), clamp: false);
        labels.Settle();

        Assert.True(nearCanvas.AnchorOnScreen.X > screen.X);
        Assert.True(nearLabel.HeldAtEdge);
        Assert.True(nearLabel.Placed);
        Assert.True(Inside(nearCanvas.ScreenRect, screen));
        // Single fails on a second match, so the label that is far off must not leave a visible
        // arrow of its own; the alpha test passes over faded ones.
        var arrow = labels.Ui.World.Render.Overlay.Commands.Single(c => c.Shape == Shape2D.Icon && c.Icon == "arrow" && c.Color.A > 0.9f);
        // To the right of the label, inside the window, turned to point right.
        Assert.True(arrow.Position.X >= nearCanvas.ScreenRect.X + nearCanvas.ScreenRect.Width - 1);
        Assert.True(arrow.Position.X + arrow.Size.X <= screen.X);
        Assert.Equal(90f, arrow.Rotation, 1);

        Assert.Equal(0f, farLabel.LayoutAlpha);
        Assert.Equal(0f, sign.LayoutAlpha);
    }

    [Fact]
    public void A_view_that_turns_holding_off_lets_off_screen_labels_go_and_keeps_those_on_screen()
    {
        using var labels = new Labels();
        var (_, off) = labels.Add("just right", labels.At(1400, 360));
        var (_, on) = labels.Add("middle", labels.At(640, 360));
        // The off-screen label sits at the same 1400 as one that is held at the edge by default,
        // so this switch alone accounts for its disappearance.
        labels.Ui.Ui.Labels.HoldAtEdges = false;
        labels.Settle();
        Assert.Equal(0f, off.LayoutAlpha);
        Assert.False(off.HeldAtEdge);
        Assert.Equal(1f, on.LayoutAlpha);

        labels.Ui.Ui.Labels.HoldAtEdges = true;
        labels.Settle();
        Assert.Equal(1f, off.LayoutAlpha);
        Assert.True(off.HeldAtEdge);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void A_label_under_a_pill_of_the_display_moves_out_from_under_it(float width, float height)
    {
        using var labels = new Labels(width, height);
        var screenCanvas = labels.Ui.ScreenCanvas();
        var pill = labels.Ui.Element(screenCanvas, "money", rt => rt.Place(new Vector2(0, 1), new Vector2(14, -14), new Vector2(176, 54)));
        pill.GameObject.AddComponent<UiImage>();
        pill.GameObject.AddComponent<WorldLabelBlocker>();
        // Its owner right under the pill.
        var (canvas, label) = labels.Add("counter", labels.At(90, 40));
        labels.Settle();

        // Assert.Single checks that exactly one blocker was registered and returns its rectangle
        // for the overlap test.
        var blocker = Assert.Single(labels.Ui.Ui.LabelBlockers);
        Assert.True(label.Placed);
        Assert.False(Overlap(canvas.ScreenRect, blocker));
        Assert.True(Inside(canvas.ScreenRect, new Vector2(width, height)));
    }

    [Fact]
    public void A_crowd_of_labels_never_shows_two_that_overlap()
    {
        using var labels = new Labels(800, 600);
        // A fixed seed gives the same crowd on each run: x from -4 to 4, y from -2.5 to 2.5, depth
        // from 8 to 28 and priority 0 to 2.
        var rng = new Random(7);
        var all = new List<(Canvas Canvas, WorldLabel Label)>();
        for (var i = 0; i < 24; i++)
            all.Add(labels.Add($"label {i}", new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 5 - 2.5f, 8 + rng.NextSingle() * 20), priority: rng.Next(3)));
        labels.Settle();

        // A label with any alpha above 0 counts as shown, so one caught halfway through a fade is
        // held to the rule as well.
        var shown = all.Where(l => l.Label.LayoutAlpha > 0).ToList();
        // Without this check the pair loop would pass with nothing shown.
        Assert.NotEmpty(shown);
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
                Assert.False(Overlap(shown[i].Canvas.ScreenRect, shown[j].Canvas.ScreenRect), $"{shown[i].Canvas.GameObject.Name} overlaps {shown[j].Canvas.GameObject.Name}");
    }
}
