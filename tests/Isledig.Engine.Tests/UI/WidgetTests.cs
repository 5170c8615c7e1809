/*
 * Drives buttons, sliders, canvases, fade groups and UI events through a live UiWorld, feeding
 * fingers frame by frame and reading the state that results. Button tests share ButtonFixture, and
 * their finger paths go through Frame or Stroke, where leaving a finger out of a frame lifts it.
 * Drawing is checked through the overlay's command list after a step. The last two tests measure
 * allocations, so they prepare everything they need before the measured part runs.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.UI;
using Isledig.Tests;

namespace Isledig.Engine.Tests.UI;

public class WidgetTests
{
    // The button spans screen pixels 540..740 × 310..410 on a 1280×720 screen.
    private static readonly Vector2 Inside = new(600, 350);
    /// <summary>
    /// A second point on the button, so that a finger can move without leaving it.
    /// </summary>
    private static readonly Vector2 InsideToo = new(700, 400);
    private static readonly Vector2 Outside = new(100, 100);

    /// <summary>
    /// Records the frame number of each click, so tests can check when a click came as well as how
    /// many there were. The caller takes over the world and must dispose it.
    /// </summary>
    private static (UiWorld Ui, UiButton Button, List<int> Clicks) ButtonFixture()
    {
        var ui = new UiWorld();
        var canvas = ui.ScreenCanvas();
        var button = ui.Box(canvas, "button", Vector2.Zero, new Vector2(200, 100)).GameObject.AddComponent<UiButton>();
        var clicks = new List<int>();
        button.OnClick.AddListener(() => clicks.Add(ui.World.Time.FrameCount));
        return (ui, button, clicks);
    }

    /// <summary>
    /// Only the press and release points decide: leaving the button and coming back still clicks,
    /// while a press that began outside never does.
    /// </summary>
    public static TheoryData<string, Vector2[], int> Strokes => new()
    {
        { "tap", [Inside], 1 },
        { "held and moved inside", [Inside, Inside, InsideToo, InsideToo], 1 },
        { "dragged out", [Inside, Outside], 0 },
        { "dragged out and back", [Inside, Outside, InsideToo], 1 },
        { "began outside", [Outside, Inside], 0 },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public void Button_clicks_once_only_when_pressed_and_released_inside(string name, Vector2[] path, int expected)
    {
        var (ui, _, clicks) = ButtonFixture();
        using var _ = ui;
        ui.Stroke(path);
        // Stroke has already run the lifting frame; one more shows that no second click arrives
        // late.
        ui.Frame();
        Assert.True(expected == clicks.Count, $"{name}: {clicks.Count} clicks");
    }

    [Fact]
    public void Button_clicks_on_the_release_frame_not_while_held_and_not_after_focus_loss_or_when_not_interactable()
    {
        var (ui, button, clicks) = ButtonFixture();
        using var _ = ui;
        ui.Frame((0, Inside));
        ui.Frame((0, Inside));
        Assert.True(button.IsPressed);
        Assert.Empty(clicks);
        ui.Frame();
        // The listener stored the frame count during the frame that lifted the finger, so this
        // equality pins the click to that very frame.
        Assert.Equal([ui.World.Time.FrameCount], clicks);

        ui.Frame((0, Inside));
        // Losing focus drops the press. The finger is gone in the next frame just as in a normal
        // release, yet that must not count as a click.
        ui.World.Input.FeedFocusLost();
        ui.Frame();
        Assert.False(button.IsPressed);
        Assert.Single(clicks);

        button.Interactable = false;
        ui.Stroke(Inside);
        Assert.Single(clicks);
    }

    [Fact]
    public void Touch_on_a_button_is_captured_by_the_ui_and_a_touch_elsewhere_is_not()
    {
        var (ui, button, _) = ButtonFixture();
        using var _ = ui;
        // Finger 1 is down in the same frame to show that capture is kept per finger and not for
        // the screen as a whole.
        ui.Frame((0, Inside), (1, Outside));
        Assert.True(ui.Ui.IsTouchCapturedByUi(0));
        Assert.True(ui.Ui.IsPointerOverUi(0));
        Assert.Same(button, ui.Ui.GetTouchOwner(0));
        Assert.False(ui.Ui.IsTouchCapturedByUi(1));
        Assert.False(ui.Ui.IsPointerOverUi(1));

        // Still captured after leaving the button, and in the frame it lifts; free again after that.
        ui.Frame((0, Outside));
        Assert.True(ui.Ui.IsTouchCapturedByUi(0));
        Assert.False(ui.Ui.IsPointerOverUi(1));
        ui.Frame();
        Assert.True(ui.Ui.IsTouchCapturedByUi(0));
        ui.Frame();
        Assert.False(ui.Ui.IsTouchCapturedByUi(0));
    }

    [Fact]
    public void Slider_follows_the_dragging_finger_within_its_range_and_reports_each_change()
    {
        using var ui = new UiWorld();
        var canvas = ui.ScreenCanvas();
        // Screen pixels 440..840 across.
        var slider = ui.Box(canvas, "slider", Vector2.Zero, new Vector2(400, 40)).GameObject.AddComponent<UiSlider>(s =>
        {
            s.MinValue = 10;
            s.MaxValue = 20;
        });
        var changes = new List<float>();
        slider.OnValueChanged.AddListener(changes.Add);

        // x = 540 is 100 of the slider's 400 pixels from its left end, a quarter of the way from
        // 10 to 20, hence 12.5.
        ui.Frame((0, new Vector2(540, 360)));
        Assert.Equal(12.5f, slider.Value, 3);
        // y = 300 is above the slider, which spans 340 to 380. Once grabbed, it keeps following
        // the finger's x.
        ui.Frame((0, new Vector2(740, 300)));
        Assert.Equal(17.5f, slider.Value, 3);
        ui.Frame((0, new Vector2(2000, 300)));
        Assert.Equal(20f, slider.Value, 3);
        // The finger is still past the end, so the value stays at 20 and no fourth change may be
        // reported.
        ui.Frame((0, new Vector2(2000, 300)));
        ui.Frame();
        Assert.Equal([12.5f, 17.5f, 20f], changes);

        slider.Interactable = false;
        // This touch is at the left end and would set the value to 10 if the slider still accepted
        // input.
        ui.Stroke(new Vector2(440, 360));
        Assert.Equal(20f, slider.Value, 3);

        slider.WholeNumbers = true;
        // Setting the value from code works while the slider is not interactable, and it is
        // rounded to the nearest whole number.
        slider.Value = 13.6f;
        Assert.Equal(14f, slider.Value);
    }

    [Fact]
    public void Simple_canvas_draws_its_elements_parents_first_in_child_order_with_group_fade_and_sort_order()
    {
        using var ui = new UiWorld(2560, 1440);
        var back = ui.ScreenCanvas(sortOrder: 5, name: "Back");
        var front = ui.ScreenCanvas(sortOrder: 10, name: "Front");
        front.Alpha = 0.5f;
        ui.Element(back, "full", rt => rt.Stretch()).GameObject.AddComponent<UiImage>(i => i.Color = Color.Blue);

        var panel = ui.Box(front, "panel", Vector2.Zero, new Vector2(400, 200));
        panel.GameObject.AddComponent<UiImage>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 10;
            i.Color = Color.White;
        });
        var title = ui.Element(panel, "title", rt => rt.Stretch());
        title.GameObject.AddComponent<UiLabel>(l =>
        {
            l.Text = "Shop";
            l.FontSize = 30;
            l.Color = Color.Black;
        });
        // An inactive object must add no command, so just four are expected below.
        ui.Element(panel, "hidden").GameObject.AddComponent<UiImage>().GameObject.SetActive(false);
        var coin = ui.Box(panel, "coin", new Vector2(150, 0), new Vector2(40, 40));
        coin.GameObject.AddComponent<UiGroup>(g => g.Alpha = 0.5f);
        coin.GameObject.AddComponent<UiImage>(i =>
        {
            i.Shape = ImageShape.Icon;
            i.IconName = "coin";
        });

        ui.Host.Step();
        var commands = ui.World.Render.Overlay.Commands;

        // The back canvas comes first by sort order, then the panel before its children, and the
        // children in the order they were added.
        Assert.Equal([Shape2D.Rect, Shape2D.Rect, Shape2D.Text, Shape2D.Icon], commands.Select(c => c.Shape));
        Assert.Equal(Color.Blue, commands[0].Color);
        Assert.Equal(new Vector2(2560, 1440), commands[0].Size);
        // Two pixels per unit: the panel is 800×400 pixels around the centre, radius and font doubled.
        Assert.Equal(new Vector2(880, 520), commands[1].Position);
        Assert.Equal(new Vector2(800, 400), commands[1].Size);
        Assert.Equal(20, commands[1].Radius);
        Assert.Equal(0.5f, commands[1].Color.A);
        Assert.Equal("Shop", commands[2].Text);
        Assert.Equal(60, commands[2].FontSize);
        Assert.Equal("coin", commands[3].Icon);
        // Alphas multiply down the tree: 0.5 from the canvas times 0.5 from the coin's group.
        Assert.Equal(0.25f, commands[3].Color.A);
        // The coin's centre is at 640 + 150 = 790 units across and 360 down. Taking off half its
        // size gives (770, 340), doubled to pixels.
        Assert.Equal(new Vector2(1540, 680), commands[3].Position);
    }

    [Fact]
    public void Hide_with_a_fade_stops_catching_touches_at_once_and_deactivates_when_the_fade_ends()
    {
        var (ui, button, clicks) = ButtonFixture();
        using var _ = ui;
        var group = button.GameObject.AddComponent<UiGroup>();
        group.Hide(0.5f);
        ui.Host.Step(10);
        Assert.True(button.GameObject.ActiveSelf);
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        ui.Stroke(Inside);
        Assert.Empty(clicks);
        // Capture lasts through the frame a finger lifts, which is where Stroke ends, so a touch
        // caught by the fading button would still show here.
        Assert.False(ui.Ui.IsTouchCapturedByUi(0));

        ui.Host.StepSeconds(0.5f);
        Assert.False(button.GameObject.ActiveSelf);

        // Without a duration the group is back at full alpha at once, active and clickable again.
        group.Show();
        Assert.Equal(1f, group.Alpha);
        ui.Stroke(Inside);
        Assert.Single(clicks);
    }

    [Fact]
    public void An_events_first_raise_makes_nothing_its_listeners_joined_for()
    {
        // A popup's first close: the buttons were wired when it was built, then clicked only now.
        var clicks = 0;
        var events = new Queue<UiEvent>();
        var values = new Queue<UiEvent<float>>();
        // A first raise can happen only once per event, so each measured window needs an unused
        // pair. They are built and wired here, outside the measurement, with one, two and three
        // listeners.
        for (var k = 0; k < 3; k++)
        {
            var click = new UiEvent();
            var slide = new UiEvent<float>();
            for (var j = 0; j <= k; j++)
            {
                click.AddListener(() => clicks++);
                slide.AddListener(v => clicks += (int)v);
            }
            events.Enqueue(click);
            values.Enqueue(slide);
        }

        var least = Allocations.LeastOfWindows(() =>
        {
            events.Dequeue().Invoke();
            values.Dequeue().Invoke(10);
        });

        Assert.Equal(0, least);
        // One click plus 10 from the slide is what the first pair alone gives. Raising all three
        // pairs would make 66, so this also expects measuring to end after a first window without
        // allocations.
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void Fades_reversed_and_ended_play_the_same_steps_each_time_and_make_no_garbage_once_warmed_up()
    {
        var (ui, button, _) = ButtonFixture();
        using var _ = ui;
        var group = button.GameObject.AddComponent<UiGroup>();
        // One slot for each step of a cycle, 6 + 18 + 18 + 18, reused by every cycle so that
        // recording does not allocate.
        var alphas = new float[60];
        // Out, turned back in half way, then out to the end (the object goes off) and in again.
        void Cycle()
        {
            var n = 0;
            group.Hide(0.25f);
            for (var i = 0; i < 6; i++) { ui.Host.Step(); alphas[n++] = group.Alpha; }
            group.Show(0.25f);
            for (var i = 0; i < 18; i++) { ui.Host.Step(); alphas[n++] = group.Alpha; }
            group.Hide(0.25f);
            // -1 lies outside the alpha range and marks the steps where the fade has ended and
            // switched the object off.
            for (var i = 0; i < 18; i++) { ui.Host.Step(); alphas[n++] = button.GameObject.ActiveSelf ? group.Alpha : -1f; }
            group.Show(0.25f);
            for (var i = 0; i < 18; i++) { ui.Host.Step(); alphas[n++] = group.Alpha; }
        }
        // A cycle ends shown at full alpha, so the next one starts from the same state. Two run
        // before measuring, and the first is copied as the reference.
        Cycle();
        var first = alphas.ToArray();
        Cycle();

        // The comparison is passed separately from Cycle, so it is not part of the action being
        // measured.
        var least = Allocations.LeastOfWindows(Cycle, () => Assert.Equal(first, alphas));

        // Half way out, back in from there, out to the end and off, in from nothing.
        Assert.InRange(first[5], 0.55f, 0.65f);
        // Step 6 is the first after turning back and must rise from the alpha reached so far; step
        // 23 is the last of that fade and must be fully shown.
        Assert.True(first[6] > first[5] && first[23] == 1f);
        Assert.Equal(-1f, first[41]);
        Assert.InRange(first[42], 0f, 0.1f);
        Assert.Equal(1f, first[59]);
        Assert.Equal(0, least);
    }
}
