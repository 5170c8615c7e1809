using Isledig.Engine.Audio;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>
/// The run as the player controls it: paused or playing, and ended by Quit. Pausing freezes the
/// game's clock (menus run on unscaled time); resuming gives back the time scale it had. Quit and
/// closing the window end the same way: the host stops stepping and calls <see cref="SaveAll"/>.
/// The session also puts the player's sound and interface settings into effect, now and on every change.
/// </summary>
public sealed class GameSession
{
    private readonly World _world;
    private readonly GameSettings _settings;
    private readonly StorageHealth _health;
    private float _scaleBeforePause = 1f;

    public GameSession(World world, GameSettings settings, StorageHealth health)
    {
        _world = world;
        _settings = settings;
        _health = health;
        // Keys are read for the menu before anything else in the frame can act on them.
        MenuInput.Attach(world, this);
        settings.Changed += Apply;
        Apply();
    }

    public GameSettings Settings => _settings;

    public bool IsPaused { get; private set; }

    /// <summary>Quit was chosen: the host ends the run after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised with true when the game pauses and false when it resumes.</summary>
    public event Action<bool>? PausedChanged;

    public void Pause()
    {
        if (IsPaused) return;
        _scaleBeforePause = _world.Time.TimeScale;
        _world.Time.TimeScale = 0;
        IsPaused = true;
        PausedChanged?.Invoke(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        _world.Time.TimeScale = _scaleBeforePause;
        IsPaused = false;
        _settings.Save();
        PausedChanged?.Invoke(false);
    }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Writes what is not on disk yet: settings changed since their last save, and any save that
    /// failed earlier (progress itself is written as it happens). Called when the run ends, however it ends.
    /// </summary>
    public void SaveAll()
    {
        _settings.Save();
        _health.RetryPending();
    }

    private void Apply()
    {
        SoundSystem.Of(_world).Mix = _settings.Audio;
        var ui = UiSystem.Of(_world);
        ui.Scale = _settings.UiScale;
        ui.HighContrast = _settings.HighContrast;
    }
}
