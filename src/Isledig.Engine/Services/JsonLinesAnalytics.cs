using System.Buffers;
using System.Text.Json;
using Isledig.Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace Isledig.Engine.Services;

/// <summary>
/// Analytics kept on this machine: one JSON object per line appended to <c>analytics.jsonl</c>
/// (<c>{"time":"2025-01-01T12:00:00.000Z","event":"progression","status":"Start","level":"3"}</c>),
/// plus an in-memory list of what was sent. A failing file never stops the game: the error is
/// logged once and events are still kept in memory.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    public const string DefaultFileName = "analytics.jsonl";

    private static readonly JsonEncodedText TimeField = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText EventField = JsonEncodedText.Encode("event");
    private static readonly JsonEncodedText StatusField = JsonEncodedText.Encode("status");
    private static readonly JsonEncodedText LevelField = JsonEncodedText.Encode("level");

    // Room for a long run's islands, so recording an event does not grow the list.
    private readonly List<AnalyticsEvent> _events = new(64);
    private readonly TimeProvider _time;
    private readonly ILogger? _logger;
    private bool _fileFailed;
    // The file stays open for the run, and each line is written from one kept buffer: an event
    // costs a write, not a new stream, encoder and strings.
    private SafeFileHandle? _file;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private Utf8JsonWriter? _json;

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

    private void Append(in AnalyticsEvent entry)
    {
        if (FilePath == null || _fileFailed) return;
        try
        {
            _file ??= Open(FilePath);
            _line.ResetWrittenCount();
            WriteLine(entry, _line, ref _json);
            // Appended at the file's end as it is now, so lines another run added meanwhile stay before ours.
            RandomAccess.Write(_file, _line.WrittenSpan, RandomAccess.GetLength(_file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            Logger.Error($"Cannot write analytics file {FilePath}: {ex.Message}");
        }
    }

    private static SafeFileHandle Open(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    /// <summary>The event as one line of JSON and its line break, added to <paramref name="into"/>.</summary>
    private static void WriteLine(in AnalyticsEvent entry, ArrayBufferWriter<byte> into, ref Utf8JsonWriter? json)
    {
        if (json is null) json = new Utf8JsonWriter(into);
        else json.Reset(into);
        Span<char> time = stackalloc char[32];
        if (!entry.Time.UtcDateTime.TryFormat(time, out var length, "yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture))
            throw new FormatException("An analytics time did not fit its buffer.");
        json.WriteStartObject();
        json.WriteString(TimeField, time[..length]);
        json.WriteString(EventField, entry.Event);
        json.WriteString(StatusField, StatusName(entry.Status));
        json.WriteString(LevelField, entry.Level);
        json.WriteEndObject();
        json.Flush();
        into.GetSpan(1)[0] = (byte)'\n';
        into.Advance(1);
    }

    private static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => nameof(ProgressionStatus.Start),
        ProgressionStatus.Complete => nameof(ProgressionStatus.Complete),
        ProgressionStatus.Fail => nameof(ProgressionStatus.Fail),
        _ => status.ToString(),
    };

    public void Dispose()
    {
        _json?.Dispose();
        _json = null;
        _file?.Dispose();
        _file = null;
    }
}
