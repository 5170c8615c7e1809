/*
 * Records an autoplayed run frame by frame and replays it into fresh data folders, expecting the
 * same summary and the same state files. The recorder and the replayer plug into the same FrameTap
 * of the game's world, one writing what the game reads and the other supplying it. The recording
 * is replayed twice: with autoplay on, and with it off, so that the input alone must lead to the
 * same end.
 */
using Isledig.Engine.Input;
using Isledig.Engine.Timing;
using Isledig.Game.Foundation;

namespace Isledig.Game.Tests.Replay;

/// <summary>A run recorded as the game read it replays to the very same game.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "isledig-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => TestGame.DeleteFolder(_root);

    /// <summary>
    /// Picks only the files that the recording header regards as state, keyed by bare name so that
    /// two folders can be compared.
    /// </summary>
    private static Dictionary<string, byte[]> StateFiles(string folder) =>
        Directory.EnumerateFiles(folder).Where(p => RecordingHeader.IsState(Path.GetFileName(p)))
            .ToDictionary(p => Path.GetFileName(p), File.ReadAllBytes);

    [Fact]
    public void An_autoplay_run_replays_to_the_same_summary_and_the_same_save_files()
    {
        var recorded = Path.Combine(_root, "recorded");
        var replayed = Path.Combine(_root, "replayed");
        var file = Path.Combine(_root, "run.islr");
        Directory.CreateDirectory(_root);

        string summary;
        using (var output = File.Create(file))
        {
            using var app = GameApp.Create(new GameOptions { DataDirectory = recorded, Headless = true, Autoplay = true });
            // Declared after the stream and the app, so it is disposed before them and the
            // recording is complete when the file is opened for reading.
            using var recorder = new InputRecorder(output, new RecordingHeader { GameVersion = "test", Headless = true, Autoplay = true, Files = [] });
            // The tap must be in place before the first step, or the recording would lack the
            // opening frames.
            app.World.FrameTap = recorder;
            var host = new HeadlessHost(app.World);
            host.Step(4000);
            summary = app.Summary();
        }

        string replay;
        using (var input = File.OpenRead(file))
        {
            using var replayer = new InputReplayer(input, out var header);
            Assert.True(header.Autoplay);
            using var app = GameApp.Create(new GameOptions { DataDirectory = replayed, Headless = true, Autoplay = true });
            app.World.FrameTap = replayer;
            while (!replayer.IsFinished) app.World.Step(1f / 60f);
            replay = app.Summary();
            // The loop runs until the recording is used up, so this confirms that each of the 4000
            // recorded steps gave exactly one frame.
            Assert.Equal(4000, replayer.Frames);
        }

        Assert.Equal(summary, replay);
        // Compared after both games are disposed, so anything written on closing is included.
        SameFiles(recorded, replayed);

        // The recorded input alone drives it: with nobody playing along, the game ends the same.
        var alone = Path.Combine(_root, "alone");
        using (var input = File.OpenRead(file))
        {
            using var replayer = new InputReplayer(input, out _);
            using var app = GameApp.Create(new GameOptions { DataDirectory = alone, Headless = true });
            app.World.FrameTap = replayer;
            while (!replayer.IsFinished) app.World.Step(1f / 60f);
            // Fields that depend on an autoplayer are removed from both summaries, as this run has
            // none; the rest must match exactly.
            Assert.Equal(Without(summary, "autoplay", "purchases", "placedByAutoplay"), Without(app.Summary(), "autoplay", "purchases", "placedByAutoplay"));
        }
        SameFiles(recorded, alone);
    }

    private static void SameFiles(string a, string b)
    {
        var x = StateFiles(a);
        var y = StateFiles(b);
        // The names are compared first, which catches a file present on one side only and makes
        // the lookup by key below certain to succeed.
        Assert.Equal(x.Keys.Order(), y.Keys.Order());
        Assert.All(x, kv => Assert.True(kv.Value.AsSpan().SequenceEqual(y[kv.Key]), $"{kv.Key} differs"));
    }

    /// <summary>The summary without the fields only an autoplayer fills in.</summary>
    private static string Without(string summary, params string[] keys)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(summary)!;
        Strip(node, keys);
        return node.ToJsonString();
    }

    private static void Strip(System.Text.Json.Nodes.JsonNode? node, string[] keys)
    {
        if (node is System.Text.Json.Nodes.JsonObject o)
        {
            // Keys are removed at this level before going deeper, so dropped branches aren't
            // walked. Objects and arrays are searched at any depth, while plain values and nulls
            // are left as they are.
            foreach (var k in keys) o.Remove(k);
            foreach (var (_, v) in o.ToList()) Strip(v, keys);
        }
        else if (node is System.Text.Json.Nodes.JsonArray a)
            foreach (var v in a) Strip(v, keys);
    }
}
