namespace Isledig.Engine.Tweening;

/// <summary>What a looping tween does when one loop ends.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays again.</summary>
    Restart,
    /// <summary>Plays backwards, then forwards again, and so on.</summary>
    Yoyo,
    /// <summary>Plays again from where the last loop ended, adding the change once more each loop.</summary>
    Incremental,
}
