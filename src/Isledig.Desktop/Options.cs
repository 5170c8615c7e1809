using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Isledig.Desktop;

/// <summary>The command line of the desktop program, parsed by System.CommandLine.</summary>
public sealed class Options
{
    /// <summary>Any usage error: an unknown option, a missing or bad value, a path that cannot be used.</summary>
    public const int UsageExitCode = 64;

    /// <summary>True for --help and --version: print <see cref="WriteInfo"/> and exit 0.</summary>
    public bool Help { get; private init; }
    public string? DataDirectory { get; private init; }
    public int WindowWidth { get; private init; } = 1280;
    public int WindowHeight { get; private init; } = 720;
    /// <summary>--window was given: its size wins over the one in the settings.</summary>
    public bool WindowGiven { get; private init; }
    public bool Fullscreen { get; private init; }
    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private init; }
    public string? Screenshot { get; private init; }
    public bool Headless { get; private init; }
    public bool Stats { get; private init; }
    public bool Autoplay { get; private init; }
    /// <summary>Which levels to play: "islands" (the game) or "blocks" (a small practice level built from blocks).</summary>
    public string LevelList { get; private init; } = "islands";
    /// <summary>Ignore the game's target frame rate, to measure how fast frames can be drawn.</summary>
    public bool Uncapped { get; private init; }
    /// <summary>4x multisampling: smoother edges, but it costs several milliseconds a frame under software GL.</summary>
    public bool Msaa { get; private init; }
    /// <summary>Shadows from the sun for this run, whatever the settings say (slow under software GL).</summary>
    public bool Shadows { get; private init; }
    /// <summary>Adds a 2D layer of sample shapes, text and icons over the game (for looking at the renderer).</summary>
    public bool OverlayTest { get; private init; }
    /// <summary>Adds a batch of this many small cubes to the scene (for measuring the renderer).</summary>
    public int TestCubes { get; private init; }
    /// <summary>Runs the empty scene (a clear, one cube, one text) in place of the game, to measure against.</summary>
    public bool Baseline { get; private init; }
    /// <summary>Writes everything the game reads from outside to this file as the run goes.</summary>
    public string? Record { get; private init; }
    /// <summary>Plays a recording back instead of reading the devices.</summary>
    public string? Replay { get; private init; }
    /// <summary>Opens the pause menu ("pause") or its settings page ("settings") a few frames before the run ends (for screenshots).</summary>
    public string? Menu { get; private init; }
    /// <summary>Plays one moment of the game (a lift ride, an expander paying) and holds it there (for screenshots).</summary>
    public string? Stage { get; private init; }

    private sealed class Line
    {
        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "folder for prefs, save files and the log",
            HelpName = "DIR",
            CustomParser = r => NonEmpty(r, "--data-dir needs a folder"),
        };
        public readonly Option<(int W, int H)?> Window = new("--window")
        {
            Description = "window size (default 1280x720)",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        public readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "borderless full screen" };
        public readonly Option<int> Frames = new("--frames")
        {
            Description = "stop after N frames",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--frames", positive: true),
        };
        public readonly Option<string?> Screenshot = new("--screenshot")
        {
            Description = "write a PNG of the last frame, then exit (60 frames unless --frames)",
            HelpName = "FILE",
            CustomParser = r => NonEmpty(r, "--screenshot needs a file name"),
        };
        public readonly Option<bool> Headless = new("--headless")
        {
            Description = "no window: fixed 1/60 s steps as fast as they go; prints a JSON summary last",
        };
        public readonly Option<bool> Stats = new("--stats")
        {
            Description = "print the median and 99th-percentile frame time and allocations at exit",
        };
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "let the game play itself" };
        public readonly Option<string> LevelList = new("--level-list")
        {
            Description = "islands (the game, default) or blocks (a practice level built from blocks, kept in DIR/practice)",
            HelpName = "NAME",
            DefaultValueFactory = _ => "islands",
            CustomParser = r =>
            {
                var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (v is not ("islands" or "blocks")) r.AddError($"--level-list needs islands or blocks, got '{v}'");
                return v;
            },
        };
        public readonly Option<bool> Uncapped = new("--uncapped") { Description = "ignore the game's target frame rate (for measuring)" };
        public readonly Option<bool> Msaa = new("--msaa") { Description = "4x multisampling (slow under software GL)" };
        public readonly Option<bool> Shadows = new("--shadows") { Description = "shadows from the sun, whatever the settings say (slow under software GL)" };
        public readonly Option<bool> OverlayTest = new("--overlay-test") { Description = "draw sample 2D shapes, text and icons over the game" };
        public readonly Option<int> TestCubes = new("--test-cubes")
        {
            Description = "add N small cubes to the scene (for measuring)",
            HelpName = "N",
            CustomParser = r => WholeNumber(r, "--test-cubes", positive: false),
        };
        public readonly Option<bool> Baseline = new("--baseline")
        {
            Description = "draw the empty scene (one clear, one cube, one text) instead of the game, to measure against",
        };

        public readonly Option<string?> Menu = new("--menu")
        {
            Description = "open the pause menu (pause) or its settings page (settings) 20 frames before the run ends, to look at it",
            HelpName = "PAGE",
            CustomParser = r =>
            {
                var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                if (v is not ("pause" or "settings")) r.AddError($"--menu needs pause or settings, got '{v}'");
                return v;
            },
        };

        public readonly Option<string?> Stage = new("--stage")
        {
            Description = "play one moment (overview, lift-prompt, lift-down, below, mine, lift-up, expander, reveal, meadow, bridge, grown; \"2:\" in front picks island 2) and hold it, to look at it",
            HelpName = "NAME",
            CustomParser = r =>
            {
                var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
                var name = v.Contains(':') ? v[(v.IndexOf(':') + 1)..] : v;
                if (!Isledig.Game.Player.Showcase.Stages.Contains(name)) r.AddError($"--stage needs one of {string.Join(", ", Isledig.Game.Player.Showcase.Stages)}, got '{v}'");
                return v;
            },
        };

        public readonly Option<string?> Record = new("--record")
        {
            Description = "write everything the game reads from outside (input, window size, time steps) and the data folder's starting files to FILE",
            HelpName = "FILE",
            CustomParser = r => NonEmpty(r, "--record needs a file name"),
        };

        public readonly Option<string?> Replay = new("--replay")
        {
            Description = "play a recording back, headless or in the window, with no other input; its files go to an empty --data-dir (or a new folder)",
            HelpName = "FILE",
            CustomParser = r => NonEmpty(r, "--replay needs a file name"),
        };

        public readonly RootCommand Root = new("Isledig: a 3D idle mining game.");

        public Line()
        {
            foreach (var option in new Option[] { DataDir, Window, Fullscreen, Frames, Screenshot, Headless, Stats, Autoplay, LevelList, Uncapped, Msaa, Shadows, OverlayTest, TestCubes, Baseline, Menu, Record, Replay, Stage })
                Root.Options.Add(option);
            Root.Validators.Add(r =>
            {
                if (r.GetResult(Headless) is { Implicit: false } && r.GetResult(Screenshot) is { Implicit: false })
                    r.AddError("--screenshot needs a window; it cannot be used with --headless");
                if (r.GetResult(Record) is { Implicit: false } && r.GetResult(Replay) is { Implicit: false })
                    r.AddError("--record and --replay cannot be used together");
            });
        }
    }

    /// <summary>
    /// Parses <paramref name="args"/>; on a usage error returns null and says why in
    /// <paramref name="error"/> (one message per line).
    /// </summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var line = new Line();
        var result = line.Root.Parse(args.ToArray());
        if (result.Errors.Count > 0)
        {
            error = string.Join(Environment.NewLine, result.Errors.Select(e => e.Message).Distinct());
            return null;
        }
        error = null;
        var size = result.GetValue(line.Window);
        return new Options
        {
            Help = result.Action is not null, // the root has no action of its own: this is --help or --version
            _result = result,
            DataDirectory = result.GetValue(line.DataDir),
            WindowWidth = size?.W ?? 1280,
            WindowGiven = size is not null,
            WindowHeight = size?.H ?? 720,
            Fullscreen = result.GetValue(line.Fullscreen),
            Frames = result.GetValue(line.Frames),
            Screenshot = result.GetValue(line.Screenshot),
            Headless = result.GetValue(line.Headless),
            Stats = result.GetValue(line.Stats),
            Autoplay = result.GetValue(line.Autoplay),
            LevelList = result.GetValue(line.LevelList) ?? "islands",
            Uncapped = result.GetValue(line.Uncapped),
            Msaa = result.GetValue(line.Msaa),
            Shadows = result.GetValue(line.Shadows),
            OverlayTest = result.GetValue(line.OverlayTest),
            TestCubes = result.GetValue(line.TestCubes),
            Baseline = result.GetValue(line.Baseline),
            Menu = result.GetValue(line.Menu),
            Record = result.GetValue(line.Record),
            Replay = result.GetValue(line.Replay),
            Stage = result.GetValue(line.Stage),
        };
    }

    private ParseResult? _result;

    /// <summary>Writes what --help (every option with its description, and the exit codes) or --version asks for.</summary>
    public void WriteInfo(TextWriter output)
    {
        _result?.Invoke(new InvocationConfiguration { Output = output, Error = output });
        if (_result?.Action is not HelpAction) return;
        output.WriteLine("Exit codes: 0 done, 1 failed (no window could be opened, a screenshot could not be written),");
        output.WriteLine($"2 no display (use --headless or a virtual screen), {UsageExitCode} a usage error (also a recording");
        output.WriteLine("made by another version of the game, or a --replay data folder that is not empty).");
    }

    private static string? NonEmpty(ArgumentResult r, string message)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : null;
        if (string.IsNullOrEmpty(text)) r.AddError(message);
        return text;
    }

    private static int WholeNumber(ArgumentResult r, string name, bool positive)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && (!positive || n > 0)) return n;
        r.AddError(positive ? $"{name} needs a positive whole number, got '{text}'" : $"{name} needs a whole number, got '{text}'");
        return 0;
    }

    private static (int, int)? ParseSize(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384)
            return (width, height);
        r.AddError($"--window needs WIDTHxHEIGHT, got '{text}'");
        return null;
    }
}
