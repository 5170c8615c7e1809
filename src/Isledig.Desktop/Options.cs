using System.Globalization;

namespace Isledig.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class Options
{
    public const int UsageExitCode = 64;

    public bool Help { get; private set; }
    public string? DataDirectory { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    /// <summary>--window was given: its size wins over the one in the settings.</summary>
    public bool WindowGiven { get; private set; }
    public bool Fullscreen { get; private set; }
    /// <summary>Stop after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Headless { get; private set; }
    public bool Stats { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>Which levels to play: "islands" (the game) or "blocks" (a small practice level built from blocks).</summary>
    public string LevelList { get; private set; } = "islands";
    /// <summary>Ignore the game's target frame rate, to measure how fast frames can be drawn.</summary>
    public bool Uncapped { get; private set; }
    /// <summary>4x multisampling: smoother edges, but it costs several milliseconds a frame under software GL.</summary>
    public bool Msaa { get; private set; }
    /// <summary>Adds a 2D layer of sample shapes, text and icons over the game (for looking at the renderer).</summary>
    public bool OverlayTest { get; private set; }
    /// <summary>Adds a batch of this many small cubes to the scene (for measuring the renderer).</summary>
    public int TestCubes { get; private set; }
    /// <summary>Opens the pause menu ("pause") or its settings page ("settings") a few frames before the run ends (for screenshots).</summary>
    public string? Menu { get; private set; }

    public const string Usage = """
        Usage: Isledig [options]
          --help               show this text
          --data-dir DIR       folder for prefs and save files
          --window WxH         window size (default 1280x720)
          --fullscreen         borderless full screen
          --frames N           stop after N frames
          --screenshot FILE    write a PNG of the last frame, then exit (60 frames unless --frames)
          --headless           no window: fixed 1/60 s steps as fast as possible
          --stats              print frame-time median and 99th percentile at exit
          --autoplay           let the game play itself
          --level-list NAME    islands (the game, default) or blocks (a practice level
                               built from blocks, kept in DIR/practice)
          --uncapped           ignore the game's target frame rate (for measuring)
          --msaa               4x multisampling (slow under software GL)
          --overlay-test       draw sample 2D shapes, text and icons over the game
          --test-cubes N       add N small cubes to the scene (for measuring)
          --menu pause|settings  open the pause menu or its settings page near the end (for screenshots)
        """;

    /// <summary>Parses <paramref name="args"/>; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h":
                    o.Help = true;
                    break;
                case "--data-dir":
                    o.DataDirectory = Value();
                    if (string.IsNullOrEmpty(o.DataDirectory)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--window":
                {
                    var v = Value();
                    if (!TryParseSize(v, out var w, out var h)) { error = $"--window needs WIDTHxHEIGHT, got '{v}'"; return null; }
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowGiven = true;
                    break;
                }
                case "--fullscreen":
                    o.Fullscreen = true;
                    break;
                case "--frames":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { error = $"--frames needs a positive whole number, got '{v}'"; return null; }
                    o.Frames = n;
                    break;
                }
                case "--screenshot":
                    o.Screenshot = Value();
                    if (string.IsNullOrEmpty(o.Screenshot)) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--stats":
                    o.Stats = true;
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--level-list":
                {
                    var v = Value();
                    if (v is not ("islands" or "blocks")) { error = $"--level-list needs islands or blocks, got '{v}'"; return null; }
                    o.LevelList = v;
                    break;
                }
                case "--uncapped":
                    o.Uncapped = true;
                    break;
                case "--msaa":
                    o.Msaa = true;
                    break;
                case "--overlay-test":
                    o.OverlayTest = true;
                    break;
                case "--test-cubes":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                    { error = $"--test-cubes needs a whole number, got '{v}'"; return null; }
                    o.TestCubes = n;
                    break;
                }
                case "--menu":
                    o.Menu = Value();
                    if (o.Menu is not ("pause" or "settings")) { error = $"--menu needs pause or settings, got '{o.Menu}'"; return null; }
                    break;
                default:
                    error = $"Unknown option '{arg}'";
                    return null;
            }
        }
        if (o.Headless && o.Screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        return o;
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (text is null) return false;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 16384 && height is > 0 and <= 16384;
    }
}
