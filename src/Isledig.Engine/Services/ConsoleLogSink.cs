namespace Isledig.Engine.Services;

/// <summary>Info and debug to stdout, warnings and errors to stderr; debug only when asked for.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public ConsoleLogSink(LogLevel minimumLevel = LogLevel.Info)
    {
        MinimumLevel = minimumLevel;
    }

    public LogLevel MinimumLevel { get; set; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var writer = entry.Level >= LogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine($"[{LogEntry.LevelTag(entry.Level)}] {entry.Message}");
    }

    public void Dispose() { }
}
