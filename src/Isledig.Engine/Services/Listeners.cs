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
    // Room for the few handlers such an event has (a bot's states take turns listening), so the first
    // to join late in play (the first ride of the lift) grows nothing.
    private const int Room = 4;
    private readonly List<Action<T1, T2>> _handlers = new(Room);
    private readonly HandlerSnapshot<Action<T1, T2>> _running = new();

    public Listeners() => _running.Reserve(Room);

    public int Count => _handlers.Count;

    public void Add(Action<T1, T2>? handler)
    {
        if (handler is null) return;
        _handlers.Add(handler);
        _running.Reserve(_handlers.Count);
    }

    public void Remove(Action<T1, T2>? handler)
    {
        if (handler is null) return;
        var i = _handlers.LastIndexOf(handler);
        if (i >= 0) _handlers.RemoveAt(i);
    }

    public void Invoke(T1 first, T2 second)
    {
        if (_handlers.Count == 0) return;
        using var raise = _running.Take(_handlers);
        foreach (var h in raise.Handlers) h(first, second);
    }
}
