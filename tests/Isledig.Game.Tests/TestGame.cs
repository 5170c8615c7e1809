using Isledig.Engine.Storage;
using Isledig.Engine.Timing;
using Isledig.Game.Foundation;

namespace Isledig.Game.Tests;

/// <summary>A whole game on a manual clock over a private data folder, deleted at the end.</summary>
public sealed class TestGame : IDisposable
{
    private readonly bool _ownsDirectory;

    /// <param name="backgroundWrites">Progress written from its own thread, as the desktop program does.</param>
    public TestGame(string? dataDirectory = null, IStorageFiles? files = null, bool backgroundWrites = false)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "isledig-test-" + Guid.NewGuid().ToString("N"));
        App = GameApp.Create(new GameOptions { DataDirectory = DataDirectory, Headless = true, Files = files, BackgroundWrites = backgroundWrites });
        Host = new HeadlessHost(App.World);
    }

    public string DataDirectory { get; }
    public GameApp App { get; }
    public HeadlessHost Host { get; }

    public T Resolve<T>() where T : notnull => App.Resolve<T>();

    /// <summary>
    /// Removes the islands' guides, for tests that set the game up by hand: a guide finding its
    /// steps done already would open its notes (and slow the game under them) mid-test.
    /// </summary>
    public void QuietGuides()
    {
        foreach (var scene in App.World.Scenes.LoadedScenes)
            foreach (var guide in scene.FindComponents<Isledig.Game.Progress.ProgressCommandService>(includeInactive: true))
                App.World.Destroy(guide.GameObject);
        Host.Step(1);
    }

    /// <summary>Ends this run and starts another on the same data folder, as a player restarting the game.</summary>
    public TestGame Restart()
    {
        App.Dispose();
        return new TestGame(DataDirectory);
    }

    public void Dispose()
    {
        App.Dispose();
        if (_ownsDirectory)
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }

    /// <summary>Deletes a folder made by <see cref="Restart"/> chains.</summary>
    public static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); } catch (IOException) { }
    }
}
