namespace Isledig.Engine.Services;

/// <summary>
/// Collects every entry logged in the current async flow while it is alive. Parallel tests each get
/// their own flow, so one test never sees another's lines. Captures nest: disposing restores the outer one.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    private readonly LogCapture? _outer;
    private readonly List<LogEntry> _entries = new();
    private bool _disposed;

    /// <param name="passThrough">Also hand entries on to the sinks (normally they are kept from them).</param>
    public LogCapture(bool passThrough = false)
    {
        PassThrough = passThrough;
        _outer = CurrentCapture.Value;
        CurrentCapture.Value = this;
    }

    internal static LogCapture? Current => CurrentCapture.Value;

    public bool PassThrough { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries) return _entries.ToArray();
        }
    }

    public IReadOnlyList<LogEntry> AtLevel(LogLevel level) => Entries.Where(e => e.Level == level).ToArray();

    internal void Add(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (CurrentCapture.Value == this) CurrentCapture.Value = _outer;
    }
}
