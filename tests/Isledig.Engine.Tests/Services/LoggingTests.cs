/*
 * Exercises logging from both ends: captures that collect entries for the code flow that opened
 * them, and loggers that pass entries to sinks such as a file. Captures are opened with using, and
 * the innermost one receives the lines until it is disposed. Logger tests use a fixed clock so
 * that file lines can be compared as exact text, and dispose the logger before reading the file
 * back. The two small sinks at the end stand for a sink that works and one that throws.
 */
using Isledig.Engine.Services;
using Isledig.Engine.Tests.Storage;

namespace Isledig.Engine.Tests.Services;

public sealed class LoggingTests
{
    [Fact]
    public async Task CapturesSeeOnlyTheirOwnFlow()
    {
        // Two participants meet three times: once both captures are open, once both have logged
        // their first line, and once both have logged their second. Without these meetings one run
        // could finish before the other began, and the test would pass without any overlap.
        using var gate = new Barrier(2);

        IReadOnlyList<LogEntry> Run(string name)
        {
            using var capture = new LogCapture();
            gate.SignalAndWait();
            Log.Warning($"{name} first");
            gate.SignalAndWait();
            Log.Info($"{name} second");
            gate.SignalAndWait();
            // The capture is disposed as this returns, yet the entries are examined afterwards, so
            // the returned list has to outlive it.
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
        // The line "two" is absent here: an inner capture takes entries away from the outer one
        // instead of sharing them.
        Assert.Equal(["one", "three"], outer.Entries.Select(e => e.Message));
    }

    [Fact]
    public void FileSinkAppendsTimestampedLinesAtOrAboveTheMinimumLevel()
    {
        using var temp = new TempFolder();
        var path = temp.File(FileLogSink.DefaultFileName);
        // The clock runs at +02:00, so 05:06:07.089 local time must appear in the file as
        // 03:06:07.089Z.
        var time = new FixedTime(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 89, TimeSpan.FromHours(2)));

        using (var logger = new Logger(LogLevel.Info, time, new FileLogSink(path)))
        {
            logger.Debug("hidden");
            logger.Info("started");
            logger.Warning("Cant find pixel containers");
        }
        // A second logger on the same path plays a later run; the first run's lines must still be
        // there, and Debug now passes because the minimum is lower.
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
    public void ALineLentAsTextReadsTheSameInEverySinkAndInACapture()
    {
        using var temp = new TempFolder();
        var path = temp.File(FileLogSink.DefaultFileName);
        var time = new FixedTime(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 89, TimeSpan.FromHours(2)));
        var collected = new CollectingSink();

        using (var logger = new Logger(LogLevel.Info, time, new FileLogSink(path), collected))
        {
            logger.Write(LogLevel.Debug, "hidden".AsSpan());
            logger.Write(LogLevel.Warning, "Island 2 started at frame 4480".AsSpan());
            logger.Info("after");
            using var capture = new LogCapture();
            // The logger's minimum is Info, yet the capture still gets this Debug line. The sinks
            // do not, as the checks below show.
            logger.Write(LogLevel.Debug, "kept by the capture".AsSpan());
            Assert.Equal([(LogLevel.Debug, "kept by the capture")], capture.Entries.Select(e => (e.Level, e.Message)));
        }

        Assert.Equal(
            ["2025-03-04T03:06:07.089Z [WARN] Island 2 started at frame 4480", "2025-03-04T03:06:07.089Z [INFO] after"],
            File.ReadAllLines(path));
        // A sink that takes only entries gets them whole.
        Assert.Equal(["Island 2 started at frame 4480", "after"], collected.Messages);
    }

    [Fact]
    public void AFileLineWrittenFromTextMakesNothing()
    {
        using var temp = new TempFolder();
        using var logger = new Logger(LogLevel.Info, new FixedTime(DateTimeOffset.UnixEpoch), new FileLogSink(temp.File(FileLogSink.DefaultFileName)));
        // The first write opens the file and may allocate, so it is kept out of the measured
        // calls.
        logger.Write(LogLevel.Info, "the file opens".AsSpan());
        Assert.Equal(0, Isledig.Tests.Allocations.LeastOfWindows(() => logger.Write(LogLevel.Info, "Island 2 started at frame 4480".AsSpan())));
    }

    /// <summary>
    /// The rows cover an empty tail, a tail that looks like a format placeholder but must stay
    /// plain text, and a long one. The width of 6 turns -17 into three spaces followed by "-17".
    /// </summary>
    public static TheoryData<int, double, string> Lines => new()
    {
        { 2, 0.5, "" },
        { -17, 1234.5678, "{0} tail" },
        // Longer than the kept buffer: it grows for the line and the text is still whole.
        { 4480, 3.25, new string('x', 300) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void AnInterpolatedLineHasTheTextOfTheSameInterpolatedString(int whole, double fraction, string tail)
    {
        LogLine line = $"Island {whole} at {fraction:0.00} [{whole,6}] {tail}";
        try
        {
            Assert.Equal($"Island {whole} at {fraction:0.00} [{whole,6}] {tail}", line.Text.ToString());
        }
        finally
        {
            // Text is read before Finish, and the finally block makes sure Finish runs even when
            // the comparison fails.
            line.Finish();
        }
    }

    [Fact]
    public void ABrokenSinkDoesNotStopTheOthers()
    {
        var good = new CollectingSink();
        // The throwing sink comes first on purpose: the good one can only receive the entry if the
        // exception was caught on the way.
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
