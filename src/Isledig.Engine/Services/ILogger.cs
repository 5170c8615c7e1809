namespace Isledig.Engine.Services;

/// <summary>What a service needs to report problems; the static <see cref="Log"/> forwards to one of these.</summary>
public interface ILogger
{
    void Write(LogLevel level, string message);

    void Debug(string message) => Write(LogLevel.Debug, message);
    void Info(string message) => Write(LogLevel.Info, message);
    void Warning(string message) => Write(LogLevel.Warning, message);
    void Error(string message) => Write(LogLevel.Error, message);
}
