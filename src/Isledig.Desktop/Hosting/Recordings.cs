using Isledig.Game;
using Isledig.Engine.Input;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Game.Foundation;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// --record and --replay: opening the file, checking a recording fits this build, and laying out
/// the data folder a replay starts from.
/// </summary>
public static class Recordings
{
    /// <summary>A recording that cannot be played here, with the one line that says why.</summary>
    public sealed class RefusedException(string message) : Exception(message);

    /// <summary>Opens a replay: checks the file and the build, and fills the data folder it will run in.</summary>
    public static (InputReplayer Replayer, GameOptions Game) OpenReplay(string file, string? dataFolder, bool headless)
    {
        Stream stream;
        try { stream = File.OpenRead(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"--replay {file}: {ex.Message}");
        }
        InputReplayer replayer;
        try
        {
            replayer = new InputReplayer(stream, out _);
        }
        catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or IOException)
        {
            stream.Dispose();
            throw new RefusedException($"--replay {file}: not a recording this game can play ({ex.Message})");
        }
        var header = replayer.Header;
        if (header.GameVersion != GameApp.BuildVersion)
        {
            replayer.Dispose();
            throw new RefusedException($"--replay {file}: it was recorded with game build {header.GameVersion}, this is {GameApp.BuildVersion}; a recording only replays under the build that made it");
        }
        var root = dataFolder ?? Path.Combine(Path.GetTempPath(), "isledig-replay-" + Guid.NewGuid().ToString("N")[..8]);
        if (Directory.Exists(root) && Directory.EnumerateFileSystemEntries(root).Any())
        {
            replayer.Dispose();
            throw new RefusedException($"--replay needs an empty data folder, and {root} is not empty");
        }
        var game = new GameOptions { DataDirectory = root, Headless = headless, Autoplay = header.Autoplay, LevelList = header.LevelList };
        var folder = GameApp.DataFolderFor(game);
        Directory.CreateDirectory(folder);
        Console.Error.WriteLine($"replaying {file} into {root}");
        foreach (var (name, bytes) in header.Files)
        {
            // Names come from the file: keep them to plain names inside the folder.
            if (name != Path.GetFileName(name) || name is "" or "." or "..") continue;
            AtomicFile.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
        return (replayer, game);
    }

    /// <summary>Starts a recording of a run about to begin with <paramref name="game"/>, before it writes anything.</summary>
    public static InputRecorder StartRecording(string file, Options options, GameOptions game)
    {
        var dataFolder = GameApp.DataFolderFor(game);
        var header = new RecordingHeader
        {
            GameVersion = GameApp.BuildVersion,
            Headless = options.Headless,
            Autoplay = options.Autoplay,
            LevelList = options.LevelList,
            WindowWidth = options.WindowWidth,
            WindowHeight = options.WindowHeight,
            Files = RecordingHeader.Snapshot(dataFolder),
        };
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new InputRecorder(File.Create(file), header);
    }

    /// <summary>What --record or --replay prepared before the run, for <see cref="GameStart.Create"/>.</summary>
    public sealed record Session(IFrameTap Tap, GameOptions Game) : IDisposable
    {
        public void Dispose() => (Tap as IDisposable)?.Dispose();
    }

    /// <summary>
    /// Opens the recording to play or starts the one to write, before any window opens; a recording
    /// this build cannot play is refused here with one line.
    /// </summary>
    public static Session? Prepare(Options options, bool headless)
    {
        if (options.Replay is { } replay)
        {
            var (replayer, game) = OpenReplay(replay, options.DataDirectory, headless);
            return new Session(replayer, game);
        }
        if (options.Record is { } record)
        {
            var game = new GameOptions { DataDirectory = options.DataDirectory, Headless = headless, Autoplay = options.Autoplay, LevelList = options.LevelList };
            try
            {
                return new Session(StartRecording(record, options, game), game);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new RefusedException($"--record {record}: {ex.Message}");
            }
        }
        return null;
    }

    /// <summary>The run is a replay that has played its last frame.</summary>
    public static bool IsReplayDone(World world) => world.FrameTap is InputReplayer { IsFinished: true };
}
