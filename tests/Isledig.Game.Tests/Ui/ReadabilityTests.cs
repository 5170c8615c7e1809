using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.UI;
using Isledig.Game.Content;
using Isledig.Game.Environments;
using Isledig.Game.Pixels;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Ui;

/// <summary>
/// The pixel kinds read without their colours (each wears a shape of its own wherever it is shown),
/// and the high-contrast display puts a solid dark backdrop under every text on screen.
/// </summary>
public sealed class ReadabilityTests
{
    private const int Grid = 32;

    /// <summary>The mark's cells on a grid over its square, turned a quarter <paramref name="turns"/> times.</summary>
    private static bool[] Raster(FaceMark mark, int turns)
    {
        var cells = new bool[Grid * Grid];
        for (var y = 0; y < Grid; y++)
            for (var x = 0; x < Grid; x++)
            {
                var p = new Vector2((x + 0.5f) / Grid * 2 - 1, (y + 0.5f) / Grid * 2 - 1);
                for (var t = 0; t < turns; t++) p = new Vector2(-p.Y, p.X);
                cells[y * Grid + x] = mark.Covers(p);
            }
        return cells;
    }

    [Fact]
    public void Every_kind_wears_a_mark_of_its_own_that_stays_apart_from_the_others_however_its_cube_is_turned()
    {
        var kinds = PixelKinds.All;
        Assert.Equal(Enum.GetValues<PixelType>().Length - 1, kinds.Length);
        Assert.Equal(kinds.Length, kinds.Select(k => k.Mark.Name).Distinct().Count());
        foreach (var a in kinds)
        {
            var mine = Raster(a.Mark, 0);
            // Big enough to read at a dozen pixels, and not a smear across the whole face.
            Assert.InRange(mine.Count(c => c) / (float)mine.Length, 0.15f, 0.65f);
            foreach (var b in kinds.Where(k => k != a))
                for (var turns = 0; turns < 4; turns++)
                {
                    var other = Raster(b.Mark, turns);
                    var differing = mine.Zip(other).Count(p => p.First != p.Second);
                    Assert.True(differing > mine.Length / 10, $"{a.Type}'s {a.Mark.Name} and {b.Type}'s {b.Mark.Name} turned {turns * 90}° differ in only {differing} cells");
                }
        }
    }

    [Fact]
    public void A_kind_shows_the_same_mark_on_its_strip_counter_on_the_counters_over_delivery_points_and_on_its_carried_cube()
    {
        using var game = new TestGame();
        game.Host.Step(30);
        var scenes = game.App.World.Scenes.LoadedScenes;
        var strip = scenes.SelectMany(s => s.FindComponents<PixelsVisualGrid>(includeInactive: true)).Single();
        var rows = scenes.SelectMany(s => s.FindComponents<EnvironmentVisualizeService>(includeInactive: true))
            .SelectMany(c => c.Elements).ToArray();
        Assert.NotEmpty(rows);

        foreach (var kind in PixelKinds.All)
        {
            var template = PixelKinds.Drops.GetDropDataByType(kind.Type)!.PixelTemplate!;
            Assert.Same(kind.Mark, template.GetComponent<CubeFaceMark>()?.Mark);
            Assert.Same(kind.Mark, PixelMarks.FromIconName(strip.CounterOf(kind.Type)!._pixelImg.IconName));
        }
        foreach (var (record, row) in rows)
            Assert.Same(PixelKinds.Of(record.Identificator.PixelType).Mark, PixelMarks.FromIconName(row._imageSrc.IconName));
    }

    /// <summary>
    /// For every text drawn this frame (its own colour, not its shadow): the last rectangle drawn
    /// before it under the middle of its words, or none.
    /// </summary>
    private static IEnumerable<(DrawCommand2D Text, DrawCommand2D? Under)> TextsAndWhatTheyLieOn(IReadOnlyList<DrawCommand2D> commands)
    {
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Shape != Shape2D.Text || !c.RichColors || c.Color.A < 0.05f || string.IsNullOrWhiteSpace(c.Text)) continue;
            var width = MathF.Min(c.Size.X, TextMetrics.Measure(RichTextRuns.Plain(c.Text), c.FontSize).X);
            var x = c.Align switch
            {
                TextAlign.Left => c.Position.X + width / 2,
                TextAlign.Right => c.Position.X + c.Size.X - width / 2,
                _ => c.Position.X + c.Size.X / 2,
            };
            var point = new Vector2(x, c.Position.Y + c.Size.Y / 2);
            DrawCommand2D? under = null;
            for (var j = i - 1; j >= 0 && under is null; j--)
            {
                var r = commands[j];
                if (r.Shape == Shape2D.Rect && point.X >= r.Position.X && point.X <= r.Position.X + r.Size.X
                    && point.Y >= r.Position.Y && point.Y <= r.Position.Y + r.Size.Y) under = r;
            }
            yield return (c, under);
        }
    }

    [Fact]
    public void On_the_high_contrast_display_every_text_on_screen_sits_on_a_solid_dark_backdrop_and_reads_strongly_on_it()
    {
        using var game = new TestGame();
        var settings = game.Resolve<GameSettings>();
        var world = game.App.World;
        // Ashore, with the guide talking, counters over the sites and the bot's own count in view.
        Assert.True(game.Host.StepUntil(() => world.Scenes.ActiveScene.FindComponent<Player.PlayerLogicService>()?.PlayerBot.isControlled == true, 900));
        game.Host.StepSeconds(2);

        var before = TextsAndWhatTheyLieOn(world.Render.Overlay.Commands).ToArray();
        Assert.Contains(before, t => t.Under is not { Color.A: >= 0.999f });

        settings.HighContrast = true;
        Assert.True(UiSystem.Of(world).HighContrast);
        game.Host.Step(2);
        var texts = TextsAndWhatTheyLieOn(world.Render.Overlay.Commands).ToArray();
        // The strip's money, a counter over a delivery point ("0/10") and the guide are among them.
        Assert.Contains(texts, t => t.Text.Text!.Contains('/'));
        Assert.True(texts.Length >= 4, $"only {texts.Length} texts drawn");
        Assert.All(texts, t =>
        {
            Assert.True(t.Under is { } u && u.Color.A >= t.Text.Color.A - 1e-3f, $"\"{t.Text.Text}\" lies on {(t.Under is null ? "nothing" : $"a see-through backdrop ({t.Under.Value.Color.A:0.00})")}");
            var ratio = UiContrast.Ratio(t.Text.Color, t.Under!.Value.Color);
            Assert.True(ratio >= 7, $"\"{t.Text.Text}\" reads at a contrast of only {ratio:0.0}");
        });

        // Off again at once: the backdrops take back their own colours.
        settings.HighContrast = false;
        game.Host.Step(2);
        Assert.Contains(TextsAndWhatTheyLieOn(world.Render.Overlay.Commands), t => t.Under is not { Color.A: >= 0.999f });
    }
}
