/*
 * Checks that a canvas's scale factor combines its own scale with the player's interface scale,
 * and that UiSystem announces button clicks in one place. Both tests use a 1280×720 screen, where
 * the unscaled factor is 1.
 */
using System.Numerics;
using Isledig.Engine.UI;

namespace Isledig.Engine.Tests.UI;

/// <summary>The player's interface scale and a canvas's own scale; clicks announced for interface sounds.</summary>
public class UiScaleTests
{
    [Theory]
    [InlineData(1f, 1f, true, 1f)]
    [InlineData(1.5f, 1f, true, 1.5f)]
    [InlineData(1.5f, 0.5f, true, 0.75f)]
    [InlineData(1.5f, 1f, false, 1f)]
    public void Screen_canvases_grow_with_the_interface_scale_unless_they_opt_out(float uiScale, float canvasScale, bool follows, float expected)
    {
        using var ui = new UiWorld();
        var canvas = ui.ScreenCanvas();
        canvas.Scale = canvasScale;
        canvas.FollowsUiScale = follows;
        ui.Ui.Scale = uiScale;
        var box = ui.Box(canvas, "box", Vector2.Zero, new Vector2(100, 40));

        Assert.Equal(expected, canvas.ScaleFactorFor(new Vector2(1280, 720)), 4);
        Assert.Equal(100 * expected, box.ScreenRect.Width, 3);
        // The canvas shrinks in units as its content grows: at a factor of 1.5 the same screen
        // holds only about 853×480 units.
        Assert.Equal(new Vector2(1280, 720) / expected, canvas.CanvasSize);
    }

    [Fact]
    public void Every_click_of_any_button_is_announced_once_and_an_unusable_button_announces_nothing()
    {
        using var ui = new UiWorld();
        var canvas = ui.ScreenCanvas();
        var button = ui.Box(canvas, "b", Vector2.Zero, new Vector2(200, 80)).GameObject.AddComponent<UiButton>();
        var heard = new List<UiButton>();
        ui.Ui.ButtonClicked += heard.Add;

        // One click comes from a touch on the button's centre and one from code; both must reach
        // the event. The third call is refused because the button is no longer interactable.
        ui.Stroke(new Vector2(640, 360));
        button.Click();
        button.Interactable = false;
        button.Click();

        Assert.Equal([button, button], heard);
    }
}
