/*
 * Drives the pause menu inside a running TestGame through fed input, then checks the session, the
 * settings, the sound mix, the layout and the settings file. Press and Click each feed input and
 * step two frames, so the effects can be checked as soon as they return. Changes apply to the game
 * at once but reach the file later, after a rest or when the run ends. To see what was really
 * stored, tests read the file through a new PrefsStore or start a second game on the same folder.
 */
using System.Numerics;
using Isledig.Engine.Audio;
using Isledig.Engine.Input;
using Isledig.Engine.UI;
using Isledig.Game.Player;
using Isledig.Game.Tests.Foundation;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Ui;

/// <summary>The pause menu in the running game, worked by keys, the gamepad and the mouse.</summary>
public sealed class PauseMenuTests : IDisposable
{
    private TestGame _game;

    public PauseMenuTests()
    {
        _game = new TestGame();
        // Every test starts from a game that has already run five frames, so the active scene can
        // be searched for the menu and the stick.
        _game.Host.Step(5);
    }

    public void Dispose() => _game.Dispose();

    private Engine.Scenes.World World => _game.App.World;
    private GameSession Session => _game.Resolve<GameSession>();
    private GameSettings Settings => _game.Resolve<GameSettings>();
    /// <summary>
    /// Looked up on every use, so it follows the active scene instead of holding on to a component
    /// from an earlier one.
    /// </summary>
    private PauseMenu Menu => World.Scenes.ActiveScene.FindComponent<PauseMenu>()!;
    private Joystick Stick => World.Scenes.ActiveScene.FindComponent<Joystick>()!;
    private string SettingsFile => Path.Combine(_game.DataDirectory, GameSettings.FileName);

    /// <summary>One frame with the key down, one with it up.</summary>
    private void Press(Key key)
    {
        World.Input.FeedKey(key);
        _game.Host.Step();
        // Nothing is fed for this frame, so the key counts as released and a following Press of
        // the same key is a new press, not a held one.
        _game.Host.Step();
    }

    private void Press(GamepadButton button)
    {
        World.Input.FeedGamepadButton(button);
        _game.Host.Step();
        _game.Host.Step();
    }

    /// <summary>A mouse click (press, release) at the centre of an element.</summary>
    private void Click(Engine.Scenes.Component element)
    {
        // The position is read at the time of the click, so it stays right after a click that
        // rescales the interface. The element's object must have a RectTransform.
        var at = element.GetComponent<RectTransform>()!.ScreenRect.Center;
        World.Input.FeedPointer(0, at);
        _game.Host.Step();
        _game.Host.Step();
    }

    /// <summary>
    /// Throws unless exactly one item on the settings page stands for this setting.
    /// </summary>
    private MenuItem Row(SettingId id) => Menu._settingsItems.Single(i => i.IsSetting && i.Setting == id);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_start_pauses_the_frozen_game_under_the_menu_and_again_resumes_it(bool gamepad)
    {
        var clock = World.Time.TimeSinceStart;
        if (gamepad) Press(GamepadButton.Start); else Press(Key.Escape);

        Assert.True(Session.IsPaused && Menu.IsOpen && !Menu.IsSettingsShown);
        Assert.True(Menu._canvas.Enabled && Menu._backdrop.ActiveSelf);
        Assert.Equal(0, World.Time.TimeScale);
        // Read once the pause is in force; the loop below must not move it.
        var frozenAt = World.Time.TimeSinceStart;
        // Held keys and the stick do not walk under the menu.
        for (var i = 0; i < 10; i++)
        {
            World.Input.FeedKey(Key.D);
            World.Input.FeedGamepad(new Vector2(1, 0));
            _game.Host.Step();
            // Both inputs push to the right and are fed anew each frame, so a zero direction means
            // they are ignored, not missing.
            Assert.Equal(Vector2.Zero, Stick.Direction);
        }
        // Exact equality holds because a time scale of 0 adds nothing per frame. The next check
        // shows that the clock did run before the pause took hold, so it is not merely a clock
        // that never moves.
        Assert.Equal(frozenAt, World.Time.TimeSinceStart);
        Assert.True(frozenAt > clock);
        Assert.Equal(1, SoundSystem.Of(World).PlayCount(SoundCue.Popup));

        if (gamepad) Press(GamepadButton.Start); else Press(Key.Escape);
        Assert.False(Session.IsPaused || Menu._canvas.Enabled);
        Assert.Equal(1, World.Time.TimeScale);
    }

    [Fact]
    public void Keys_move_the_focus_change_a_setting_at_once_and_write_it_when_it_settles()
    {
        Press(Key.Escape);
        Assert.Equal(MenuCommand.Resume, Menu.FocusedItem!.Command);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.True(Menu.IsSettingsShown);
        Assert.Equal(SettingId.MasterVolume, Menu.FocusedItem!.Setting);

        Press(Key.Left);
        // One step is 0.05, taking the default 0.8 to 0.75. The mix and the row's text follow in
        // the same frames, while the file does not exist yet.
        Assert.Equal(0.75f, Settings.MasterVolume, 4);
        Assert.Equal(0.75f, SoundSystem.Of(World).Mix.Master, 4);
        Assert.Equal("75%", Row(SettingId.MasterVolume)._value!.Text);
        Assert.False(File.Exists(SettingsFile));

        // Right three times in quick succession, then a moment's rest: one write with the last value.
        for (var i = 0; i < 3; i++) Press(Key.Right);
        // Three steps up from 0.75. The presses span only six frames, too short a rest for the
        // write to happen.
        Assert.Equal(0.9f, Settings.MasterVolume, 4);
        Assert.False(File.Exists(SettingsFile));
        _game.Host.StepSeconds(1);
        Assert.True(File.Exists(SettingsFile));
        // A new store reads the value from disk, so the game's own copy in memory cannot satisfy
        // the check.
        Assert.Equal(0.9f, new Engine.Storage.PrefsStore(SettingsFile).GetFloat(GameSettings.MasterVolumeKey), 4);

        // Down to the music toggle; Enter switches it off and the volume row below can no longer be used.
        Press(Key.Down);
        Press(Key.Down);
        Press(Key.Enter);
        Assert.False(Settings.MusicOn);
        Assert.False(Row(SettingId.MusicVolume).Usable);
        // Past the unusable volume row to the reading group under the sound, then over to the display column.
        Press(Key.Down);
        Assert.Equal(SettingId.HighContrast, Menu.FocusedItem!.Setting);
        Press(Key.Down);
        Assert.Equal(SettingId.Display, Menu.FocusedItem!.Setting);

        // Escape goes back one level at a time: first from the settings to the main page, then out
        // of the pause.
        Press(Key.Escape);
        Assert.True(Menu.IsOpen && !Menu.IsSettingsShown);
        Press(Key.Escape);
        Assert.False(Session.IsPaused);
    }

    [Fact]
    public void The_mouse_works_the_same_menu_and_quit_ends_the_run_with_the_settings_saved()
    {
        Press(Key.Escape);
        Click(Menu._mainItems.Single(i => i.Command == MenuCommand.OpenSettings));
        Assert.True(Menu.IsSettingsShown);

        Click(Row(SettingId.FrameCap)._more!);
        Assert.Equal(120, Settings.FrameCap);
        // Shadows starts as null, and Assert.True also fails on null, so the click has to make an
        // explicit choice.
        Click(Row(SettingId.Shadows));
        Assert.True(Settings.Shadows);
        Click(Row(SettingId.UiScale)._less!);
        Assert.Equal(0.9f, Settings.UiScale, 4);
        Assert.Equal(0.9f, UiSystem.Of(World).Scale, 4);
        Click(Row(SettingId.HighContrast));
        Assert.True(Settings.HighContrast && UiSystem.Of(World).HighContrast);

        Click(Menu._settingsItems.Single(i => i.Command == MenuCommand.Back));
        Click(Menu._mainItems.Single(i => i.Command == MenuCommand.Quit));
        Assert.True(Session.QuitRequested);
        // No rest is given before Quit, so the values must be in the file without waiting for the
        // settling time.
        var saved = new GameSettings(new Engine.Storage.PrefsStore(SettingsFile));
        Assert.Equal((120, true, 0.9f, true), (saved.FrameCap, saved.Shadows, saved.UiScale, saved.HighContrast));
        // Every click clicked.
        Assert.True(SoundSystem.Of(World).PlayCount(SoundCue.Button) >= 5);
    }

    [Theory]
    [InlineData(800, 600, 1f)]
    [InlineData(800, 600, 1.5f)]
    [InlineData(1920, 1080, 1.5f)]
    public void The_settings_page_fits_the_screen_at_any_size_and_interface_scale(int width, int height, float uiScale)
    {
        // Size and scale are set before the menu opens, and one step after ShowSettings lets the
        // page be laid out before it is measured.
        World.Render.ScreenSize = new Vector2(width, height);
        Settings.UiScale = uiScale;
        Press(Key.Escape);
        Menu.ShowSettings();
        _game.Host.Step();

        var page = Menu._settingsPage.ScreenRect;
        Assert.True(page.X >= 0 && page.Y >= 0 && page.X + page.Width <= width && page.Y + page.Height <= height, $"page {page} on {width}×{height}");
        // Text stays readable: the rows' labels are never drawn below 14 pixels.
        var label = Row(SettingId.MasterVolume)._label!;
        // The font size is in canvas units, so it is multiplied by the canvas's vertical scale; 20
        // units at 0.7 pixels per unit would give just 14.
        var pixels = label.FontSize * Menu._canvas.PixelsPerUnit.Y;
        Assert.True(pixels >= 14, $"labels at {pixels} px");
    }

    [Fact]
    public void Restoring_the_settings_reads_them_back_and_writes_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "isledig-settings-" + Guid.NewGuid().ToString("N"));
        using (var first = new TestGame(folder))
        {
            var settings = first.Resolve<GameSettings>();
            // Nothing here calls Save; the values have to reach the folder by the time the using
            // block has disposed this game.
            settings.MasterVolume = 0.3f;
            settings.Fullscreen = true;
            settings.WindowSize = new WindowSize(1600, 900);
            settings.AntiAliasing = false;
        }

        var files = new RecordingFiles();
        using var game = new TestGame(folder, files);
        game.Host.Step(10);

        var restored = game.Resolve<GameSettings>();
        Assert.DoesNotContain(GameSettings.FileName, files.Writes);
        // AntiAliasing comes back as false, an explicit choice, while Shadows was never set and
        // stays null.
        Assert.Equal((0.3f, true, new WindowSize(1600, 900), (bool?)false, (bool?)null),
            (restored.MasterVolume, restored.Fullscreen, restored.WindowSize, restored.AntiAliasing, restored.Shadows));
        // The restored volume must also reach the sound system, not just the settings object.
        Assert.Equal(0.3f, SoundSystem.Of(game.App.World).Mix.Master, 4);
        TestGame.DeleteFolder(folder);
    }
}
