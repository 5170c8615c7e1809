namespace Isledig.Engine.Services;

/// <summary>
/// The handlers of an event with two arguments, for events that handlers join and leave often (a
/// state that listens only while it is current). It behaves as a multicast delegate does: handlers
/// run in the order they joined, a handler that joined twice runs twice and leaves once per
/// removal (its last entry first), and one raise runs the handlers there were when it began, even
/// if some join or leave while it runs. Unlike a delegate, joining and leaving make no new delegate
/// and raising reuses one array: each handler must be a single method, not a combination.
/// </summary>
public sealed class Listeners<T1, T2>
{
    private readonly List<Action<T1, T2>> _handlers = new();
    // The handlers as they were when the raise began, kept for the next raise; a raise from inside
    // a handler takes a copy of its own.
    private Action<T1, T2>?[] _running = [];
    private bool _raising;

    public int Count => _handlers.Count;

    public void Add(Action<T1, T2>? handler)
    {
        if (handler is not null) _handlers.Add(handler);
    }

    public void Remove(Action<T1, T2>? handler)
    {
        if (handler is null) return;
        var i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    public void Invoke(T1 first, T2 second)
    {
        var n = _handlers.Count;
        if (n == 0) return;
        if (_raising)
        {
            foreach (var h in _handlers.ToArray()) h(first, second);
            return;
        }
        if (_running.Length < n) _running = new Action<T1, T2>?[n];
        _handlers.CopyTo(_running!);
        _raising = true;
        try
        {
            for (var i = 0; i < n; i++) _running[i]!(first, second);
        }
        finally
        {
            _raising = false;
            Array.Clear(_running, 0, n);
        }
    }
}
