using Isledig.Game.Bots;

namespace Isledig.Game.Environments;

/// <summary>
/// A station taking a bot's pixels, one per wait, as a routine: a step object the station keeps and
/// reuses once it has ended (it goes back to the station's stack of free ones), run as a routine
/// nobody holds, so a bot arriving makes no garbage. A leave (<see cref="Stop"/>) makes its next step
/// end it without taking.
/// </summary>
internal abstract class PixelHandOver<TSelf>(Stack<TSelf> free) : IEnumerator<object?> where TSelf : PixelHandOver<TSelf>
{
    private IPixelContainer? _container;
    private bool _stopped;

    public object? Current { get; private set; }
    object? System.Collections.IEnumerator.Current => Current;

    /// <summary>Starts taking from <paramref name="container"/>; returns this, to run.</summary>
    public TSelf Begin(IPixelContainer container)
    {
        _container = container;
        _stopped = false;
        Current = null;
        OnBegin();
        return (TSelf)this;
    }

    public void Stop() => _stopped = true;

    public bool MoveNext()
    {
        if (!_stopped && Take(_container!) is { } wait)
        {
            Current = wait;
            return true;
        }
        _container = null;
        Current = null;
        free.Push((TSelf)this);
        return false;
    }

    /// <summary>What a hand-over notes as it begins.</summary>
    protected virtual void OnBegin() { }

    /// <summary>
    /// Takes the next pixel from <paramref name="container"/> and returns the wait before the one
    /// after, or null when there is nothing more to take (the station then forgets this hand-over).
    /// </summary>
    protected abstract object? Take(IPixelContainer container);

    public void Reset() => throw new NotSupportedException();
    public void Dispose() { }
}
