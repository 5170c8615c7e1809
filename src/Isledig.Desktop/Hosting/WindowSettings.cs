using System.Numerics;
using System.Runtime.InteropServices;
using Autofac;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using Isledig.Game.UI;
using Raylib_cs;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// Puts the player's display settings into effect on the window: size, full screen, vsync and
/// anti-aliasing when it opens, then each change as it is made (the frame cap is read every frame;
/// anti-aliasing is fixed when the window opens, so a change to it waits for the next start).
/// The command line's --window, --fullscreen, --msaa, --shadows and --uncapped win for the run they are given to,
/// without touching the settings. Shadows and anti-aliasing left to the machine are on, except
/// under a software renderer. Also tells the loop when the player chose Quit.
/// </summary>
internal sealed class WindowSettings
{
    private readonly Options _options;
    /// <summary>Before the game is ready: the settings as the file holds them, read without writing; then the game's own.</summary>
    private GameSettings? _settings;
    private GameSession? _session;
    private World? _world;
    private int _applied = -1;
    private bool _fullscreen;
    private bool _vsync;
    private bool _fullscreenSetting;
    private WindowSize? _sizeSetting;
    private bool _software;

    public WindowSettings(Options options)
    {
        _options = options;
        _settings = options.Baseline ? null : ReadSettings(options);
    }

    /// <summary>
    /// The settings file as it is, for opening the window while the game starts beside it. Nothing is
    /// written here, not even the repair of a damaged file: the game's own read does that, and tells the player.
    /// </summary>
    private static GameSettings? ReadSettings(Options options)
    {
        try
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var folder = DataDirectory.ResolvePath(options.DataDirectory, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), home);
            var path = Path.Join(folder, GameSettings.FileName);
            return new GameSettings(new PrefsStore(path, new Logger(LogLevel.Error), new ReadOnlyFiles()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The real files for reading; every write, move and delete is left undone.</summary>
    private sealed class ReadOnlyFiles : IStorageFiles
    {
        public bool FileExists(string path) => File.Exists(path);
        public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);
        public void CreateNew(string path, ReadOnlySpan<byte> bytes) { }
        public void Move(string from, string to) { }
        public void Delete(string path) { }
        public void CreateDirectory(string path) { }
        public IEnumerable<string> ListFiles(string folder) => Directory.Exists(folder) ? Directory.EnumerateFiles(folder) : [];
    }

    public bool QuitRequested => _session?.QuitRequested ?? false;

    private bool _antiAliasing;

    /// <summary>The window's flags: multisampled as the settings (or --msaa) say, vsync as they say.</summary>
    public ConfigFlags StartFlags
    {
        get
        {
            _antiAliasing = _options.Msaa || (_settings?.AntiAliasing ?? !LikelySoftwareGl());
            var flags = ConfigFlags.ResizableWindow;
            if (_antiAliasing) flags |= ConfigFlags.Msaa4xHint;
            if (_settings?.VSync == true) flags |= ConfigFlags.VSyncHint;
            return flags;
        }
    }

    public (int Width, int Height) StartSize =>
        !_options.WindowGiven && _settings?.WindowSize is { } chosen ? (chosen.Width, chosen.Height) : (_options.WindowWidth, _options.WindowHeight);

    /// <summary>Once the window is open and the game built: full screen if asked, the sizes that fit this screen, the quality flags.</summary>
    public void Opened(World world)
    {
        _world = world;
        // From here on the game's settings and session are the ones changed and read (the baseline scene has none).
        _settings = world.Project.Container.ResolveOptional<GameSettings>();
        _session = world.Project.Container.ResolveOptional<GameSession>();
        var renderer = GlRenderer();
        _software = renderer is not null && IsSoftwareRenderer(renderer);
        world.Render.AntiAliasingEnabled = _antiAliasing;
        _fullscreenSetting = _settings?.Fullscreen ?? false;
        _sizeSetting = _settings?.WindowSize;
        _vsync = _settings?.VSync ?? false;
        if (_options.Fullscreen || _fullscreenSetting)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = true;
        }
        if (_settings is not null)
        {
            var monitor = Raylib.GetCurrentMonitor();
            var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            var fitting = GameSettings.DefaultWindowSizes.Where(s => mw <= 0 || (s.Width <= mw && s.Height <= mh)).ToArray();
            _settings.WindowSizes = fitting.Length > 0 ? fitting : GameSettings.DefaultWindowSizes[..1];
            _applied = _settings.Version;
        }
        ApplyShadows();
        // Multisampling is only a wish when the window opens: say whether the display granted it.
        var samples = _antiAliasing ? GlSamples() : 0;
        var aa = !_antiAliasing ? "off" : samples is { } n and > 1 ? $"on ({n} samples)" : samples == 0 ? "asked for, but the display gave none" : "on";
        Log.Info($"Display: {renderer ?? "unknown renderer"}{(_software ? " (software)" : "")}; anti-aliasing {aa}, shadows {(_world.Render.ShadowsEnabled ? "on" : "off")}");
    }

    /// <summary>Frames per second to aim for (0 for as fast as possible).</summary>
    public int FrameCap(int gameTarget) => _options.Uncapped ? 0 : _settings?.FrameCap ?? Math.Max(0, gameTarget);

    /// <summary>Once a frame: applies what the player changed since the last look.</summary>
    public void Update()
    {
        if (_settings is null || _settings.Version == _applied) return;
        _applied = _settings.Version;
        // Only a change of a setting moves the window, so a --fullscreen run stays so until the player picks.
        if (_settings.Fullscreen != _fullscreenSetting)
        {
            _fullscreenSetting = _settings.Fullscreen;
            if (_fullscreenSetting != _fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
                _fullscreen = _fullscreenSetting;
            }
        }
        if (_settings.WindowSize != _sizeSetting)
        {
            _sizeSetting = _settings.WindowSize;
            if (_sizeSetting is { } size && !_fullscreen) Resize(size);
        }
        if (_settings.VSync != _vsync)
        {
            _vsync = _settings.VSync;
            if (_vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        ApplyShadows();
    }

    private static void Resize(WindowSize size)
    {
        Raylib.SetWindowSize(size.Width, size.Height);
        var monitor = Raylib.GetCurrentMonitor();
        var position = new Vector2(Raylib.GetMonitorWidth(monitor) - size.Width, Raylib.GetMonitorHeight(monitor) - size.Height) / 2;
        Raylib.SetWindowPosition(Math.Max(0, (int)position.X), Math.Max(0, (int)position.Y));
    }

    private void ApplyShadows()
    {
        if (_world is not null) _world.Render.ShadowsEnabled = _options.Shadows || (_settings?.Shadows ?? !_software);
    }

    /// <summary>Names of the software GL renderers (Mesa's), as their GL renderer string begins or contains them.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Multisampling is chosen before there is a GL context to ask, so guess: Mesa forced to software,
    /// or a Linux machine with no GPU device at all, draws in software.
    /// </summary>
    private static bool LikelySoftwareGl()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true") return true;
        return OperatingSystem.IsLinux() && !Directory.Exists("/dev/dri");
    }

    private const uint GlRendererName = 0x1F01;
    private const uint GlSamplesName = 0x80A9;

    [DllImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static extern void GlGetIntegerv(uint name, out int value);

    /// <summary>Samples per pixel of the window's framebuffer; none where it cannot be asked.</summary>
    private static int? GlSamples()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            GlGetIntegerv(GlSamplesName, out var samples);
            return samples;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern nint GlGetString(uint name);

    /// <summary>The GL renderer string of the current context; none where it cannot be asked.</summary>
    private static string? GlRenderer()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var text = GlGetString(GlRendererName);
            return text == 0 ? null : Marshal.PtrToStringUTF8(text);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
