using Isledig.Game.Foundation;

namespace Isledig.Desktop.Hosting;

/// <summary>Starts the game as the command line asks, with any test scenery on top.</summary>
public static class GameStart
{
    public static GameApp Create(Options options, bool headless)
    {
        var app = GameApp.Create(new GameOptions
        {
            DataDirectory = options.DataDirectory,
            Headless = headless,
            Autoplay = options.Autoplay,
            LevelList = options.LevelList,
        });
        if (options.TestCubes > 0) TestScenery.AddCubes(app.World, options.TestCubes);
        if (options.OverlayTest) TestScenery.AddOverlay(app.World);
        return app;
    }
}
