/*
 * Both Write overloads end in one path that drops entries below the minimum level, then builds
 * "[tag] message" in a reused buffer; the entry's time is not printed.
 */
namespace Isledig.Engine.Services;

/// <summary>Info and debug to stdout, warnings and errors to stderr; debug only when asked for.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public ConsoleLogSink(LogLevel minimumLevel = LogLevel.Info)
    {
        MinimumLevel = minimumLevel;
    }

    public LogLevel MinimumLevel { get; set; }

    public void Write(in LogEntry entry) => Write(entry.Time, entry.Level, entry.Message);

    private readonly LineBuffer _line = new();

    public void Write(DateTimeOffset time, LogLevel level, ReadOnlySpan<char> message)
    {
        if (level < MinimumLevel) return;
        var writer = level >= LogLevel.Warning ? Console.Error : Console.Out;
        // The lock covers filling and writing, because another thread clearing the shared buffer
        // in between would garble the line.
        lock (_line)
            writer.WriteLine(_line.Clear().Append("[").Append(LogEntry.LevelTag(level)).Append("] ").Append(message).Text);
    }

    public void Dispose() { }
}
