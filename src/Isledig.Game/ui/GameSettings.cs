using System.Globalization;
using Isledig.Engine.Audio;
using Isledig.Engine.Storage;

namespace Isledig.Game.UI;

/// <summary>
/// The player's choices of sound, display and interface, kept in their own small file
/// (<c>settings.json</c> in the data folder, through a prefs store: atomic writes, a last good
/// copy, a checksum). Read once when created; a missing or hand-broken value falls back to its
/// default. A change applies at once (<see cref="Changed"/>) and is written by <see cref="Save"/>:
/// a slider dragged across its range is one write when it settles, not one per frame.
/// Shadows and anti-aliasing stay "the machine's choice" (null) until the player picks one.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public const string MasterVolumeKey = "master_volume";
    public const string EffectsVolumeKey = "effects_volume";
    public const string MusicVolumeKey = "music_volume";
    public const string MusicKey = "music";
    public const string FullscreenKey = "fullscreen";
    public const string WindowSizeKey = "window_size";
    public const string FrameCapKey = "frame_cap";
    public const string VSyncKey = "vsync";
    public const string AntiAliasingKey = "anti_aliasing";
    public const string ShadowsKey = "shadows";
    public const string UiScaleKey = "ui_scale";
    public const string HighContrastKey = "high_contrast";

    /// <summary>The frame caps offered, in frames per second; 0 is uncapped.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];
    /// <summary>The interface sizes offered.</summary>
    public static readonly float[] UiScales = [0.8f, 0.9f, 1f, 1.1f, 1.25f, 1.5f];
    /// <summary>Window sizes offered when the host does not say what fits its screen.</summary>
    public static readonly WindowSize[] DefaultWindowSizes = [new(800, 600), new(1024, 768), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080)];

    public static readonly WindowSize DefaultWindowSize = new(1280, 720);
    public const int DefaultFrameCap = 60;

    private readonly IPrefsStore _store;
    private readonly HashSet<string> _dirty = new();
    private AudioMix _audio;
    private bool _fullscreen;
    private WindowSize? _windowSize;
    private int _frameCap;
    private bool _vsync;
    private bool? _antiAliasing;
    private bool? _shadows;
    private float _uiScale;
    private bool _highContrast;

    public GameSettings(IPrefsStore store)
    {
        _store = store;
        var d = AudioMix.Default;
        _audio = new AudioMix(
            ReadVolume(MasterVolumeKey, d.Master),
            ReadVolume(EffectsVolumeKey, d.Effects),
            ReadVolume(MusicVolumeKey, d.Music),
            ReadFlag(MusicKey) ?? d.MusicOn);
        _fullscreen = ReadFlag(FullscreenKey) ?? false;
        _windowSize = UI.WindowSize.TryParse(store.GetString(WindowSizeKey, ""), out var size) ? size : null;
        var cap = store.GetInt(FrameCapKey, DefaultFrameCap);
        _frameCap = Array.IndexOf(FrameCaps, cap) >= 0 ? cap : DefaultFrameCap;
        _vsync = ReadFlag(VSyncKey) ?? false;
        _antiAliasing = ReadFlag(AntiAliasingKey);
        _shadows = ReadFlag(ShadowsKey);
        var scale = store.GetFloat(UiScaleKey, 1f);
        _uiScale = float.IsFinite(scale) ? Math.Clamp(scale, UiScales[0], UiScales[^1]) : 1f;
        _highContrast = ReadFlag(HighContrastKey) ?? false;
    }

    /// <summary>Raised after every change, before it is saved.</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, so a host can see at a glance whether anything moved since it last looked.</summary>
    public int Version { get; private set; }

    /// <summary>Changes made but not yet written.</summary>
    public bool HasUnsavedChanges => _dirty.Count > 0;

    /// <summary>Window sizes the settings screen offers; the desktop host narrows them to what fits its screen.</summary>
    public IReadOnlyList<WindowSize> WindowSizes { get; set; } = DefaultWindowSizes;

    public AudioMix Audio => _audio;

    public float MasterVolume
    {
        get => _audio.Master;
        set => SetAudio(_audio with { Master = value }, MasterVolumeKey);
    }

    public float EffectsVolume
    {
        get => _audio.Effects;
        set => SetAudio(_audio with { Effects = value }, EffectsVolumeKey);
    }

    public float MusicVolume
    {
        get => _audio.Music;
        set => SetAudio(_audio with { Music = value }, MusicVolumeKey);
    }

    public bool MusicOn
    {
        get => _audio.MusicOn;
        set => SetAudio(_audio with { MusicOn = value }, MusicKey);
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set => Set(ref _fullscreen, value, FullscreenKey);
    }

    /// <summary>The window size the player picked; none until they pick one.</summary>
    public WindowSize? WindowSize
    {
        get => _windowSize;
        set => Set(ref _windowSize, value, WindowSizeKey);
    }

    /// <summary>Frames per second to aim for: 30, 60 or 120; 0 for uncapped.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set => Set(ref _frameCap, Array.IndexOf(FrameCaps, value) >= 0 ? value : DefaultFrameCap, FrameCapKey);
    }

    public bool VSync
    {
        get => _vsync;
        set => Set(ref _vsync, value, VSyncKey);
    }

    /// <summary>Multisampled edges; none leaves it to the host (off on a software renderer).</summary>
    public bool? AntiAliasing
    {
        get => _antiAliasing;
        set => Set(ref _antiAliasing, value, AntiAliasingKey);
    }

    /// <summary>Shadows from the sun; none leaves it to the host (off on a software renderer).</summary>
    public bool? Shadows
    {
        get => _shadows;
        set => Set(ref _shadows, value, ShadowsKey);
    }

    /// <summary>How much larger than authored the interface draws.</summary>
    public float UiScale
    {
        get => _uiScale;
        set => Set(ref _uiScale, float.IsFinite(value) ? Math.Clamp(value, UiScales[0], UiScales[^1]) : 1f, UiScaleKey);
    }

    /// <summary>Solid dark backdrops behind every label and counter, with light opaque text on them.</summary>
    public bool HighContrast
    {
        get => _highContrast;
        set => Set(ref _highContrast, value, HighContrastKey);
    }

    /// <summary>Writes the changes made since the last save (each key once); nothing when there are none.</summary>
    public void Save()
    {
        if (_dirty.Count == 0) return;
        foreach (var key in _dirty.Order(StringComparer.Ordinal)) Write(key);
        _dirty.Clear();
    }

    private void Write(string key)
    {
        switch (key)
        {
            case MasterVolumeKey: _store.SetFloat(key, _audio.Master); break;
            case EffectsVolumeKey: _store.SetFloat(key, _audio.Effects); break;
            case MusicVolumeKey: _store.SetFloat(key, _audio.Music); break;
            case MusicKey: _store.SetInt(key, _audio.MusicOn ? 1 : 0); break;
            case FullscreenKey: _store.SetInt(key, _fullscreen ? 1 : 0); break;
            case WindowSizeKey:
                if (_windowSize is { } size) _store.SetString(key, size.ToString());
                else _store.DeleteKey(key);
                break;
            case FrameCapKey: _store.SetInt(key, _frameCap); break;
            case VSyncKey: _store.SetInt(key, _vsync ? 1 : 0); break;
            case AntiAliasingKey: WriteChoice(key, _antiAliasing); break;
            case ShadowsKey: WriteChoice(key, _shadows); break;
            case UiScaleKey: _store.SetFloat(key, _uiScale); break;
            case HighContrastKey: _store.SetInt(key, _highContrast ? 1 : 0); break;
        }
    }

    private void WriteChoice(string key, bool? value)
    {
        if (value is { } v) _store.SetInt(key, v ? 1 : 0);
        else _store.DeleteKey(key);
    }

    private void SetAudio(AudioMix mix, string key)
    {
        mix = mix.Clamped();
        if (mix == _audio) return;
        _audio = mix;
        Touched(key);
    }

    private void Set<T>(ref T field, T value, string key)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Touched(key);
    }

    private void Touched(string key)
    {
        _dirty.Add(key);
        Version++;
        Changed?.Invoke();
    }

    private float ReadVolume(string key, float fallback)
    {
        var v = _store.GetFloat(key, fallback);
        return float.IsFinite(v) ? Math.Clamp(v, 0, 1) : fallback;
    }

    private bool? ReadFlag(string key) => _store.HasKey(key) ? _store.GetInt(key, 0) != 0 : null;
}

/// <summary>A window size in pixels, written "1280x720".</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");

    public static bool TryParse(string? text, out WindowSize size)
    {
        size = default;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w is < 320 or > 16384 || h is < 240 or > 16384) return false;
        size = new WindowSize(w, h);
        return true;
    }
}
