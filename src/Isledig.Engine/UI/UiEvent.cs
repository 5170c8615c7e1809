using Isledig.Engine.Services;

namespace Isledig.Engine.UI;

/// <summary>
/// A list of listeners that widgets invoke (clicks). Unlike a plain event, any caller may
/// remove every listener at once, which popups rely on to answer a question only once.
/// Listeners run in the order they were added; one added or removed while the event runs
/// takes effect from the next invocation.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    // A click runs the listeners from a kept copy of them.
    private readonly HandlerSnapshot<Action> _running = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener);
        _running.Reserve(_listeners.Count);
    }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Room for <paramref name="listeners"/> listeners, for an event that is given them later (a popup's buttons as it opens).</summary>
    public void Reserve(int listeners)
    {
        _listeners.EnsureCapacity(listeners);
        _running.Reserve(listeners);
    }
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        using var raise = _running.Take(_listeners);
        foreach (var l in raise.Handlers) l();
    }
}

/// <summary>A list of listeners that receive a value (a slider's new value).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    // A slider calls this every frame it slides: the listeners run from a kept copy of them.
    private readonly HandlerSnapshot<Action<T>> _running = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener);
        _running.Reserve(_listeners.Count);
    }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        using var raise = _running.Take(_listeners);
        foreach (var l in raise.Handlers) l(value);
    }
}
