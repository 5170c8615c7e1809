using Isledig.Game;
using Isledig.Engine.Scenes;
using Isledig.Game.Foundation;

namespace Isledig.Desktop.Hosting;

/// <summary>Starts the game as the command line asks, with any test scenery on top, or the empty baseline scene.</summary>
public static class GameStart
{
    /// <summary>The world to step, and what to dispose when the run ends.</summary>
    /// <summary>Set by the program before the run when it records or replays.</summary>
    public static Recordings.Session? Session { get; set; }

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
            var session = Session;
            if (options.Stage is { } staged) Isledig.Game.Player.Showcase.Prepare(options.DataDirectory, staged);
            var app = GameApp.Create(session?.Game ?? new GameOptions
            {
                DataDirectory = options.DataDirectory,
                Headless = headless,
                Autoplay = options.Autoplay,
                LevelList = options.LevelList,
                BackgroundWrites = true,
            });
            world = app.World;
            owner = app;
            world.Scenes.Unloaded += HandBackUnloadedScene;
            if (session is not null)
            {
                world.FrameTap = session.Tap;
                owner = new Both(app, session);
            }
            if (options.Stage is { } stage) Isledig.Game.Player.Showcase.Add(world, stage);
        }
        if (options.TestCubes > 0) TestScenery.AddCubes(world, options.TestCubes);
        if (options.OverlayTest) TestScenery.AddOverlay(world);
        return (world, owner);
    }

    /// <summary>
    /// An island left behind is garbage all at once: a full compacting collection then hands its
    /// room back to the system. Play makes so little garbage that the collector would otherwise
    /// run a few dozen times an hour and give that room back only slowly, region by region. It
    /// takes 7–9 ms, once per island, as the boat moors.
    /// </summary>
    private static void HandBackUnloadedScene(Scene scene) =>
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>The game behind what <see cref="Create"/> returned, when it is the game (not the baseline scene).</summary>
    public static GameApp? AppOf(IDisposable owner) => owner switch
    {
        GameApp app => app,
        Both both => both.First as GameApp,
        _ => null,
    };

    /// <summary>Ends the game first (its last saves), then the recording (its last frames).</summary>
    private sealed class Both(IDisposable first, IDisposable second) : IDisposable
    {
        public IDisposable First => first;

        public void Dispose()
        {
            first.Dispose();
            second.Dispose();
        }
    }
}
