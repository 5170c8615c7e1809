namespace Isledig.Engine.Services;

/// <summary>
/// The handlers of a list as they were when a raise began, kept in one array reused from raise to
/// raise, so raising makes no copy: handlers that join or leave while it runs take effect from the
/// next raise. A raise from inside a handler takes a copy of its own.
/// <code>using var raise = _snapshot.Take(_handlers); foreach (var h in raise.Handlers) h(...);</code>
/// </summary>
public sealed class HandlerSnapshot<T> where T : class
{
    private T[] _kept = [];
    private bool _raising;

    /// <summary>Room for <paramref name="count"/> handlers, made as they join rather than at the first raise.</summary>
    public void Reserve(int count)
    {
        if (_kept.Length < count && !_raising) _kept = new T[Math.Max(count, _kept.Length * 2)];
    }

    /// <summary>The handlers of <paramref name="handlers"/> now, until the returned raise is disposed.</summary>
    public Raise Take(List<T> handlers)
    {
        var n = handlers.Count;
        if (_raising) return new Raise(null, handlers.ToArray(), n);
        if (_kept.Length < n) _kept = new T[n];
        handlers.CopyTo(_kept);
        _raising = true;
        return new Raise(this, _kept, n);
    }

    public readonly ref struct Raise
    {
        private readonly HandlerSnapshot<T>? _owner;
        private readonly T[] _handlers;
        private readonly int _count;

        internal Raise(HandlerSnapshot<T>? owner, T[] handlers, int count)
        {
            _owner = owner;
            _handlers = handlers;
            _count = count;
        }

        public ReadOnlySpan<T> Handlers => _handlers.AsSpan(0, _count);

        /// <summary>Ends the raise, letting go of the handlers it held.</summary>
        public void Dispose()
        {
            if (_owner is null) return;
            Array.Clear(_handlers, 0, _count);
            _owner._raising = false;
        }
    }
}
