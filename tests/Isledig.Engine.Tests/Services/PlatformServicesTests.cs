/*
 * Covers the local implementations of the platform services: analytics written as JSON lines, a
 * social SDK that completes immediately, and haptics that only log. The analytics tests compare
 * two records of the same events, the list kept in memory and the file on disk, with the clock
 * fixed so that timestamps are exact. The others open a LogCapture first and judge the service by
 * what it logged.
 */
using System.Text.Json;
using Isledig.Engine.Services;
using Isledig.Engine.Tests.Storage;

namespace Isledig.Engine.Tests.Services;

public sealed class PlatformServicesTests
{
    [Fact]
    public void AnalyticsAppendsOneJsonObjectPerEvent()
    {
        using var temp = new TempFolder();
        var path = temp.File(JsonLinesAnalytics.DefaultFileName);
        var time = new FixedTime(new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero));

        var analytics = new JsonLinesAnalytics(path, null, time);
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "3");
        // Moving the clock between events shows that the time is read per event: 03:04:05 becomes
        // 03:09:05 on the second line.
        time.Now = time.Now.AddMinutes(5);
        analytics.ProgressionEvent(ProgressionStatus.Complete, "3");
        // A later run adds to the same file.
        new JsonLinesAnalytics(path, null, time).ProgressionEvent(ProgressionStatus.Fail, "level \"4\"");

        // Events holds what this instance recorded, so the Fail event of the later instance is
        // missing here though the file has it.
        Assert.Equal(
            [(ProgressionStatus.Start, "3"), (ProgressionStatus.Complete, "3")],
            analytics.Events.Select(e => (e.Status, e.Level)));

        // Parsing line by line proves that each line is a complete JSON document by itself.
        var lines = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Equal(
            ["2025-01-02T03:04:05.000Z", "progression", "Start", "3"],
            new[] { "time", "event", "status", "level" }.Select(f => lines[0].GetProperty(f).GetString()));
        Assert.Equal("2025-01-02T03:09:05.000Z", lines[1].GetProperty("time").GetString());
        // The quotes in the level name must be escaped on writing, or this line would not have
        // parsed back to the same text.
        Assert.Equal(("Fail", "level \"4\""), (lines[2].GetProperty("status").GetString(), lines[2].GetProperty("level").GetString()));
    }

    [Fact]
    public void AnAnalyticsEventAfterTheFirstMakesNothingButItsLine()
    {
        using var temp = new TempFolder();
        var path = temp.File(JsonLinesAnalytics.DefaultFileName);
        using var analytics = new JsonLinesAnalytics(path, null, new FixedTime(new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero)));
        analytics.Initialize();
        // The first event is sent outside the measurement, so one-time setup costs are not counted
        // against later ones.
        analytics.ProgressionEvent(ProgressionStatus.Start, "1");

        Assert.Equal(0, Isledig.Tests.Allocations.LeastOfWindows(() => analytics.ProgressionEvent(ProgressionStatus.Complete, "1")));
        var lines = File.ReadAllLines(path);
        // The measuring helper decides how often the event is sent, so the file is compared with
        // the event list and not with a fixed number.
        Assert.Equal(analytics.Events.Count, lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Equal("""{"time":"2025-01-02T03:04:05.000Z","event":"progression","status":"Complete","level":"1"}""", l));
    }

    [Fact]
    public void AnalyticsThatCannotWriteKeepsEventsAndLogsOnce()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("blocker"), "");
        using var capture = new LogCapture();

        // An ordinary file stands where the path needs a folder, so writing fails on any platform
        // and without changing permissions.
        var analytics = new JsonLinesAnalytics(Path.Join(temp.File("blocker"), "analytics.jsonl"));
        analytics.ProgressionEvent(ProgressionStatus.Start, "1");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "1");

        Assert.Equal(2, analytics.Events.Count);
        // Both events fail to reach the disk but only one error is logged, which keeps a broken
        // disk from flooding the log.
        Assert.Single(capture.AtLevel(LogLevel.Error));
    }

    [Fact]
    public void LocalSocialSdkIsReadyAtOnceAndSaysSo()
    {
        using var capture = new LogCapture();
        var social = new LocalSocialSdk();
        var called = 0;

        social.Initialize(() => called++);
        Assert.True(social.IsInitialized);
        // Checked with no waiting, so the callback has to run inside Initialize itself.
        Assert.Equal(1, called);
        social.ActivateApp();

        Assert.Equal(
            [(LogLevel.Info, "Social SDK initialised"), (LogLevel.Info, "Social SDK app activated")],
            capture.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void HapticsLogAtDebugOnly()
    {
        using var capture = new LogCapture();
        IHaptics haptics = new LoggingHaptics();
        haptics.Vibrate(HapticStrength.Heavy);
        haptics.Vibrate(TimeSpan.FromMilliseconds(40));

        Assert.Equal(2, capture.AtLevel(LogLevel.Debug).Count);
        // The total equals the Debug count, so nothing was logged at another level.
        Assert.Equal(2, capture.Entries.Count);
    }
}
