/*
 * Relays level and island-loading signals synchronously from the caller to the current
 * subscribers, keeping no record of what was raised.
 */
namespace Isledig.Game.Levels;

/// <summary>Level events: start, complete, failed and clear.</summary>
public interface ILevelStatus
{
    event EventHandler? OnLevelStart;
    event EventHandler? OnCompleteLevel;
    event EventHandler? OnFailedLevel;
    event EventHandler? OnClearLevel;
    void StartLevel();
    void CompleteLevel();
    void FailedLevel();
    void ClearLevel();
}

public sealed class OrviLevelStatus : ILevelStatus
{
    public event EventHandler? OnLevelStart;
    public event EventHandler? OnCompleteLevel;
    public event EventHandler? OnFailedLevel;
    public event EventHandler? OnClearLevel;

    /// <summary>
    /// Nothing checks order or repeats: calling this twice raises the event twice, and without
    /// subscribers it does nothing.
    /// </summary>
    public void StartLevel() => OnLevelStart?.Invoke(this, EventArgs.Empty);
    public void CompleteLevel() => OnCompleteLevel?.Invoke(this, EventArgs.Empty);
    public void FailedLevel() => OnFailedLevel?.Invoke(this, EventArgs.Empty);
    public void ClearLevel() => OnClearLevel?.Invoke(this, EventArgs.Empty);
}

/// <summary>Raised once per island scene, when it has loaded and its objects are set up.</summary>
public interface IEnvironmentStatus
{
    event EventHandler? OnEnvironmentLoaded;
    void LoadEnvironmentCall();
}

public sealed class EnvironmentStatus : IEnvironmentStatus
{
    public event EventHandler? OnEnvironmentLoaded;
    /// <summary>
    /// Handlers finish before this returns, so the loading routine destroys its helper object only
    /// afterwards. A late subscriber misses the signal, hence the boat subscribes before requesting
    /// the next level.
    /// </summary>
    public void LoadEnvironmentCall() => OnEnvironmentLoaded?.Invoke(this, EventArgs.Empty);
}
