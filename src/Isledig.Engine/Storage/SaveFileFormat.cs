using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Isledig.Engine.Storage;

/// <summary>
/// Layout of a save file, all numbers little-endian:
/// "ISLD" | version u16 | type id length u16 | type id (UTF-8) | CRC32 of body u32 | body length u32 | body.
/// The body is the MessagePack encoding of the value.
/// </summary>
internal static class SaveFileFormat
{
    public const ushort Version = 1;
    public const int MaxTypeIdBytes = 1024;

    private static readonly byte[] Magic = "ISLD"u8.ToArray();

    /// <summary>Header length up to (not including) the type id.</summary>
    private const int FixedPrefix = 8;

    /// <summary>CRC and body length after the type id.</summary>
    private const int FixedSuffix = 8;

    public static int HeaderLength(int typeIdLength) => FixedPrefix + typeIdLength + FixedSuffix;

    /// <summary>Writes the header in front of a body that already sits at <c>HeaderLength</c> in <paramref name="file"/>.</summary>
    public static void WriteHeader(Span<byte> file, ReadOnlySpan<byte> typeId)
    {
        var body = file[HeaderLength(typeId.Length)..];
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(file[6..], checked((ushort)typeId.Length));
        typeId.CopyTo(file[FixedPrefix..]);
        var suffix = file[(FixedPrefix + typeId.Length)..];
        BinaryPrimitives.WriteUInt32LittleEndian(suffix, Crc32.HashToUInt32(body));
        BinaryPrimitives.WriteUInt32LittleEndian(suffix[4..], (uint)body.Length);
    }

    /// <summary>Checks everything but the body's shape; null when intact, else why not.</summary>
    public static string? TryParse(ReadOnlyMemory<byte> file, out ReadOnlyMemory<byte> typeId, out ReadOnlyMemory<byte> body)
    {
        typeId = default;
        body = default;
        var span = file.Span;
        if (span.Length == 0) return "empty file";
        if (span.Length < FixedPrefix) return "truncated header";
        if (!span[..4].SequenceEqual(Magic)) return "not a save file";
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != Version) return $"unsupported format version {version}";
        int idLength = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        if (idLength == 0 || idLength > MaxTypeIdBytes) return "bad type id";
        if (span.Length < HeaderLength(idLength)) return "truncated header";
        var suffix = span[(FixedPrefix + idLength)..];
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(suffix);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(suffix[4..]);
        var bodyStart = HeaderLength(idLength);
        if (length != (uint)(span.Length - bodyStart))
            return length > (uint)(span.Length - bodyStart) ? "truncated body" : "trailing bytes";
        if (Crc32.HashToUInt32(span[bodyStart..]) != crc) return "checksum mismatch";
        typeId = file.Slice(FixedPrefix, idLength);
        body = file[bodyStart..];
        return null;
    }

    public static string DecodeTypeId(ReadOnlySpan<byte> typeId)
    {
        try { return new UTF8Encoding(false, true).GetString(typeId); }
        catch (DecoderFallbackException) { return "(unreadable type id)"; }
    }

    /// <summary>A writer sized for one small file, kept per thread so steady saving does not allocate buffers.</summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? _scratch;

    public static ArrayBufferWriter<byte> RentScratch()
    {
        var scratch = _scratch ??= new ArrayBufferWriter<byte>(256);
        scratch.ResetWrittenCount();
        return scratch;
    }
}
