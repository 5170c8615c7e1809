using Isledig.Engine.Scenes;
using Isledig.Game.Foundation;

namespace Isledig.Desktop.Hosting;

/// <summary>Starts the game as the command line asks, with any test scenery on top, or the empty baseline scene.</summary>
public static class GameStart
{
    /// <summary>The world to step, and what to dispose when the run ends.</summary>
    public static (World World, IDisposable Owner) Create(Options options, bool headless)
    {
        World world;
        IDisposable owner;
        if (options.Baseline)
        {
            world = BaselineScene.Create();
            owner = world;
        }
        else
        {
            var app = GameApp.Create(new GameOptions
            {
                DataDirectory = options.DataDirectory,
                Headless = headless,
                Autoplay = options.Autoplay,
                LevelList = options.LevelList,
            });
            world = app.World;
            owner = app;
            if (options.Stage is { } stage) Isledig.Game.Player.Showcase.Add(world, stage);
        }
        if (options.TestCubes > 0) TestScenery.AddCubes(world, options.TestCubes);
        if (options.OverlayTest) TestScenery.AddOverlay(world);
        return (world, owner);
    }
}
