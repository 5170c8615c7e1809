/*
 * Drives an on-screen joystick through a small UI world, feeding touches, keys and gamepad values
 * and reading the direction after the next step. A frame lists the fingers that are down, so a
 * finger left out has been lifted, and a press followed by a drag takes two frames. Besides the
 * direction, the tests cover what is drawn, who owns a finger, which device wins, and how focus
 * loss, deactivation or consumed input brings the value back to zero.
 */
using System.Numerics;
using Isledig.Engine.Input;
using Isledig.Engine.Rendering;
using Isledig.Engine.Tests.UI;
using Isledig.Engine.UI;

namespace Isledig.Engine.Tests.Input;

public class JoystickTests
{
    /// <summary>
    /// The radii and dead zone are set here because the expected numbers rest on them: a 50-unit
    /// drag over a ring of 100 gives 0.5, and a knob of radius 40 is drawn 80 wide.
    /// </summary>
    private static (UiWorld Ui, Joystick Stick) Fixture(float width = 1280, float height = 720)
    {
        var ui = new UiWorld(width, height);
        var canvas = ui.ScreenCanvas();
        var stick = ui.Element(canvas, "joystick", rt => rt.Stretch()).GameObject.AddComponent<Joystick>(j =>
        {
            j.RingRadius = 100;
            j.KnobRadius = 40;
            j.DeadZone = 0.1f;
        });
        return (ui, stick);
    }

    [Fact]
    public void Press_in_the_active_area_shows_ring_and_knob_under_the_finger_and_release_hides_them()
    {
        var (ui, stick) = Fixture();
        using var _ = ui;
        ui.Host.Step();
        Assert.Empty(ui.World.Render.Overlay.Commands);

        var finger = new Vector2(300, 600);
        ui.Frame((0, finger));
        Assert.True(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.Direction);
        // Kept across the next frame on purpose: the list is refilled in place, so drawn[2], the
        // knob, shows its new position after the drag.
        var drawn = ui.World.Render.Overlay.Commands;
        Assert.Equal([Shape2D.Circle, Shape2D.Ring, Shape2D.Circle], drawn.Select(c => c.Shape));
        Assert.All(drawn, c => Assert.Equal(finger, c.Position + c.Size / 2));
        Assert.Equal(80, drawn[2].Size.X);

        ui.Frame((0, finger + new Vector2(50, 0)));
        Assert.Equal(finger + new Vector2(50, 0), drawn[2].Position + drawn[2].Size / 2);

        ui.Frame();
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.Empty(ui.World.Render.Overlay.Commands);
    }

    /// <summary>
    /// The dead zone cuts off small values without rescaling the rest: (5, 5) has length 0.07,
    /// below 0.1, and gives zero, while a drag of 50 still gives 0.5 and not 0.44.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 50, 0, 0.5f, 0)]
    [InlineData(1280, 720, 0, -50, 0, 0.5f)] // screen y grows downwards, the joystick's y upwards
    [InlineData(1280, 720, 300, 0, 1, 0)] // beyond the ring: clamped to length 1
    [InlineData(1280, 720, -300, 300, -0.70711f, -0.70711f)]
    [InlineData(1280, 720, 5, 5, 0, 0)] // inside the dead zone
    [InlineData(2560, 1440, 100, 0, 0.5f, 0)] // two pixels per canvas unit
    public void Drag_gives_the_direction_from_the_press_point_clamped_to_length_one(float w, float h, float dx, float dy, float x, float y)
    {
        var (ui, stick) = Fixture(w, h);
        using var _ = ui;
        // A fraction of the screen keeps the press point inside the active area at both
        // resolutions.
        var start = new Vector2(w * 0.3f, h * 0.8f);
        ui.Frame((0, start));
        ui.Frame((0, start + new Vector2(dx, dy)));

        Assert.Equal(x, stick.Direction.X, 4);
        Assert.Equal(y, stick.Direction.Y, 4);
        Assert.Equal(x, stick.Horizontal, 4);
        Assert.True(stick.Direction.Length() <= 1.0001f);
    }

    [Fact]
    public void Focus_loss_cancels_the_finger_and_resets_the_value()
    {
        var (ui, stick) = Fixture();
        using var _ = ui;
        ui.Frame((0, new Vector2(300, 600)));
        ui.Frame((0, new Vector2(400, 600)));
        Assert.Equal(1, stick.Direction.X, 4);

        ui.World.Input.FeedFocusLost();
        // The finger is still reported at the same place after the focus loss, and that must not
        // count as a new press.
        ui.Frame((0, new Vector2(400, 600)));
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Press_outside_the_active_area_or_on_a_button_does_not_take_the_joystick()
    {
        var (ui, stick) = Fixture();
        using var _ = ui;
        var canvas = stick.GameObject.GetComponentInParent<Canvas>()!;
        var clicks = 0;
        // A button low on the screen, inside the joystick's area: screen pixels 590..690 × 570..670.
        var button = ui.Box(canvas, "button", new Vector2(0, -260), new Vector2(100, 100)).GameObject.AddComponent<UiButton>();
        button.OnClick.AddListener(() => clicks++);

        ui.Frame((0, new Vector2(640, 100)));
        Assert.False(stick.IsPressed);
        ui.Frame();

        // The button keeps the finger it was pressed with: sliding off to x = 800 does not hand it
        // to the joystick, and coming back before the release still counts as one click.
        ui.Frame((1, new Vector2(640, 620)));
        ui.Frame((1, new Vector2(800, 620)));
        Assert.False(stick.IsPressed);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.True(ui.Ui.IsTouchCapturedByUi(1));
        ui.Frame((1, new Vector2(640, 620)));
        ui.Frame();
        Assert.Equal(1, clicks);

        // A second finger may steer while the first holds the button.
        ui.Frame((0, new Vector2(640, 620)), (1, new Vector2(300, 600)));
        ui.Frame((0, new Vector2(640, 620)), (1, new Vector2(300, 500)));
        Assert.Equal(1, stick.FingerId);
        Assert.Same(stick, ui.Ui.GetTouchOwner(1));
        // The joystick owns this finger, yet it is not reported as captured by the UI, unlike the
        // button's finger above.
        Assert.False(ui.Ui.IsTouchCapturedByUi(1));
        Assert.Equal(new Vector2(0, 1), stick.Direction);
    }

    [Fact]
    public void Keys_and_gamepad_feed_the_same_direction_and_a_held_finger_overrides_both()
    {
        var (ui, stick) = Fixture();
        using var _ = ui;

        // Two keys make (1, 1), which is shortened to length 1, so a diagonal is no faster than a
        // straight direction.
        ui.Keys(Key.W, Key.D);
        ui.Host.Step();
        Assert.Equal(0.70711f, stick.Direction.X, 4);
        Assert.Equal(0.70711f, stick.Direction.Y, 4);

        ui.Keys(Key.Left);
        // Keys win over the gamepad instead of adding to it; a sum would point down and left.
        ui.World.Input.FeedGamepad(new Vector2(0, -1));
        ui.Host.Step();
        Assert.Equal(new Vector2(-1, 0), stick.Direction);

        // With no key held the gamepad counts, and its half tilt stays a half; (3, 4) below, of
        // length 5, is scaled down to (0.6, 0.8), and 0.05 falls in the dead zone.
        ui.World.Input.FeedGamepad(new Vector2(0, -0.5f));
        ui.Host.Step();
        Assert.Equal(new Vector2(0, -0.5f), stick.Direction);

        ui.World.Input.FeedGamepad(new Vector2(3, 4));
        ui.Host.Step();
        Assert.Equal(new Vector2(0.6f, 0.8f), stick.Direction);

        ui.World.Input.FeedGamepad(new Vector2(0.05f, 0));
        ui.Host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);

        ui.Keys(Key.Right);
        ui.Frame((0, new Vector2(300, 600)));
        // The key is fed again so that it competes with the finger in the frame that is checked;
        // only the drag, 100 down, may show.
        ui.Keys(Key.Right);
        ui.Frame((0, new Vector2(300, 700)));
        Assert.Equal(new Vector2(0, -1), stick.Direction);

        // A deactivated joystick must let go of its last value and ignore the key held down in the
        // same step.
        stick.GameObject.SetActive(false);
        ui.Keys(Key.Right);
        ui.Host.Step();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}

/// <summary>Taking a frame's devices away (a menu over the game does), and what stays held underneath.</summary>
public class InputConsumeTests
{
    [Fact]
    public void Consumed_keys_buttons_and_stick_read_as_nothing_for_the_frame_and_a_held_key_is_not_pressed_again_after()
    {
        using var ui = new UiWorld();
        var input = ui.World.Input;
        var stick = ui.Element(ui.ScreenCanvas(), "joystick", rt => rt.Stretch()).GameObject.AddComponent<Joystick>();
        input.FeedKey(Key.W);
        input.FeedGamepadButton(GamepadButton.South);
        input.FeedGamepad(new Vector2(0, 1));
        ui.Host.Step();
        // Shows that there is something to take away; otherwise the zeros below would prove
        // nothing.
        Assert.True(input.WasKeyPressed(Key.W) && input.WasButtonPressed(GamepadButton.South) && stick.Direction != Vector2.Zero);

        // Takes effect without another step: the joystick's direction, already worked out for this
        // frame, must read as zero too.
        input.Consume();
        Assert.False(input.IsKeyDown(Key.W) || input.WasKeyPressed(Key.W) || input.IsButtonDown(GamepadButton.South));
        Assert.Equal((Vector2.Zero, Vector2.Zero), (input.GamepadStick, stick.Direction));

        // Still held next frame: down again, but not a new press.
        input.FeedKey(Key.W);
        ui.Host.Step();
        // Consuming lasts until the next step and hides the key without forgetting that it was
        // down, which is why no new press appears.
        Assert.Equal((true, false, false), (input.IsKeyDown(Key.W), input.WasKeyPressed(Key.W), input.IsConsumed));
    }
}
