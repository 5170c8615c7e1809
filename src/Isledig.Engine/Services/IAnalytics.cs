namespace Isledig.Engine.Services;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>Where the game reports how far the player got (island started, completed, failed).</summary>
public interface IAnalytics
{
    bool IsInitialized { get; }
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string levelName);
}
