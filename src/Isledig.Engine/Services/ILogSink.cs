namespace Isledig.Engine.Services;

/// <summary>A destination for log entries that passed the logger's minimum level.</summary>
public interface ILogSink : IDisposable
{
    void Write(in LogEntry entry);
}
