using Isledig.Engine.Storage;

namespace Isledig.Engine.Services;

/// <summary>
/// Fans entries out to its sinks. An active <see cref="LogCapture"/> in the calling flow takes every
/// entry (whatever the minimum level) and, unless it passes them through, keeps them from the sinks,
/// so tests stay quiet and see only their own lines.
/// </summary>
public sealed class Logger : ILogger, IDisposable
{
    private readonly List<ILogSink> _sinks = new();
    private readonly TimeProvider _time;

    public Logger(LogLevel minimumLevel = LogLevel.Info, TimeProvider? time = null, params ILogSink[] sinks)
    {
        MinimumLevel = minimumLevel;
        _time = time ?? TimeProvider.System;
        _sinks.AddRange(sinks);
    }

    public LogLevel MinimumLevel { get; set; }

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void AddSink(ILogSink sink)
    {
        lock (_sinks) _sinks.Add(sink);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(_time.GetUtcNow(), level, message);
        var capture = LogCapture.Current;
        if (capture != null)
        {
            capture.Add(entry);
            if (!capture.PassThrough) return;
        }
        if (level < MinimumLevel) return;
        lock (_sinks)
        {
            foreach (var sink in _sinks)
            {
                // A broken sink must not take the game down with it, nor starve the other sinks.
                try { sink.Write(entry); }
                catch (Exception) { }
            }
        }
    }

    /// <summary>A line handed over as text in someone's buffer: the sinks write it from there, and only a capture makes a string of it.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (LogCapture.Current != null)
        {
            Write(level, message.ToString());
            return;
        }
        if (level < MinimumLevel) return;
        var time = _time.GetUtcNow();
        lock (_sinks)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(time, level, message); }
                catch (Exception) { }
            }
        }
    }

    /// <summary>
    /// The usual set-up of a run: console (debug lines only when <paramref name="verboseConsole"/>) and,
    /// given a data directory, the <c>isledig.log</c> file there.
    /// </summary>
    public static Logger CreateDefault(DataDirectory? dataDirectory = null, LogLevel minimumLevel = LogLevel.Info, bool verboseConsole = false)
    {
        var logger = new Logger(verboseConsole ? LogLevel.Debug : minimumLevel);
        logger.AddSink(new ConsoleLogSink(verboseConsole ? LogLevel.Debug : LogLevel.Info));
        if (dataDirectory != null) logger.AddSink(new FileLogSink(dataDirectory.Combine(FileLogSink.DefaultFileName)));
        return logger;
    }

    public void Dispose()
    {
        lock (_sinks)
        {
            foreach (var sink in _sinks) sink.Dispose();
            _sinks.Clear();
        }
    }
}
