using System.Text;
using Isledig.Engine.Services;
using MessagePack;

namespace Isledig.Engine.Storage;

/// <summary>
/// Typed save files under one root folder, each with the previous generation kept beside it as
/// <c>&lt;name&gt;.bak</c>. Reads never throw and never write progress:
/// <list type="bullet">
/// <item>an intact file gives its value;</item>
/// <item>a missing file gives nothing, unless a write was cut off between its two renames, in
///   which case the backup holds the last value and is put back;</item>
/// <item>a damaged file (any byte: the checksum covers header and body) is moved aside as
///   <c>&lt;name&gt;.corrupt</c> and the backup is used instead, with a warning naming both; only
///   when the backup is damaged or missing too does the owner start fresh;</item>
/// <item>an intact file of another type (two owners sharing a path) reads as missing, is logged
///   and left in place.</item>
/// </list>
/// Writes are atomic (see <see cref="AtomicFile"/>); a failed write is logged once through
/// <see cref="StorageHealth"/>, kept and retried, and reported by returning false. With
/// <see cref="BackgroundWrites"/> a write is queued and made on its thread, and its failure is
/// reported there; a read first waits for what is queued.
/// </summary>
public sealed class SaveFileStore : IFileWriter
{
    public const string CorruptSuffix = ".corrupt";
    public const string BackupSuffix = AtomicFile.BackupSuffix;

    /// <summary>
    /// Types come only from the reader's <c>T</c>, never from the file: no typeless or
    /// type-name-carrying resolver, and the hardened settings meant for bytes from outside.
    /// </summary>
    internal static readonly MessagePackSerializerOptions Options =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    private readonly ILogger? _logger;
    private readonly BackgroundWrites? _writes;

    public SaveFileStore(DataDirectory directory, ILogger? logger = null, IStorageFiles? files = null, StorageHealth? health = null, BackgroundWrites? writes = null)
        : this(directory.Path, logger, files, health, writes)
    {
    }

    /// <param name="logger">Where problems go; none means the static <see cref="Log"/>.</param>
    /// <param name="files">The file layer; none means the real file system.</param>
    /// <param name="health">Shared report of saving trouble; none gives the store its own.</param>
    /// <param name="writes">The thread that makes the writes; none makes each on the spot.</param>
    public SaveFileStore(string root, ILogger? logger = null, IStorageFiles? files = null, StorageHealth? health = null, BackgroundWrites? writes = null)
    {
        Root = Path.GetFullPath(root);
        _logger = logger;
        Files = files ?? PhysicalStorageFiles.Instance;
        Health = health ?? new StorageHealth(logger);
        _writes = writes;
    }

    public string Root { get; }
    public IStorageFiles Files { get; }
    public StorageHealth Health { get; }

    private ILogger Logger => _logger ?? Log.Logger;

    /// <summary>The full path of a file the game names relative to the data folder (e.g. "/pix_1_2").</summary>
    public string PathOf(string relative) => DataDirectory.CombineUnder(Root, relative);

    private enum Outcome
    {
        Read,
        Missing,
        Unreadable,
        OtherType,
        Damaged,
    }

    public bool TryRead<T>(string fullPath, out T? value)
    {
        value = default;
        // What is queued may be this very file: the read sees it written.
        _writes?.Drain();
        try
        {
            return Read(fullPath, out value);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logger.Error($"Cannot read save file {fullPath}: {ex.GetBaseException().Message}");
            value = default;
            return false;
        }
    }

    private bool Read<T>(string fullPath, out T? value)
    {
        var outcome = Load(fullPath, out value, out var problem);
        switch (outcome)
        {
            case Outcome.Read:
                return true;
            case Outcome.Unreadable:
                // The bytes may be fine; only the access failed, so the file stays where it is.
                Logger.Warning($"Cannot read save file {fullPath}: {problem}");
                return false;
            case Outcome.OtherType:
                Logger.Warning($"Save file {fullPath} holds {problem}, not {SaveTypeId.Of<T>()}; read as missing and left in place");
                return false;
        }

        var backup = fullPath + BackupSuffix;
        var backupOutcome = Load(backup, out value, out var backupProblem);
        var name = Path.GetFileName(fullPath);
        if (outcome == Outcome.Missing)
        {
            switch (backupOutcome)
            {
                case Outcome.Read:
                    // A write stopped between its two renames: the backup is the last value saved.
                    Logger.Warning($"Save file {fullPath} is missing after an interrupted save; restored from {backup}");
                    PutBack(backup, fullPath);
                    return true;
                case Outcome.Damaged:
                    SetAside(backup);
                    Logger.Warning($"Save file {fullPath} is missing and its backup {backup} is damaged ({backupProblem}); backup set aside, starting fresh");
                    Health.Notice($"Saved progress '{name}' was lost: starting it fresh");
                    break;
            }
            value = default;
            return false;
        }

        var aside = SetAside(fullPath);
        if (backupOutcome == Outcome.Read)
        {
            Logger.Warning($"Save file {fullPath} is damaged ({problem}); moved to {aside}, restored from {backup}");
            PutBack(backup, fullPath);
            Health.Notice($"Saved progress '{name}' was damaged: restored from its backup");
            return true;
        }
        value = default;
        if (backupOutcome == Outcome.Damaged)
        {
            SetAside(backup);
            Logger.Warning($"Save file {fullPath} is damaged ({problem}) and so is its backup {backup} ({backupProblem}); both set aside, starting fresh");
        }
        else
        {
            Logger.Warning($"Save file {fullPath} is damaged ({problem}); moved to {aside}; no usable backup, starting fresh");
        }
        Health.Notice($"Saved progress '{name}' was damaged: starting it fresh");
        return false;
    }

    private Outcome Load<T>(string fullPath, out T? value, out string? problem)
    {
        value = default;
        problem = null;
        if (!Files.FileExists(fullPath)) return Outcome.Missing;

        byte[] file;
        try
        {
            file = Files.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return ex is FileNotFoundException ? Outcome.Missing : Outcome.Unreadable;
        }

        problem = SaveFileFormat.TryParse(file, out var typeId, out var body);
        if (problem is not null) return Outcome.Damaged;

        if (!typeId.Span.SequenceEqual(TypeIdBytes<T>.Value))
        {
            problem = SaveFileFormat.DecodeTypeId(typeId.Span);
            return Outcome.OtherType;
        }

        try
        {
            var result = MessagePackSerializer.Deserialize<T>(body, Options, out var bytesRead);
            if (bytesRead != body.Length)
            {
                problem = "body longer than its value";
                return Outcome.Damaged;
            }
            value = result;
            return Outcome.Read;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problem = $"body does not decode as {SaveTypeId.Of<T>()}: {ex.GetBaseException().Message}";
            return Outcome.Damaged;
        }
    }

    /// <summary>Encodes <paramref name="value"/> and writes it atomically, keeping the previous file as the backup.</summary>
    public bool Write<T>(string fullPath, T value)
    {
        ReadOnlyMemory<byte> file;
        try
        {
            file = EncodeToScratch(value);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logger.Error($"Cannot encode save file {fullPath}: {ex.GetBaseException().Message}");
            return false;
        }
        if (_writes is { } writes)
        {
            writes.Enqueue(this, fullPath, file.Span);
            return true;
        }
        if (TryWriteBytes(fullPath, file.Span, out var error))
        {
            Health.WriteSucceeded(fullPath);
            return true;
        }
        KeepForRetry(fullPath, file.Span, error!);
        return false;
    }

    // Apart from Write so that its retry's closure is made only when a write fails: captured
    // parameters would otherwise cost every write a closure object.
    private void KeepForRetry(string fullPath, ReadOnlySpan<byte> file, Exception error)
    {
        // Kept as its latest bytes until a retry gets it onto the disk.
        var kept = file.ToArray();
        Health.WriteFailed(fullPath, fullPath, error, () => TryWriteBytes(fullPath, kept, out _));
    }

    /// <summary>The bytes of a save file holding <paramref name="value"/>.</summary>
    public static byte[] Encode<T>(T value) => EncodeToScratch(value).ToArray();

    /// <summary>Encodes into the per-thread scratch buffer; valid until the next encode on this thread.</summary>
    private static ReadOnlyMemory<byte> EncodeToScratch<T>(T value)
    {
        var typeId = TypeIdBytes<T>.Value;
        var headerLength = SaveFileFormat.HeaderLength(typeId.Length);
        var buffer = SaveFileFormat.RentScratch();
        buffer.GetSpan(headerLength);
        buffer.Advance(headerLength);
        MessagePackSerializer.Serialize(buffer, value, Options);
        buffer.GetSpan(4);
        buffer.Advance(4);
        // The buffer is ours; the header and checksum go in once the body's length is known.
        var file = System.Runtime.InteropServices.MemoryMarshal.AsMemory(buffer.WrittenMemory);
        SaveFileFormat.Seal(file.Span, typeId);
        return file;
    }

    bool IFileWriter.TryWrite(string path, ReadOnlySpan<byte> bytes, out Exception? error) => TryWriteBytes(path, bytes, out error);

    private bool TryWriteBytes(string fullPath, ReadOnlySpan<byte> file, out Exception? error)
    {
        error = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(fullPath));
            if (!string.IsNullOrEmpty(folder)) Files.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(fullPath, file, Files, keepBackup: true);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = ex.GetBaseException();
            return false;
        }
    }

    /// <summary>Copies a good backup back under the file's own name, so the next start reads it directly.</summary>
    private void PutBack(string backup, string fullPath)
    {
        try
        {
            AtomicFile.WriteAllBytes(fullPath, Files.ReadAllBytes(backup), Files, keepBackup: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The backup still holds the value; the next start restores from it again.
            Logger.Warning($"Cannot put the backup {backup} back as {fullPath}: {ex.Message}");
        }
    }

    private string SetAside(string fullPath)
    {
        var aside = fullPath + CorruptSuffix;
        try
        {
            Files.Move(fullPath, aside);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"Damaged save file {fullPath} could not be moved aside: {ex.Message}");
        }
        return aside;
    }

    private static class TypeIdBytes<T>
    {
        public static readonly byte[] Value = Checked(Encoding.UTF8.GetBytes(SaveTypeId.Of<T>()));

        private static byte[] Checked(byte[] id) => id.Length <= SaveFileFormat.MaxTypeIdBytes
            ? id
            : throw new NotSupportedException($"Save type id of {typeof(T)} is longer than {SaveFileFormat.MaxTypeIdBytes} bytes; give it a [SaveType] id");
    }
}
