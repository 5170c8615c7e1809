using System.Runtime.InteropServices;
using System.Text;
using Isledig.Engine.Services;
using MessagePack;

namespace Isledig.Engine.Storage;

/// <summary>
/// Typed save files under one root folder. Reads never throw: a missing file, a file of another type
/// and a damaged file all read as "nothing saved" (damaged files are logged and moved aside as
/// <c>&lt;name&gt;.corrupt</c>, so the next write starts clean and the old bytes stay for a look).
/// Writes are atomic and report failure by logging an error and returning false.
/// </summary>
public sealed class SaveFileStore
{
    public const string CorruptSuffix = ".corrupt";

    /// <summary>
    /// Types come only from the reader's <c>T</c>, never from the file: no typeless or
    /// type-name-carrying resolver, and the hardened settings meant for bytes from outside.
    /// </summary>
    internal static readonly MessagePackSerializerOptions Options =
        MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);

    private readonly ILogger? _logger;

    public SaveFileStore(DataDirectory directory, ILogger? logger = null)
        : this(directory.Path, logger)
    {
    }

    /// <param name="logger">Where problems go; none means the static <see cref="Log"/>.</param>
    public SaveFileStore(string root, ILogger? logger = null)
    {
        Root = Path.GetFullPath(root);
        _logger = logger;
    }

    public string Root { get; }

    private ILogger Logger => _logger ?? Log.Logger;

    /// <summary>The full path of a file the game names relative to the data folder (e.g. "/pix_1_2").</summary>
    public string PathOf(string relative) => DataDirectory.CombineUnder(Root, relative);

    public bool TryRead<T>(string fullPath, out T? value)
    {
        value = default;
        try
        {
            return Read(fullPath, ref value);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logger.Error($"Cannot read save file {fullPath}: {ex.GetBaseException().Message}");
            value = default;
            return false;
        }
    }

    private bool Read<T>(string fullPath, ref T? value)
    {
        if (!File.Exists(fullPath)) return false;

        byte[] file;
        try
        {
            file = File.ReadAllBytes(fullPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The bytes may be fine; only the access failed, so the file stays where it is.
            Logger.Warning($"Cannot read save file {fullPath}: {ex.Message}");
            return false;
        }

        var problem = SaveFileFormat.TryParse(file, out var typeId, out var body);
        if (problem != null)
        {
            SetAside(fullPath, problem);
            return false;
        }

        if (!typeId.Span.SequenceEqual(TypeIdBytes<T>.Value))
        {
            Logger.Debug($"Save file {fullPath} holds {SaveFileFormat.DecodeTypeId(typeId.Span)}, not {SaveTypeId.Of<T>()}; read as missing");
            return false;
        }

        try
        {
            var result = MessagePackSerializer.Deserialize<T>(body, Options, out var bytesRead);
            if (bytesRead != body.Length)
            {
                SetAside(fullPath, "body longer than its value");
                return false;
            }
            value = result;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            SetAside(fullPath, $"body does not decode as {SaveTypeId.Of<T>()}: {ex.GetBaseException().Message}");
            return false;
        }
    }

    public bool Write<T>(string fullPath, T value)
    {
        try
        {
            var typeId = TypeIdBytes<T>.Value;
            var headerLength = SaveFileFormat.HeaderLength(typeId.Length);
            var buffer = SaveFileFormat.RentScratch();
            buffer.GetSpan(headerLength);
            buffer.Advance(headerLength);
            MessagePackSerializer.Serialize(buffer, value, Options);
            // The buffer is ours; the header goes in front once the body's length and checksum are known.
            var file = MemoryMarshal.AsMemory(buffer.WrittenMemory);
            SaveFileFormat.WriteHeader(file.Span, typeId);

            var folder = Path.GetDirectoryName(Path.GetFullPath(fullPath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(fullPath, file.Span);
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Logger.Error($"Cannot write save file {fullPath}: {ex.GetBaseException().Message}");
            return false;
        }
    }

    private void SetAside(string fullPath, string problem)
    {
        var aside = fullPath + CorruptSuffix;
        try
        {
            File.Move(fullPath, aside, overwrite: true);
            Logger.Warning($"Save file {fullPath} is damaged ({problem}); moved to {aside}, starting fresh");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"Save file {fullPath} is damaged ({problem}) and could not be moved aside ({ex.Message}); starting fresh");
        }
    }

    private static class TypeIdBytes<T>
    {
        public static readonly byte[] Value = Checked(Encoding.UTF8.GetBytes(SaveTypeId.Of<T>()));

        private static byte[] Checked(byte[] id) => id.Length <= SaveFileFormat.MaxTypeIdBytes
            ? id
            : throw new NotSupportedException($"Save type id of {typeof(T)} is longer than {SaveFileFormat.MaxTypeIdBytes} bytes; give it a [SaveType] id");
    }
}
