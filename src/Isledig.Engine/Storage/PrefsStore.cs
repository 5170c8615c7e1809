using System.Buffers;
using System.Globalization;
using System.IO.Hashing;
using System.Text.Json;
using Isledig.Engine.Services;

namespace Isledig.Engine.Storage;

/// <summary>
/// Prefs kept in one JSON file (<c>prefs.json</c>), rewritten atomically on every change, so what the
/// game set is on disk before the call returns; the previous generation stays beside it as
/// <c>prefs.json.bak</c>. A damaged file (bad JSON, unknown shape, or a checksum that does not match
/// its values) is logged, moved aside as <c>prefs.json.corrupt</c> and the backup is read instead;
/// only when both are damaged does the store start empty. With <see cref="BackgroundWrites"/> each
/// rewrite is queued instead and made on its thread, in order, moments later.
/// </summary>
/// <remarks>
/// File shape: <c>{"format":2,"values":{"Level_ID":{"int":3},"volume":{"float":0.5},"Items_info":{"string":"7."}},"checksum":"1a2b3c4d"}</c>.
/// The kind is the entry's only property name, so a value never changes kind on the way through disk.
/// The checksum is the CRC32 of the values' canonical form (compact, keys in ordinal order), so the
/// file stays readable and hand-formatting it is harmless, but a renamed key or a changed value is
/// caught. Format 1 files (no checksum) still read.
/// </remarks>
public sealed class PrefsStore : IPrefsStore, IFileWriter
{
    public const string DefaultFileName = "prefs.json";
    public const int FormatVersion = 2;
    public const int LegacyFormatVersion = 1;

    private readonly PrefsTable _table = new();
    private readonly ILogger? _logger;
    private readonly IStorageFiles _files;
    private readonly StorageHealth _health;
    private readonly BackgroundWrites? _writes;
    private readonly string? _contents;
    private readonly string? _folder;
    // Kept between writes: a write of a few values then allocates next to nothing.
    private readonly ArrayBufferWriter<byte> _fileBuffer = new(1024);
    private readonly ArrayBufferWriter<byte> _canonicalBuffer = new(512);
    private Utf8JsonWriter? _fileWriter;
    private Utf8JsonWriter? _canonicalWriter;
    private readonly List<string> _sortedKeys = new();
    private int _sortedKeysVersion = -1;

    public PrefsStore(DataDirectory directory, ILogger? logger = null, IStorageFiles? files = null, StorageHealth? health = null, BackgroundWrites? writes = null)
        : this(directory.Combine(DefaultFileName), logger, files, health, writes: writes)
    {
    }

    /// <param name="filePath">The prefs file itself.</param>
    /// <param name="logger">Where problems go; none means the static <see cref="Log"/>.</param>
    /// <param name="files">The file layer; none means the real file system.</param>
    /// <param name="health">Shared report of saving trouble; none gives the store its own.</param>
    /// <param name="contents">What the file holds, in the player's words, for the notices about a damaged file
    /// ("settings"); none means the game's own prefs.</param>
    /// <param name="writes">The thread that makes the writes; none makes each on the spot.</param>
    public PrefsStore(string filePath, ILogger? logger = null, IStorageFiles? files = null, StorageHealth? health = null, string? contents = null, BackgroundWrites? writes = null)
    {
        _writes = writes;
        FilePath = Path.GetFullPath(filePath);
        _folder = Path.GetDirectoryName(FilePath);
        _logger = logger;
        _contents = contents;
        _files = files ?? PhysicalStorageFiles.Instance;
        _health = health ?? new StorageHealth(logger);
        Load();
    }

    public string FilePath { get; }

    private string BackupPath => FilePath + AtomicFile.BackupSuffix;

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
        // Setting what is already stored is not a change: nothing to write.
        if (_table.Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _table.Set(key, value);
        Save();
    }

    private void Save()
    {
        if (_writes is { } writes)
        {
            writes.Enqueue(this, FilePath, SerializeToScratch());
            return;
        }
        if (TrySave(out var error))
        {
            _health.WriteSucceeded(FilePath);
            return;
        }
        // The values stay in memory for this run; a retry writes the whole table as it is then.
        _health.WriteFailed(FilePath, FilePath, error!, () => TrySave(out _));
    }

    private bool TrySave(out Exception? error) => TryWriteBytes(FilePath, SerializeToScratch(), out error);

    bool IFileWriter.TryWrite(string path, ReadOnlySpan<byte> bytes, out Exception? error) => TryWriteBytes(path, bytes, out error);

    private bool TryWriteBytes(string path, ReadOnlySpan<byte> bytes, out Exception? error)
    {
        error = null;
        try
        {
            if (!string.IsNullOrEmpty(_folder)) _files.CreateDirectory(_folder);
            AtomicFile.WriteAllBytes(path, bytes, _files, keepBackup: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex;
            return false;
        }
    }

    private enum Outcome
    {
        Read,
        Missing,
        Unreadable,
        Damaged,
    }

    private void Load()
    {
        var outcome = TryLoad(FilePath, out var problem);
        if (outcome == Outcome.Read) return;
        if (outcome == Outcome.Unreadable)
        {
            Logger.Warning($"Cannot read prefs file {FilePath}: {problem}; starting with empty prefs");
            return;
        }

        var backupOutcome = TryLoad(BackupPath, out var backupProblem);
        if (outcome == Outcome.Missing)
        {
            if (backupOutcome == Outcome.Read)
            {
                Logger.Warning($"Prefs file {FilePath} is missing after an interrupted save; restored from {BackupPath}");
                PutBack();
            }
            else if (backupOutcome == Outcome.Damaged)
            {
                SetAside(BackupPath);
                Logger.Warning($"Prefs file {FilePath} is missing and its backup {BackupPath} is damaged ({backupProblem}); starting with empty prefs");
                _health.Notice($"Your saved {_contents ?? "settings and progress counters"} were lost: starting them fresh");
            }
            return;
        }

        var aside = SetAside(FilePath);
        if (backupOutcome == Outcome.Read)
        {
            Logger.Warning($"Prefs file {FilePath} is damaged ({problem}); moved to {aside}, restored from {BackupPath}");
            PutBack();
            _health.Notice($"Your saved {_contents ?? "progress counters"} were damaged: restored from their backup");
            return;
        }
        if (backupOutcome == Outcome.Damaged)
        {
            SetAside(BackupPath);
            Logger.Warning($"Prefs file {FilePath} is damaged ({problem}) and so is its backup {BackupPath} ({backupProblem}); both set aside, starting with empty prefs");
        }
        else
        {
            Logger.Warning($"Prefs file {FilePath} is damaged ({problem}); moved to {aside}, starting with empty prefs");
        }
        _health.Notice($"Your saved {_contents ?? "progress counters"} were damaged: starting them fresh");
    }

    /// <summary>Fills the table from one file; on anything but a clean read the table is left empty.</summary>
    private Outcome TryLoad(string path, out string? problem)
    {
        problem = null;
        _table.Clear();
        if (!_files.FileExists(path)) return Outcome.Missing;
        byte[] bytes;
        try
        {
            bytes = _files.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return ex is FileNotFoundException ? Outcome.Missing : Outcome.Unreadable;
        }
        try
        {
            Deserialize(bytes, _table);
            return Outcome.Read;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            _table.Clear();
            problem = ex.Message;
            return Outcome.Damaged;
        }
    }

    /// <summary>Writes the backup's table (now in memory) back under the file's own name.</summary>
    private void PutBack()
    {
        if (!TrySave(out var error))
            Logger.Warning($"Cannot put the prefs backup {BackupPath} back as {FilePath}: {error!.Message}");
    }

    private string SetAside(string path)
    {
        var aside = path + SaveFileStore.CorruptSuffix;
        try
        {
            _files.Move(path, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"Damaged prefs file {path} could not be moved aside: {ex.Message}");
        }
        return aside;
    }

    internal static byte[] Serialize(PrefsTable table)
    {
        var keys = new List<string>();
        table.SortedKeys(keys);
        var canonical = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(canonical, CanonicalOptions)) WriteValues(writer, table, keys);
        var file = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(file, FileOptions)) WriteFile(writer, table, keys, Crc32.HashToUInt32(canonical.WrittenSpan));
        return file.WrittenSpan.ToArray();
    }

    /// <summary>The file's bytes in this store's own buffers; valid until the next write.</summary>
    private ReadOnlySpan<byte> SerializeToScratch()
    {
        if (_sortedKeysVersion != _table.KeySetVersion)
        {
            _table.SortedKeys(_sortedKeys);
            _sortedKeysVersion = _table.KeySetVersion;
        }
        _canonicalBuffer.ResetWrittenCount();
        var canonical = _canonicalWriter ??= new Utf8JsonWriter(_canonicalBuffer, CanonicalOptions);
        canonical.Reset(_canonicalBuffer);
        WriteValues(canonical, _table, _sortedKeys);
        canonical.Flush();
        _fileBuffer.ResetWrittenCount();
        var file = _fileWriter ??= new Utf8JsonWriter(_fileBuffer, FileOptions);
        file.Reset(_fileBuffer);
        WriteFile(file, _table, _sortedKeys, Crc32.HashToUInt32(_canonicalBuffer.WrittenSpan));
        file.Flush();
        return _fileBuffer.WrittenSpan;
    }

    private static readonly JsonWriterOptions FileOptions = new() { Indented = true };
    private static readonly JsonWriterOptions CanonicalOptions = new() { Indented = false };

    private static void WriteFile(Utf8JsonWriter writer, PrefsTable table, List<string> sortedKeys, uint checksum)
    {
        writer.WriteStartObject();
        writer.WriteNumber("format", FormatVersion);
        writer.WritePropertyName("values");
        WriteValues(writer, table, sortedKeys);
        Span<char> hex = stackalloc char[8];
        checksum.TryFormat(hex, out _, "x8", CultureInfo.InvariantCulture);
        writer.WriteString("checksum", hex);
        writer.WriteEndObject();
    }

    private static void WriteValues(Utf8JsonWriter writer, PrefsTable table, List<string> sortedKeys)
    {
        writer.WriteStartObject();
        foreach (var key in sortedKeys)
        {
            var value = table.Values[key];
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
    }

    /// <summary>CRC32 of the values' canonical form (compact JSON, keys in ordinal order), as 8 hex digits.</summary>
    internal static string Checksum(PrefsTable table)
    {
        var keys = new List<string>();
        table.SortedKeys(keys);
        var canonical = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(canonical, CanonicalOptions)) WriteValues(writer, table, keys);
        return Crc32.HashToUInt32(canonical.WrittenSpan).ToString("x8", CultureInfo.InvariantCulture);
    }

    /// <summary>Fills <paramref name="table"/> from a prefs file; throws on anything not of the expected shape or checksum.</summary>
    internal static void Deserialize(ReadOnlyMemory<byte> bytes, PrefsTable table)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("root is not an object");
        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var version))
            throw new FormatException("no format version");
        if (version is not (FormatVersion or LegacyFormatVersion)) throw new FormatException($"unsupported format version {version}");
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values");

        foreach (var entry in values.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"entry '{entry.Name}' is not an object");
            if (table.HasKey(entry.Name)) throw new FormatException($"entry '{entry.Name}' appears twice");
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

        if (version == LegacyFormatVersion) return;
        if (!root.TryGetProperty("checksum", out var checksum) || checksum.ValueKind != JsonValueKind.String)
            throw new FormatException("no checksum");
        if (!string.Equals(checksum.GetString(), Checksum(table), StringComparison.OrdinalIgnoreCase))
            throw new FormatException("checksum mismatch");
    }

    private static float ReadFloat(JsonElement value) => value.ValueKind == JsonValueKind.String
        ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
        : value.GetSingle();
}
