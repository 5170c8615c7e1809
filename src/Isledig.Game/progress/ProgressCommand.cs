using Isledig.Engine.Scenes;

namespace Isledig.Game.Progress;

/// <summary>One step of an island's guided sequence; lower indexes run first.</summary>
public abstract class ProgressCommand : Component, IComparable<ProgressCommand>
{
    public int _index;
    public Transform? TargetPoint;
    /// <summary>
    /// What the step asks for is already there (a player who built the house before being told
    /// to): such a step is passed over, or ends, instead of sending the player somewhere pointless.
    /// </summary>
    public Func<bool>? _skipWhen;

    public event EventHandler? OnCommandDone;

    public int Index => _index;

    public bool IsObsolete => _skipWhen?.Invoke() == true;

    public virtual int CompareTo(ProgressCommand? other)
    {
        if (ReferenceEquals(other, this)) return 0;
        if (other is null) return 1;
        return _index.CompareTo(other._index);
    }

    public abstract void DoProgressStart();

    protected void DoCompleteDone() => OnCommandDone?.Invoke(this, EventArgs.Empty);
}
