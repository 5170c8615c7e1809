/*
 * Checks GameSettings against a store in memory, without running the game. RecordingPrefs passes
 * calls through to an inner store and logs the keys written, so a test can tell a value held by
 * GameSettings from one that reached the store. Setting a property changes the value and raises
 * Changed, while the store is touched only by Save. Building a second GameSettings over the same
 * prefs shows what a later session would read.
 */
using Isledig.Engine.Storage;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Ui;

/// <summary>The settings file's values: defaults, what a hand-edited file falls back to, and writes only of what changed.</summary>
public sealed class GameSettingsTests
{
    /// <summary>Prefs in memory that write down every key set or deleted.</summary>
    private sealed class RecordingPrefs : IPrefsStore
    {
        private readonly InMemoryPrefsStore _inner = new();
        public readonly List<string> Writes = new();
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        /// <summary>
        /// The key is logged on each call, even for an equal value, so a needless write shows up as
        /// an extra entry.
        /// </summary>
        public void SetInt(string key, int value) { Writes.Add(key); _inner.SetInt(key, value); }
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) { Writes.Add(key); _inner.SetFloat(key, value); }
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Writes.Add(key); _inner.SetString(key, value); }
        public bool HasKey(string key) => _inner.HasKey(key);
        public void DeleteKey(string key) { Writes.Add(key); _inner.DeleteKey(key); }
        public void DeleteAll() => _inner.DeleteAll();
    }

    [Fact]
    public void A_fresh_install_has_the_defaults_and_leaves_shadows_and_anti_aliasing_to_the_machine()
    {
        var prefs = new RecordingPrefs();
        var s = new GameSettings(prefs);
        Assert.Equal((0.8f, 1f, 0.6f, true), (s.MasterVolume, s.EffectsVolume, s.MusicVolume, s.MusicOn));
        // Null stands for no choice made, which is different from false for the two graphics
        // switches.
        Assert.Equal((false, (WindowSize?)null, 60, false, (bool?)null, (bool?)null, 1f, false),
            (s.Fullscreen, s.WindowSize, s.FrameCap, s.VSync, s.AntiAliasing, s.Shadows, s.UiScale, s.HighContrast));
        s.Save();
        Assert.Empty(prefs.Writes);
    }

    [Fact]
    public void Values_a_hand_edited_file_got_wrong_fall_back_or_are_brought_into_range()
    {
        var prefs = new RecordingPrefs();
        prefs.SetFloat(GameSettings.MasterVolumeKey, 3f);
        prefs.SetFloat(GameSettings.EffectsVolumeKey, float.NaN);
        prefs.SetString(GameSettings.MusicVolumeKey, "loud");
        prefs.SetInt(GameSettings.FrameCapKey, 45);
        prefs.SetString(GameSettings.WindowSizeKey, "huge");
        prefs.SetFloat(GameSettings.UiScaleKey, 9f);
        // The set-up above was logged too; clearing it leaves only what the constructor might
        // write.
        prefs.Writes.Clear();

        var s = new GameSettings(prefs);

        // By key: 3 is cut to 1, NaN and "loud" give the defaults 1 and 0.6, a cap of 45 gives 60,
        // "huge" gives no size, and 9 is cut to 1.5.
        Assert.Equal((1f, 1f, 0.6f, 60, (WindowSize?)null, 1.5f), (s.MasterVolume, s.EffectsVolume, s.MusicVolume, s.FrameCap, s.WindowSize, s.UiScale));
        Assert.Empty(prefs.Writes);
    }

    [Fact]
    public void Changes_apply_at_once_and_a_save_writes_each_changed_key_once_and_nothing_more()
    {
        var prefs = new RecordingPrefs();
        var s = new GameSettings(prefs);
        var changes = 0;
        s.Changed += () => changes++;

        for (var v = 0.5f; v > 0.1f; v -= 0.05f) s.MusicVolume = v;
        s.FrameCap = 0;
        s.FrameCap = 0;
        s.Shadows = false;
        s.WindowSize = new WindowSize(1024, 768);
        Assert.Empty(prefs.Writes);
        // Eight volume steps from 0.5 down to about 0.15, one frame cap, one shadows and one
        // window size make 11; setting the cap to 0 a second time raises nothing.
        Assert.Equal(11, changes);

        s.Save();
        // Both sides are sorted because the order of writes does not matter. The volume changed
        // eight times but appears once.
        Assert.Equal(
            new[] { GameSettings.FrameCapKey, GameSettings.MusicVolumeKey, GameSettings.ShadowsKey, GameSettings.WindowSizeKey }.Order(),
            prefs.Writes.Order());
        s.Save();
        Assert.Equal(4, prefs.Writes.Count);

        // Back to "the machine's choice": the key goes.
        s.Shadows = null;
        s.Save();
        Assert.False(prefs.HasKey(GameSettings.ShadowsKey));
        var again = new GameSettings(prefs);
        Assert.Equal((0, (bool?)null, new WindowSize(1024, 768)), (again.FrameCap, again.Shadows, again.WindowSize));
        // Repeated subtraction of 0.05 leaves a rounding error, so the last volume is checked as a
        // range around 0.15.
        Assert.InRange(again.MusicVolume, 0.14f, 0.16f);
    }
}
