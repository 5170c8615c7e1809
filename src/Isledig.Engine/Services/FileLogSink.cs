using System.Text;

namespace Isledig.Engine.Services;

/// <summary>Appends timestamped lines to a log file, flushed per line so a crash keeps what led to it.</summary>
public sealed class FileLogSink : ILogSink
{
    public const string DefaultFileName = "isledig.log";

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private bool _failed;

    public FileLogSink(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public void Write(in LogEntry entry) => Write(entry.Time, entry.Level, entry.Message);

    private readonly LineBuffer _line = new();

    public void Write(DateTimeOffset time, LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                _writer ??= Open();
                // The line is put together in a kept buffer and written in one go, flushed as it is.
                _writer.WriteLine(_line.Clear().AppendTime(time).Append(" [").Append(LogEntry.LevelTag(level)).Append("] ").Append(message).Text);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                Console.Error.WriteLine($"[ERROR] Cannot write log file {Path}: {ex.Message}");
            }
        }
    }

    private StreamWriter Open()
    {
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
