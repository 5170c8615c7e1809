/*
 * Checks the desktop program from the outside through its exit codes, output and the files it
 * leaves. Each test builds a command line, has DesktopProgram.Run execute it and reads the Result;
 * the window test also decodes the screenshot with PngPixels. Data folders, screenshots and
 * recordings go under _dir, a temporary folder. The exit codes pinned here are 0 for success, 2
 * for a missing display and 64 for a command line, path or recording that is refused.
 */
using System.Text.Json;

namespace Isledig.Game.Tests.Smoke;

/// <summary>
/// The real desktop program, started as a process: in a virtual screen it opens its window,
/// draws and writes a screenshot that is not blank; headless it runs without Raylib and ends
/// with the game's summary; without a display it refuses before Raylib could crash it.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases never share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("isledig-smoke-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Theory]
    [InlineData]
    // Shadows compile their own programs and draw into a depth texture: they must work where the window does.
    [InlineData("--shadows", "--msaa")]
    public void Window_draws_a_frame_that_is_not_blank(params string[] extra)
    {
        if (!OperatingSystem.IsLinux() || !DesktopProgram.OnPath("xvfb-run"))
        {
            // CI installs xvfb; on a machine without it there is no screen to draw on.
            Console.WriteLine("xvfb-run not found: window smoke test skipped.");
            // Returning early makes the test count as passed, so the console line is the only sign
            // that nothing was drawn.
            return;
        }
        // The shots folder does not exist yet, so the program has to create it before it can write
        // the picture.
        var shot = Path.Combine(_dir, "shots", "last.png");
        var result = DesktopProgram.Run(
            ["--screenshot", shot, "--frames", "120", "--data-dir", Path.Combine(_dir, "data"), .. extra], underXvfb: true);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdOut}\n{result.StdErr}");
        Assert.Contains($"screenshot: {shot}", result.StdOut);
        // A virtual screen has no sound device: the game says so at most once, in its own words, without ALSA's noise.
        Assert.True((result.StdOut + result.StdErr).Split('\n').Count(l => l.Contains("No audio device found")) <= 1);
        Assert.DoesNotContain("ALSA lib", result.StdErr);
        Assert.DoesNotContain("Shadows are off", result.StdErr);
        var png = PngPixels.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // Not blank: several distinct colours, none of them covering (nearly) everything.
        var counts = new Dictionary<(byte, byte, byte), int>();
        // Every second pixel in both directions is enough: 640 by 360 gives 230,400 samples of a
        // 1280 by 720 picture.
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png[x, y];
                // Dropping the low three bits merges eight neighbouring levels into one, so 200 to
                // 207 all become 25. Slight shading differences therefore do not pass for distinct
                // colours.
                var key = ((byte)(r >> 3), (byte)(g >> 3), (byte)(b >> 3));
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        var samples = counts.Values.Sum();
        Assert.True(counts.Count >= 3, $"only {counts.Count} distinct colours");
        // With 230,400 samples, the commonest colour must stay below 225,792 of them.
        Assert.True(counts.Values.Max() < samples * 0.98, "one colour covers the whole picture");
    }

    [Fact]
    public void Headless_run_ends_with_the_game_summary_as_json()
    {
        // Both display variables are emptied, so the run succeeds only if headless mode needs no
        // screen, even on a machine that has one.
        var result = DesktopProgram.Run(["--headless", "--frames", "30", "--data-dir", Path.Combine(_dir, "data")],
            environment: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        // The summary is the last line that is not empty; earlier lines may be ordinary log text
        // and are not parsed.
        var last = result.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[^1];
        using var summary = JsonDocument.Parse(last);
        Assert.Equal(JsonValueKind.Object, summary.RootElement.ValueKind);
    }

    [Fact]
    public void The_build_leaves_its_training_runs_start_up_profile_beside_the_program()
    {
        // An up-to-date build skips the training; the clean-up of stale outputs must keep its file.
        var profile = new FileInfo(Path.Combine(Path.GetDirectoryName(DesktopProgram.DllPath)!, "start.jitprofile"));
        Assert.True(profile.Exists && profile.Length > 0, $"no start-up profile at {profile.FullName}");
    }

    [Fact]
    public void Without_a_display_the_window_is_refused_with_exit_code_2()
    {
        // The display variables are emptied as in the headless test, but --headless is left out,
        // so the program has to refuse. Its message must also name that option as the way out.
        var result = DesktopProgram.Run(["--frames", "5", "--data-dir", Path.Combine(_dir, "data")],
            environment: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("No display found", result.StdErr);
        Assert.Contains("--headless", result.StdErr);
    }

    /// <summary>
    /// The cases cover an unknown option, a missing value, a value that is not a number, zero
    /// frames, a window size with one part or a zero side, two options that exclude each other and
    /// a menu name that is not accepted.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--window", "1280")]
    [InlineData("--window", "0x720")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--menu", "inventory")]
    public void A_bad_command_line_exits_with_usage_code_64(params string[] args)
    {
        var result = DesktopProgram.Run(args);

        Assert.Equal(64, result.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(result.StdErr));
    }

    [Theory]
    [InlineData("--data-dir", "{file}")]
    [InlineData("--data-dir", "{file}/saves")]
    [InlineData("--data-dir", "{file}/a/b")]
    [InlineData("--screenshot", "{file}/shot.png", "--frames", "1")]
    [InlineData("--screenshot", "{dir}", "--frames", "1")]
    public void A_bad_path_exits_64_with_one_line_and_creates_nothing(params string[] args)
    {
        // A plain file standing where a folder is needed makes every path below it impossible to
        // create. The {dir} case instead names an existing folder as the screenshot file.
        var file = Path.Combine(_dir, "plain-file");
        File.WriteAllText(file, "not a folder");
        // The listing is taken after the plain file is written, so that file is in both lists. It
        // is sorted because the file system promises no order.
        var before = Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order().ToArray();
        var resolved = args.Select(a => a.Replace("{file}", file).Replace("{dir}", _dir)).ToList();
        // A case without its own data folder gets one inside _dir, so creating it before the
        // refusal would show up in the comparison.
        if (!resolved.Contains("--data-dir")) resolved.AddRange(["--data-dir", Path.Combine(_dir, "data")]);

        var result = DesktopProgram.Run(resolved,
            environment: new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });

        Assert.Equal(64, result.ExitCode);
        Assert.Single(result.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    [Fact]
    public void A_headless_recording_replays_to_the_same_summary_and_other_builds_or_full_folders_are_refused()
    {
        var file = Path.Combine(_dir, "run.islr");
        // Recording and replay use separate data folders, so the replay starts from an empty one
        // and cannot lean on progress saved by the first run.
        var recorded = DesktopProgram.Run(["--headless", "--autoplay", "--frames", "1500", "--data-dir", Path.Combine(_dir, "a"), "--record", file]);
        Assert.Equal(0, recorded.ExitCode);
        var replayed = DesktopProgram.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "b")]);
        Assert.Equal(0, replayed.ExitCode);
        Assert.Equal(LastLine(recorded.StdOut), LastLine(replayed.StdOut));

        // Folder b now holds what the first replay left there, so the same command that just
        // succeeded must be refused.
        var again = DesktopProgram.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "b")]);
        Assert.Equal(64, again.ExitCode);
        Assert.Contains("not empty", again.StdErr);

        // The same run as another build would have written it.
        var other = Path.Combine(_dir, "other.islr");
        // The recorder is disposed at once, before the stream below it, which leaves a recording
        // without any frames. The version in its header is what the program must object to.
        using (var output = File.Create(other))
        using (new Isledig.Engine.Input.InputRecorder(output, new Isledig.Engine.Input.RecordingHeader { GameVersion = "0.0.0+other", Headless = true })) { }
        var refused = DesktopProgram.Run(["--headless", "--replay", other, "--data-dir", Path.Combine(_dir, "c")]);
        Assert.Equal(64, refused.ExitCode);
        Assert.Contains("0.0.0+other", refused.StdErr);
        // The refusal has to come before the data folder is created.
        Assert.False(Directory.Exists(Path.Combine(_dir, "c")));
    }

    private static string LastLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        var result = DesktopProgram.Run(["--help"]);

        Assert.Equal(0, result.ExitCode);
        foreach (var option in new[] { "--data-dir", "--window", "--fullscreen", "--frames", "--screenshot", "--headless", "--stats", "--autoplay",
                     "--uncapped", "--msaa", "--overlay-test", "--test-cubes", "--baseline" })
            Assert.Contains(option, result.StdOut);
        Assert.Contains("Exit codes", result.StdOut);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Headless_stats_report_the_step_time_and_allocations(bool baseline)
    {
        List<string> args = ["--headless", "--stats", "--frames", "120", "--data-dir", Path.Combine(_dir, "data")];
        if (baseline) args.Add("--baseline");
        var result = DesktopProgram.Run(args);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.StdErr}");
        // The pattern expects 110 measured frames out of the 120 requested, so ten are left out of
        // the figures. The line has the same form with and without --baseline.
        Assert.Matches(@"step median [0-9.]+ ms, p99 [0-9.]+ ms, fps [0-9.]+ \(110 frames, [0-9]+ B allocated per frame\)", result.StdOut);
    }
}
