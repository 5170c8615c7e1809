/*
 * Carries one log line as a value and formats it as time, level tag and message.
 */
namespace Isledig.Engine.Services;

/// <summary>One logged line: when, how serious, what.</summary>
public readonly record struct LogEntry(DateTimeOffset Time, LogLevel Level, string Message)
{
    /// <summary>
    /// The Z is copied literally, not computed, so only UTC times may be formatted with this.
    /// </summary>
    internal const string TimeFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";

    public override string ToString() => $"{Time.UtcDateTime.ToString(TimeFormat)} [{LevelTag(Level)}] {Message}";

    public static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        _ => "ERROR",
    };
}
