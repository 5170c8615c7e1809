namespace Isledig.Engine.Services;

/// <summary>
/// The game's one place to report: <c>Log.Warning("...")</c>. Until the host installs a configured
/// logger (<see cref="Logger.CreateDefault"/>), lines go to the console at info level.
/// </summary>
public static class Log
{
    private static ILogger _logger = new Logger(LogLevel.Info, null, new ConsoleLogSink());

    public static ILogger Logger
    {
        get => Volatile.Read(ref _logger);
        set => Volatile.Write(ref _logger, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Whether a line at <paramref name="level"/> would be kept anywhere: by a capture, or by the
    /// logger's minimum level. Frequent debug lines check first, so building their text costs nothing
    /// when nobody reads them.
    /// </summary>
    public static bool IsEnabled(LogLevel level) =>
        LogCapture.Current is not null || Logger is not Services.Logger configured || level >= configured.MinimumLevel;

    public static void Debug(string message) => Logger.Write(LogLevel.Debug, message);
    public static void Info(string message) => Logger.Write(LogLevel.Info, message);
    public static void Warning(string message) => Logger.Write(LogLevel.Warning, message);
    public static void Error(string message) => Logger.Write(LogLevel.Error, message);

    // An interpolated line goes these ways: put together in a kept buffer, not a new string.
    public static void Debug(ref LogLine line) => Write(LogLevel.Debug, ref line);
    public static void Info(ref LogLine line) => Write(LogLevel.Info, ref line);
    public static void Warning(ref LogLine line) => Write(LogLevel.Warning, ref line);
    public static void Error(ref LogLine line) => Write(LogLevel.Error, ref line);

    private static void Write(LogLevel level, ref LogLine line)
    {
        try
        {
            var logger = Logger;
            if (logger is Services.Logger own) own.Write(level, line.Text);
            else logger.Write(level, line.Text.ToString());
        }
        finally
        {
            line.Finish();
        }
    }
}
