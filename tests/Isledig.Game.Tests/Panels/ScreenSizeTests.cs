/*
 * Checks that popups and the guide stay inside the window and readable at several window sizes.
 * Resize sets the render size and steps frames, after which the tests read rectangles in screen
 * pixels from RectTransform.ScreenRect. Font sizes are fitted in the canvas's own units, so they
 * are scaled to pixels before being compared with the 13 px minimum. The last test keeps one shop
 * open through several resizes and clicks it at each size.
 */
using System.Numerics;
using Isledig.Engine.UI;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Panels;

/// <summary>The popups on windows from 800×600 to 2560×1440, and through a resize while one is open.</summary>
public sealed class ScreenSizeTests : IDisposable
{
    private readonly TestGame _game = new();

    public ScreenSizeTests() => _game.Host.Step(3);

    public void Dispose() => _game.Dispose();

    private GamePanel Panel => _game.App.World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!.GetPanel<GamePanel>();

    private void Resize(float w, float h)
    {
        _game.App.World.Render.ScreenSize = new Vector2(w, h);
        // The frames let the layout take up the new size; rectangles read before them could still
        // belong to the old window.
        _game.Host.Step(2);
    }

    /// <summary>Every label of the popup drawn now, with its rectangle and font size in pixels.</summary>
    private static List<(string Text, UiRect Rect, float Pixels)> Labels(PanelElement popup)
    {
        var labels = new List<(string, UiRect, float)>();
        foreach (var label in popup.GetComponentsInChildren<UiLabel>())
        {
            // Labels without text draw nothing, so they have no size or width to check.
            if (string.IsNullOrEmpty(label.Text)) continue;
            var rt = label.GetComponent<RectTransform>()!;
            var rect = rt.ScreenRect;
            // Screen pixels per canvas unit, taken from the label's own height. A label 50 units
            // high drawn 75 px high gives 1.5, so a fitted size of 20 becomes 30 px. The lower
            // bound avoids dividing by zero for a label of no height.
            var pixelsPerUnit = rect.Height / MathF.Max(1e-3f, rt.Size.Y);
            labels.Add((label.Text, rect, label.FittedFontSize(rt.Size) * pixelsPerUnit));
        }
        return labels;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    [InlineData(1024, 1366)]
    public void An_open_popup_fits_the_window_with_text_large_enough_to_read(int width, int height)
    {
        Resize(width, height);
        foreach (var popup in new PanelElement[] { Panel.ShopContext, Panel.WorkerHouseContext })
        {
            popup.ElementEnable();
            // The popup must finish opening before it is measured, since a card still moving or
            // growing has a different rectangle.
            _game.Host.StepSeconds(0.6f);
            var card = popup.GameObject.FindChild("Fit")!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= width && card.Y + card.Height <= height, $"{popup.Name} at {card} on {width}×{height}");
            foreach (var (text, rect, pixels) in Labels(popup))
            {
                Assert.True(pixels >= 13f, $"'{text}' drawn at {pixels:0.0} px on {width}×{height}");
                // One pixel of slack absorbs rounding between the measured text and the scaled
                // rectangle.
                Assert.True(TextMetrics.Measure(text, pixels).X <= rect.Width + 1, $"'{text}' wider than its {rect.Width:0} px");
            }
            // Closed and given time to leave before the next popup opens, so the two are not open
            // together.
            popup.ElementDisable();
            _game.Host.StepSeconds(0.6f);
        }
    }

    [Theory]
    [InlineData(800, 600, "The wall is full! Walk to the arch and sail on")]
    [InlineData(1280, 720, "The wall is full! Walk to the arch and sail on")]
    [InlineData(1280, 720, "Earn 150 coins in the mine, then buy a pickaxe here")]
    [InlineData(1920, 1080, "Take the tetromino to the <color=#5EB8FF>mine</color>")]
    public void The_guides_longest_lines_fit_inside_its_panel_and_colour_tags_take_no_room(int width, int height, string text)
    {
        Resize(width, height);
        var guide = Autofac.ResolutionExtensions.Resolve<Isledig.Game.Progress.ProgressUIVisualizator>(_game.App.World.Project.Container);
        guide.UpdateData(text);
        _game.Host.StepSeconds(0.5f);
        // The label keeps the colour tags in its Text, so it is found by the raw string, and
        // Single also fails if two labels show it.
        var label = guide.GetComponentsInChildren<UiLabel>().Single(l => l.Text == text);
        var rt = label.GetComponent<RectTransform>()!;
        var rect = rt.ScreenRect;
        var pixels = label.FittedFontSize(rt.Size) * rect.Height / rt.Size.Y;
        var plain = RichTextRuns.Plain(text);
        // Measuring with and without the tags must give the same size; otherwise a coloured line
        // would be shrunk or wrapped for characters nobody sees.
        Assert.Equal(TextMetrics.Measure(plain, pixels), TextMetrics.Measure(text, pixels));
        Assert.True(pixels >= 13f, $"'{text}' drawn at {pixels:0.0} px on {width}×{height}");
        Assert.True(TextMetrics.Measure(plain, pixels).X <= rect.Width + 1, $"'{text}' wider than its {rect.Width:0} px on {width}×{height}");
    }

    [Fact]
    public void A_popup_open_while_the_window_shrinks_and_grows_stays_on_screen_and_keeps_working()
    {
        var shop = Panel.ShopContext;
        var clicks = 0;
        // The second callback belongs to the equip offer, whose button is the one clicked below.
        shop.OpenShop(null, () => clicks++, () => { });
        _game.Host.StepSeconds(0.6f);
        foreach (var (w, h) in new[] { (800f, 600f), (2560f, 1440f), (900f, 1200f), (1280f, 720f) })
        {
            Resize(w, h);
            var card = shop.GameObject.FindChild("Fit")!.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(card.X >= 0 && card.Y >= 0 && card.X + card.Width <= w && card.Y + card.Height <= h, $"{card} on {w}×{h}");
            // Read again after each resize, because the button's place on screen changes with the
            // window.
            var at = shop.EquipOffer.ChooseButton.GetComponent<RectTransform>()!.ScreenRect.Center;
            var world = _game.App.World;
            // The pointer has to be fed for each frame it is down. Two frames with it and one
            // without make a press and a release, which is one click.
            world.Input.FeedPointer(0, at);
            _game.Host.Step();
            world.Input.FeedPointer(0, at);
            _game.Host.Step();
            _game.Host.Step();
        }
        // One click for each of the four sizes: a missed button gives fewer, and a shop that
        // closed on the way would stop counting.
        Assert.Equal(4, clicks);
        shop.CloseWorkerHouse();
    }
}
