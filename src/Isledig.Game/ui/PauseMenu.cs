/*
 * Mouse and touch reach the menu through listeners that Start adds to the items; keys and the
 * gamepad are polled in Update. Both ways meet in Activate, Adjust and SetVolume, which change the
 * session's settings and leave the rows alone. Refresh then sees that Settings.Version differs
 * from the version last shown, redraws the rows and notes the time, and SaveWhenSettled uses that
 * time to hold back the write. The focus is an index into the list of the page on show, so
 * ShowPage changes list and index together. Opening and closing follow the session's PausedChanged
 * event.
 */
using System.Globalization;
using System.Numerics;
using Isledig.Engine.Audio;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>
/// The pause menu over the dimmed, frozen game: Resume, Settings and Quit, then the settings page,
/// whose rows change the player's settings at once. Mouse and touch use the buttons, sliders and
/// arrows directly; keys and the gamepad move a focus through the items (<see cref="MenuInput"/>):
/// up and down choose, left and right change a value, accept uses the item, back leaves the page.
/// The panels shrink to fit small windows and large interface sizes.
/// </summary>
public sealed class PauseMenu : Component
{
    public Canvas _canvas = null!;
    public GameObject _backdrop = null!;
    public RectTransform _mainPage = null!;
    public RectTransform _settingsPage = null!;
    /// <summary>
    /// The order of this list, and of the settings list, is the order in which up and down travel.
    /// </summary>
    public List<MenuItem> _mainItems = new();
    public List<MenuItem> _settingsItems = new();
    /// <summary>Says when a choice waits for the next start (anti-aliasing is chosen when the window opens).</summary>
    public UiLabel? _note;
    /// <summary>Room kept free round a page when it is fitted to the screen, in canvas units.</summary>
    public float _margin = 24;
    /// <summary>Seconds a changed setting waits, untouched, before it is written.</summary>
    public float _saveDelay = 0.6f;
    /// <summary>
    /// Must be above zero, because Adjust divides by it.
    /// </summary>
    public float _volumeStep = 0.05f;

    [Receive] private GameSession _session = null!;
    [Receive(Optional = true)] private ISoundPlayer? _sounds;

    /// <summary>
    /// The list of the page on show, shared with _mainItems or _settingsItems and not a copy. It
    /// starts empty, so the first ShowPage has no old focus to clear.
    /// </summary>
    private List<MenuItem> _items = new();
    private int _focus;
    /// <summary>
    /// The settings version now in the rows; -1 makes the next Refresh fill them whatever the
    /// version is.
    /// </summary>
    private int _shownVersion = -1;
    /// <summary>
    /// Unscaled time at which Refresh last met a new version, the start of the save delay.
    /// </summary>
    private float _changedAt;
    private int _savedVersion;

    public bool IsOpen => _session.IsPaused;
    public bool IsSettingsShown => _settingsPage.GameObject.ActiveSelf;
    public MenuItem? FocusedItem => _focus >= 0 && _focus < _items.Count ? _items[_focus] : null;

    private GameSettings Settings => _session.Settings;

    protected override void Start()
    {
        foreach (var item in _mainItems.Concat(_settingsItems)) Wire(item);
        _session.PausedChanged += OnPausedChanged;
        // The event reports only changes, so the state at the start is applied by hand, and
        // without the popup sound.
        Show(_session.IsPaused);
    }

    protected override void OnDestroy()
    {
        // Without this the session would go on calling a destroyed menu. The null test covers a
        // menu destroyed before it received its session.
        if (_session is not null) _session.PausedChanged -= OnPausedChanged;
    }

    private void Wire(MenuItem item)
    {
        var it = item;
        it._button?.OnClick.AddListener(() =>
        {
            // Focus comes first, while the item is still in _items: Activate may switch pages, and
            // FocusOn ignores an item from another page.
            FocusOn(it);
            Activate(it);
        });
        it._less?.OnClick.AddListener(() =>
        {
            FocusOn(it);
            Adjust(it, -1);
        });
        it._more?.OnClick.AddListener(() =>
        {
            FocusOn(it);
            Adjust(it, 1);
        });
        it._slider?.OnValueChanged.AddListener(v =>
        {
            FocusOn(it);
            SetVolume(it.Setting, v);
        });
    }

    private void OnPausedChanged(bool paused)
    {
        Show(paused);
        if (paused) _sounds?.Play(SoundCue.Popup);
    }

    private void Show(bool open)
    {
        _canvas.Enabled = open;
        _backdrop.SetActive(open);
        if (open) ShowPage(settings: false);
        else
        {
            _mainPage.GameObject.SetActive(false);
            _settingsPage.GameObject.SetActive(false);
        }
    }

    /// <summary>Shows the settings page of the open menu.</summary>
    public void ShowSettings()
    {
        // While the game runs the canvas is off, and a page switched on now would be out of step
        // with it.
        if (_session.IsPaused) ShowPage(settings: true);
    }

    private void ShowPage(bool settings)
    {
        _mainPage.GameObject.SetActive(!settings);
        _settingsPage.GameObject.SetActive(settings);
        // Clears the old page's focus before the list is swapped; afterwards those items could no
        // longer be reached through _items.
        foreach (var item in _items) item.Focused = false;
        _items = settings ? _settingsItems : _mainItems;
        // An index from the other page means nothing here. From -1, MoveFocus(1) lands on the
        // first usable item.
        _focus = -1;
        MoveFocus(1);
        _shownVersion = -1;
        Refresh();
    }

    protected override void Update()
    {
        if (!_session.IsPaused) return;
        var nav = World.TryGetSystem<MenuInput>();
        // Input is passed over in the frame that opened the menu, so the press that opened it does
        // not also act inside it.
        if (nav is not null && !nav.OpenedThisFrame)
        {
            if (nav.Back)
            {
                if (IsSettingsShown) ShowPage(settings: false);
                else _session.Resume();
                return;
            }
            if (nav.Vertical != 0)
            {
                MoveFocus(nav.Vertical);
                _sounds?.Play(SoundCue.Button);
            }
            // FocusedItem is read after the vertical move, so when both directions come in one
            // frame the newly focused row is changed.
            if (nav.Horizontal != 0 && FocusedItem is { } item) Adjust(item, nav.Horizontal);
            if (nav.Accept && FocusedItem is { } chosen)
            {
                // The click runs the listener from Wire, which calls Activate itself; calling it
                // here too would flip a toggle twice.
                if (chosen._button is { } button) button.Click();
                else Activate(chosen);
            }
        }
        // Refresh must come before the save check: it stamps the time of a change made this frame,
        // which would otherwise be measured against an older stamp and written at once.
        Refresh();
        SaveWhenSettled();
    }

    protected override void LateUpdate()
    {
        if (_session.IsPaused) Fit(IsSettingsShown ? _settingsPage : _mainPage);
    }

    /// <summary>Shrinks the canvas (never grows it) until the page fits inside the screen less the margin.</summary>
    private void Fit(RectTransform page)
    {
        // Measures at full scale, so that the last frame's shrinking does not feed into this one.
        _canvas.Scale = 1;
        var room = _canvas.CanvasSize - new Vector2(2 * _margin);
        var size = page.SizeDelta;
        // The tighter side decides: with room for 600 by 400, a page of 500 by 500 gives 1.2 and
        // 0.8, so the scale is 0.8.
        var s = MathF.Min(1, MathF.Min(room.X / size.X, room.Y / size.Y));
        // A canvas smaller than its margins leaves no room and gives zero or less; the scale then
        // stays at 1.
        _canvas.Scale = s > 0 ? s : 1;
    }

    private void FocusOn(MenuItem item)
    {
        var index = _items.IndexOf(item);
        if (index < 0 || index == _focus) return;
        if (FocusedItem is { } old) old.Focused = false;
        _focus = index;
        item.Focused = true;
    }

    /// <summary>Moves the focus to the next usable item in the direction, wrapping round.</summary>
    private void MoveFocus(int step)
    {
        var n = _items.Count;
        if (n == 0) return;
        if (FocusedItem is { } old) old.Focused = false;
        // With no focus yet the search starts just outside the list: -1 going down, so 0 comes
        // first, or n going up, so the last item does.
        var at = _focus >= 0 ? _focus : step > 0 ? -1 : n;
        // The n-th step comes back to the starting item, so a sole usable item keeps the focus. If
        // none is usable, _focus stays as it was.
        for (var i = 1; i <= n; i++)
        {
            // The remainder of a negative number is negative in C#, hence the second one: from 0
            // going up among 5 items, -1 becomes 4.
            var next = ((at + step * i) % n + n) % n;
            if (!_items[next].Usable) continue;
            _focus = next;
            break;
        }
        if (FocusedItem is { } now) now.Focused = true;
    }

    private void Activate(MenuItem item)
    {
        if (!item.Usable) return;
        if (!item.IsSetting)
        {
            switch (item.Command)
            {
                case MenuCommand.Resume:
                    _session.Resume();
                    break;
                case MenuCommand.OpenSettings:
                    ShowPage(settings: true);
                    break;
                case MenuCommand.Back:
                    ShowPage(settings: false);
                    break;
                case MenuCommand.Quit:
                    // Saves first, since no later frame can be counted on once the game is
                    // quitting.
                    _session.SaveAll();
                    _session.Quit();
                    break;
            }
            return;
        }
        // Using a row steps it on: a toggle flips, a list moves to its next value (round to the first).
        if (item.Control != SettingControl.Slider) Step(item.Setting, 1, wrap: true);
    }

    private void Adjust(MenuItem item, int direction)
    {
        if (!item.Usable || !item.IsSetting) return;
        if (item.Control == SettingControl.Slider)
        {
            var current = Volume(item.Setting);
            // Snaps to whole steps, so a dragged value falls back on the grid: 0.52 raised by 0.05
            // is 0.57, or 11.4 steps, which rounds to 11 and gives 0.55. SetVolume keeps the ends
            // within 0 and 1.
            SetVolume(item.Setting, MathF.Round((current + direction * _volumeStep) / _volumeStep) * _volumeStep);
        }
        else Step(item.Setting, direction, wrap: item.Control == SettingControl.Toggle);
        _sounds?.Play(SoundCue.Button);
    }

    private float Volume(SettingId id) => id switch
    {
        SettingId.MasterVolume => Settings.MasterVolume,
        SettingId.EffectsVolume => Settings.EffectsVolume,
        _ => Settings.MusicVolume,
    };

    private void SetVolume(SettingId id, float value)
    {
        value = Math.Clamp(value, 0, 1);
        switch (id)
        {
            case SettingId.MasterVolume: Settings.MasterVolume = value; break;
            case SettingId.EffectsVolume: Settings.EffectsVolume = value; break;
            case SettingId.MusicVolume: Settings.MusicVolume = value; break;
        }
    }

    /// <summary>
    /// On/off settings ignore the direction, so left and right both flip them. Lists stop at their
    /// ends under Adjust but go round under Activate.
    /// </summary>
    private void Step(SettingId id, int direction, bool wrap)
    {
        var s = Settings;
        switch (id)
        {
            case SettingId.Music: s.MusicOn = !s.MusicOn; break;
            case SettingId.Display: s.Fullscreen = !s.Fullscreen; break;
            case SettingId.VSync: s.VSync = !s.VSync; break;
            // Null means no choice has been made; the flip then starts from what the renderer is
            // doing, which is also what the row shows.
            case SettingId.AntiAliasing: s.AntiAliasing = !(s.AntiAliasing ?? World.Render.AntiAliasingEnabled); break;
            case SettingId.Shadows: s.Shadows = !(s.Shadows ?? World.Render.ShadowsEnabled); break;
            case SettingId.HighContrast: s.HighContrast = !s.HighContrast; break;
            case SettingId.FrameCap:
                // A cap that is not in the list has index -1, so a step forward lands on the first
                // entry.
                s.FrameCap = GameSettings.FrameCaps[Next(Array.IndexOf(GameSettings.FrameCaps, s.FrameCap), GameSettings.FrameCaps.Length, direction, wrap)];
                break;
            case SettingId.UiScale:
                s.UiScale = GameSettings.UiScales[Next(NearestScale(s.UiScale), GameSettings.UiScales.Length, direction, wrap)];
                break;
            case SettingId.WindowSize:
            {
                var sizes = s.WindowSizes;
                // With no sizes, Next would have no valid index to return and would throw.
                if (sizes.Count == 0) break;
                // Steps from the nearest listed size, because the window itself may have a size
                // that is not listed.
                s.WindowSize = sizes[Next(NearestSize(sizes, CurrentWindowSize()), sizes.Count, direction, wrap)];
                break;
            }
        }
    }

    private static int Next(int index, int count, int direction, bool wrap)
    {
        // With 4 entries, one step on from index 3 gives 0 when wrapping and stays at 3 when not.
        var next = index + direction;
        return wrap ? (next % count + count) % count : Math.Clamp(next, 0, count - 1);
    }

    private static int NearestScale(float scale)
    {
        var best = 0;
        // The strict comparison keeps the earlier entry on a tie.
        for (var i = 1; i < GameSettings.UiScales.Length; i++)
            if (MathF.Abs(GameSettings.UiScales[i] - scale) < MathF.Abs(GameSettings.UiScales[best] - scale)) best = i;
        return best;
    }

    private static int NearestSize(IReadOnlyList<WindowSize> sizes, WindowSize size)
    {
        var best = 0;
        for (var i = 1; i < sizes.Count; i++)
            if (Distance(sizes[i], size) < Distance(sizes[best], size)) best = i;
        return best;
        // Difference in area plus difference in width, so equal areas still differ: 1600 by 900
        // and 1200 by 1200 are 400 apart. The products are taken as long because they can overflow
        // an int.
        static long Distance(WindowSize a, WindowSize b) => Math.Abs((long)a.Width * a.Height - (long)b.Width * b.Height) + Math.Abs(a.Width - b.Width);
    }

    /// <summary>The window size the player chose, or else the window as it is now.</summary>
    private WindowSize CurrentWindowSize()
    {
        if (Settings.WindowSize is { } chosen) return chosen;
        var screen = World.Render.ScreenSize;
        return new WindowSize((int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));
    }

    /// <summary>Puts the settings' values into the rows, when they changed (or the page was just shown).</summary>
    private void Refresh()
    {
        var s = Settings;
        if (_shownVersion == s.Version) return;
        // A version of -1 means the page was just shown, not that a setting changed, so the save
        // delay is not restarted.
        if (_shownVersion >= 0) _changedAt = Time.UnscaledTime;
        _shownVersion = s.Version;
        foreach (var item in _items)
        {
            if (!item.IsSetting) continue;
            switch (item.Setting)
            {
                case SettingId.MasterVolume or SettingId.EffectsVolume or SettingId.MusicVolume:
                {
                    var v = Volume(item.Setting);
                    // Set without notifying, or the slider's listener would take the focus and
                    // write the value back into the settings.
                    item._slider?.SetValueWithoutNotify(v);
                    item.ShowValue(Percent(v));
                    if (item.Setting == SettingId.MusicVolume) item.SetUsable(s.MusicOn);
                    break;
                }
                case SettingId.Music: item.ShowToggle(s.MusicOn); break;
                case SettingId.VSync: item.ShowToggle(s.VSync); break;
                case SettingId.AntiAliasing: item.ShowToggle(s.AntiAliasing ?? World.Render.AntiAliasingEnabled); break;
                case SettingId.Shadows: item.ShowToggle(s.Shadows ?? World.Render.ShadowsEnabled); break;
                case SettingId.HighContrast: item.ShowToggle(s.HighContrast); break;
                case SettingId.Display: item.ShowValue(s.Fullscreen ? "Full screen" : "Window"); break;
                case SettingId.FrameCap: item.ShowValue(s.FrameCap == 0 ? "Uncapped" : s.FrameCap.ToString(CultureInfo.InvariantCulture) + " fps"); break;
                case SettingId.UiScale: item.ShowValue(Percent(s.UiScale)); break;
                case SettingId.WindowSize:
                {
                    var size = CurrentWindowSize();
                    item.ShowValue(string.Create(CultureInfo.InvariantCulture, $"{size.Width} × {size.Height}"));
                    item.SetUsable(!s.Fullscreen);
                    break;
                }
            }
        }
        if (_note is not null)
        {
            // Compares the player's choice with what the renderer is using now; the note stays
            // empty while they agree.
            var wanted = s.AntiAliasing ?? World.Render.AntiAliasingEnabled;
            _note.Text = wanted != World.Render.AntiAliasingEnabled ? "Anti-aliasing changes when the game next starts" : "";
        }
    }

    /// <summary>
    /// Rounds before the cast, which alone would cut 54.6 down to 54.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Writes the settings once they have stopped changing for a moment (a slider is dragged in many small steps).</summary>
    private void SaveWhenSettled()
    {
        var s = Settings;
        // The version test allows one write for each version, even if the settings still report
        // unsaved changes afterwards.
        if (!s.HasUnsavedChanges || _savedVersion == s.Version) return;
        // A slider held still counts as unfinished, however long ago its value last changed.
        foreach (var item in _items)
            if (item._slider is { IsDragging: true }) return;
        // Unscaled time keeps running while the game is frozen. With a delay of 0.6, a change at
        // 10.0 is written in the first frame from 10.6 on.
        if (Time.UnscaledTime - _changedAt < _saveDelay) return;
        s.Save();
        _savedVersion = s.Version;
    }
}
