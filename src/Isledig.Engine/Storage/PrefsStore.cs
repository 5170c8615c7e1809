using System.Globalization;
using System.Text.Json;
using Isledig.Engine.Services;

namespace Isledig.Engine.Storage;

/// <summary>
/// Prefs kept in one JSON file (<c>prefs.json</c>), rewritten atomically on every change, so what the
/// game set is on disk before the call returns. An unreadable file is logged, moved aside as
/// <c>prefs.json.corrupt</c>, and the store starts empty.
/// </summary>
/// <remarks>
/// File shape: <c>{"format":1,"values":{"Level_ID":{"int":3},"volume":{"float":0.5},"Items_info":{"string":"7."}}}</c>.
/// The kind is the entry's only property name, so a value never changes kind on the way through disk.
/// </remarks>
public sealed class PrefsStore : IPrefsStore
{
    public const string DefaultFileName = "prefs.json";
    public const int FormatVersion = 1;

    private readonly PrefsTable _table = new();
    private readonly ILogger? _logger;

    public PrefsStore(DataDirectory directory, ILogger? logger = null)
        : this(directory.Combine(DefaultFileName), logger)
    {
    }

    /// <param name="filePath">The prefs file itself.</param>
    /// <param name="logger">Where problems go; none means the static <see cref="Log"/>.</param>
    public PrefsStore(string filePath, ILogger? logger = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _logger = logger;
        Load();
    }

    public string FilePath { get; }

    private ILogger Logger => _logger ?? Log.Logger;

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    public bool HasKey(string key) => _table.HasKey(key);

    public void SetInt(string key, int value) => Set(key, PrefsValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefsValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefsValue.Of(value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        if (_table.Delete(key)) Save();
    }

    public void DeleteAll()
    {
        _table.Clear();
        Save();
    }

    private void Set(string key, PrefsValue value)
    {
        _table.Set(key, value);
        Save();
    }

    private void Save()
    {
        try
        {
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(FilePath, Serialize(_table));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; the next change tries the whole file again.
            Logger.Error($"Cannot write prefs file {FilePath}: {ex.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"Cannot read prefs file {FilePath}: {ex.Message}; starting with empty prefs");
            return;
        }

        try
        {
            Deserialize(bytes, _table);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            _table.Clear();
            var aside = FilePath + SaveFileStore.CorruptSuffix;
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                Logger.Warning($"Prefs file {FilePath} is damaged ({ex.Message}); moved to {aside}, starting with empty prefs");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Logger.Warning($"Prefs file {FilePath} is damaged ({ex.Message}) and could not be moved aside ({moveEx.Message}); starting with empty prefs");
            }
        }
    }

    internal static byte[] Serialize(PrefsTable table)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            foreach (var (key, value) in table.Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PrefsKind.Int:
                        writer.WriteNumber("int", value.Int);
                        break;
                    case PrefsKind.Float when float.IsFinite(value.Float):
                        writer.WriteNumber("float", value.Float);
                        break;
                    case PrefsKind.Float:
                        // JSON has no NaN or infinities; keep them as their invariant text.
                        writer.WriteString("float", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", value.String);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Fills <paramref name="table"/> from a prefs file; throws on anything not of the expected shape.</summary>
    internal static void Deserialize(ReadOnlyMemory<byte> bytes, PrefsTable table)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("root is not an object");
        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version))
            throw new FormatException("no format version");
        if (version != FormatVersion) throw new FormatException($"unsupported format version {version}");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values");

        foreach (var entry in values.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{entry.Name}' is not an object");
            using var properties = entry.Value.EnumerateObject();
            if (!properties.MoveNext()) throw new FormatException($"entry '{entry.Name}' is empty");
            var kind = properties.Current;
            if (properties.MoveNext()) throw new FormatException($"entry '{entry.Name}' has more than one value");
            table.Set(entry.Name, kind.Name switch
            {
                "int" => PrefsValue.Of(kind.Value.GetInt32()),
                "float" => PrefsValue.Of(ReadFloat(kind.Value)),
                "string" => PrefsValue.Of(kind.Value.GetString() ?? throw new FormatException($"entry '{entry.Name}' holds null")),
                _ => throw new FormatException($"entry '{entry.Name}' has unknown kind '{kind.Name}'"),
            });
        }
    }

    private static float ReadFloat(JsonElement value) => value.ValueKind == JsonValueKind.String
        ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : value.GetSingle();
}
