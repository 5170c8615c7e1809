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
    // The listeners as they were when the event started, kept for the next click; a listener that
    // clicks again from inside gets a copy of its own.
    private Action?[] _running = [];
    private bool _invoking;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var n = _listeners.Count;
        if (n == 0) return;
        if (_invoking)
        {
            foreach (var l in _listeners.ToArray()) l();
            return;
        }
        if (_running.Length < n) _running = new Action?[n];
        _listeners.CopyTo(_running!);
        _invoking = true;
        try
        {
            for (var i = 0; i < n; i++) _running[i]!();
        }
        finally
        {
            _invoking = false;
            Array.Clear(_running, 0, n);
        }
    }
}

/// <summary>A list of listeners that receive a value (a slider's new value).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    // The listeners as they were when the event started, kept for the next change (a slider
    // sliding calls it every frame); a listener that changes the value again gets a copy of its own.
    private Action<T>?[] _running = [];
    private bool _invoking;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var n = _listeners.Count;
        if (n == 0) return;
        if (_invoking)
        {
            foreach (var l in _listeners.ToArray()) l(value);
            return;
        }
        if (_running.Length < n) _running = new Action<T>?[n];
        _listeners.CopyTo(_running!);
        _invoking = true;
        try
        {
            for (var i = 0; i < n; i++) _running[i]!(value);
        }
        finally
        {
            _invoking = false;
            Array.Clear(_running, 0, n);
        }
    }
}
