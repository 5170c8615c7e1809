namespace Isledig.Engine.Services;

/// <summary>A destination for log entries that passed the logger's minimum level.</summary>
public interface ILogSink : IDisposable
{
    void Write(in LogEntry entry);

    /// <summary>A line whose text is only lent for the call; a sink that can write it from there need not make a string of it.</summary>
    void Write(DateTimeOffset time, LogLevel level, ReadOnlySpan<char> message) => Write(new LogEntry(time, level, message.ToString()));
}
