using Isledig.Engine.Services;
using Isledig.Engine.Tests.Storage;

namespace Isledig.Engine.Tests.Services;

public sealed class LoggingTests
{
    [Fact]
    public async Task CapturesSeeOnlyTheirOwnFlow()
    {
        using var gate = new Barrier(2);

        IReadOnlyList<LogEntry> Run(string name)
        {
            using var capture = new LogCapture();
            gate.SignalAndWait();
            Log.Warning($"{name} first");
            gate.SignalAndWait();
            Log.Info($"{name} second");
            gate.SignalAndWait();
            return capture.Entries;
        }

        var results = await Task.WhenAll(Task.Run(() => Run("a")), Task.Run(() => Run("b")));

        Assert.Equal(["a first", "a second"], results[0].Select(e => e.Message));
        Assert.Equal(["b first", "b second"], results[1].Select(e => e.Message));
        Assert.Equal([LogLevel.Warning, LogLevel.Info], results[0].Select(e => e.Level));
    }

    [Fact]
    public void NestedCaptureRestoresTheOuterOne()
    {
        using var outer = new LogCapture();
        Log.Debug("one");
        using (var inner = new LogCapture())
        {
            Log.Error("two");
            Assert.Equal(["two"], inner.Entries.Select(e => e.Message));
        }
        Log.Info("three");
        Assert.Equal(["one", "three"], outer.Entries.Select(e => e.Message));
    }

    [Fact]
    public void FileSinkAppendsTimestampedLinesAtOrAboveTheMinimumLevel()
    {
        using var temp = new TempFolder();
        var path = temp.File(FileLogSink.DefaultFileName);
        var time = new FixedTime(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 89, TimeSpan.FromHours(2)));

        using (var logger = new Logger(LogLevel.Info, time, new FileLogSink(path)))
        {
            logger.Debug("hidden");
            logger.Info("started");
            logger.Warning("Cant find pixel containers");
        }
        using (var logger = new Logger(LogLevel.Debug, time, new FileLogSink(path)))
            logger.Debug("later run");

        Assert.Equal(
            [
                "2025-03-04T03:06:07.089Z [INFO] started",
                "2025-03-04T03:06:07.089Z [WARN] Cant find pixel containers",
                "2025-03-04T03:06:07.089Z [DEBUG] later run",
            ],
            File.ReadAllLines(path));
    }

    [Fact]
    public void ABrokenSinkDoesNotStopTheOthers()
    {
        var good = new CollectingSink();
        using var logger = new Logger(LogLevel.Debug, null, new ThrowingSink(), good);
        logger.Error("still here");
        Assert.Equal(["still here"], good.Messages);
    }

    private sealed class CollectingSink : ILogSink
    {
        public List<string> Messages { get; } = new();
        public void Write(in LogEntry entry) => Messages.Add(entry.Message);
        public void Dispose() { }
    }

    private sealed class ThrowingSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new InvalidOperationException("broken");
        public void Dispose() { }
    }
}
