/*
 * Runs the whole game through two restarts on one data folder to check that what the bot carries
 * is saved, restored and cleared with the level. The helpers find the carrier and the counter grid
 * in the active scene, and have to be called again after each restart because the game object is
 * replaced.
 */
using Isledig.Game.Bots;
using Isledig.Game.Content;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;
using Isledig.Game.Player;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Carrier;

/// <summary>The player bot's carrier in the real game: its save file, the counters it feeds and the level clear.</summary>
public sealed class PlayerCarrierTests
{
    /// <summary>
    /// The bot appears some steps after the start, so this waits for it within a limit of 10 and
    /// then gives it one more step before its container is read. The cast fails the test if the bot
    /// holds another kind of container.
    /// </summary>
    private static BotPixelsContainerService CarrierOf(TestGame game)
    {
        Assert.True(game.Host.StepUntil(() => game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()?.PlayerBot is not null, 10));
        game.Host.Step();
        return (BotPixelsContainerService)game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot.PixelContainer;
    }

    private static PixelsVisualGrid GridOf(TestGame game) => game.App.World.Scenes.ActiveScene.FindComponent<PixelsVisualGrid>()!;

    [Fact]
    public void The_player_bot_gets_its_pixels_back_after_a_restart_and_the_screen_counters_show_them()
    {
        var game = new TestGame();
        try
        {
            var carrier = CarrierOf(game);
            var drops = game.Resolve<DropPixelContainer>();
            Assert.All(PixelKinds.All, k => Assert.NotNull(drops.GetDropDataByType(k.Type)));
            Assert.Equal(0, carrier.TotalPixelsCount);
            foreach (var k in new[] { PixelType.SandPixel, PixelType.PurplePixel, PixelType.RockPixel })
                carrier.AddPixels(drops.GetDropDataByType(k)!, k);
            // Copied to an array so that it outlives the restart. The steps are kept with the
            // kinds, so each pixel must come back in its place in the stack and not just in the
            // right number.
            var before = carrier.Pixels.Select(p => (p.TypeOfPixel, p.Steps)).ToArray();
            Assert.Equal(4, before.Length); // purple drops two
            Assert.Equal("2", GridOf(game).CounterOf(PixelType.PurplePixel)!.Text);

            game = game.Restart();
            carrier = CarrierOf(game);
            Assert.Equal(before, carrier.Pixels.Select(p => (p.TypeOfPixel, p.Steps)));
            var purple = GridOf(game).CounterOf(PixelType.PurplePixel)!;
            Assert.Equal(("2", true), (purple.Text, purple.IsShown));
            Assert.False(GridOf(game).CounterOf(PixelType.RedPixel)!.IsShown);

            // Sailing on clears the level: the bot arrives on the next island empty-handed.
            game.Resolve<ILevelStatus>().ClearLevel();
            // A second restart proves that the clear reached the save file and not only the
            // carrier in memory.
            game = game.Restart();
            Assert.Equal(0, CarrierOf(game).TotalPixelsCount);
        }
        finally
        {
            // The variable holds the latest restarted game here, so its app is closed before the
            // shared folder is deleted.
            game.App.Dispose();
            TestGame.DeleteFolder(game.DataDirectory);
        }
    }
}
