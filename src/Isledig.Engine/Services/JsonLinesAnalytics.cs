using System.Text;
using System.Text.Json;
using Isledig.Engine.Storage;

namespace Isledig.Engine.Services;

/// <summary>
/// Analytics kept on this machine: one JSON object per line appended to <c>analytics.jsonl</c>
/// (<c>{"time":"2025-01-01T12:00:00.000Z","event":"progression","status":"Start","level":"3"}</c>),
/// plus an in-memory list of what was sent. A failing file never stops the game: the error is
/// logged once and events are still kept in memory.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string DefaultFileName = "analytics.jsonl";

    private readonly List<AnalyticsEvent> _events = new();
    private readonly TimeProvider _time;
    private readonly ILogger? _logger;
    private bool _fileFailed;

    public JsonLinesAnalytics(DataDirectory directory, ILogger? logger = null, TimeProvider? time = null)
        : this(directory.Combine(DefaultFileName), logger, time)
    {
    }

    /// <param name="filePath">The file to append to; none keeps events in memory only.</param>
    public JsonLinesAnalytics(string? filePath, ILogger? logger = null, TimeProvider? time = null)
    {
        FilePath = filePath;
        _logger = logger;
        _time = time ?? TimeProvider.System;
    }

    public string? FilePath { get; }
    public bool IsInitialized { get; private set; }
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    private ILogger Logger => _logger ?? Log.Logger;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Logger.Debug("Analytics initialised");
    }

    public void ProgressionEvent(ProgressionStatus status, string levelName)
    {
        // Hosted SDKs queue events sent before start-up finishes; so do we, by simply recording them.
        if (!IsInitialized) Logger.Debug($"Analytics event {status} {levelName} sent before initialisation");
        var entry = new AnalyticsEvent(_time.GetUtcNow(), "progression", status, levelName);
        _events.Add(entry);
        Append(entry);
    }

    private void Append(AnalyticsEvent entry)
    {
        if (FilePath == null || _fileFailed) return;
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.AppendAllText(FilePath, ToJsonLine(entry), new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            Logger.Error($"Cannot write analytics file {FilePath}: {ex.Message}");
        }
    }

    internal static string ToJsonLine(AnalyticsEvent entry)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("time", entry.Time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            writer.WriteString("event", entry.Event);
            writer.WriteString("status", entry.Status.ToString());
            writer.WriteString("level", entry.Level);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length) + "\n";
    }
}
