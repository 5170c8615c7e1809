using System.Buffers;
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Isledig.Engine.Storage;

/// <summary>
/// Layout of a save file, all numbers little-endian. Version 2 (written now):
/// "ISLD" | version u16 | type id length u16 | type id (UTF-8) | body length u32 | body | CRC32 u32,
/// the CRC covering every byte before it, so a damaged type id or length is caught like a damaged body.
/// Version 1 (still read, so older saves survive the upgrade):
/// "ISLD" | 1 u16 | type id length u16 | type id | CRC32 of the body u32 | body length u32 | body.
/// The body is the MessagePack encoding of the value.
/// </summary>
public static class SaveFileFormat
{
    public const ushort Version = 2;
    public const ushort LegacyVersion = 1;
    public const int MaxTypeIdBytes = 1024;

    private static readonly byte[] Magic = "ISLD"u8.ToArray();

    /// <summary>Magic, version and type id length.</summary>
    private const int FixedPrefix = 8;

    /// <summary>The body length in front of the body.</summary>
    private const int LengthField = 4;

    private const int CrcField = 4;

    /// <summary>Bytes in front of the body of a version 2 file.</summary>
    public static int HeaderLength(int typeIdLength) => FixedPrefix + typeIdLength + LengthField;

    /// <summary>Bytes a version 2 file has besides its body.</summary>
    public static int Overhead(int typeIdLength) => HeaderLength(typeIdLength) + CrcField;

    /// <summary>
    /// Fills in the header and the trailing checksum of a file whose body already sits at
    /// <see cref="HeaderLength"/>; <paramref name="file"/> is exactly <see cref="Overhead"/> + body long.
    /// </summary>
    public static void Seal(Span<byte> file, ReadOnlySpan<byte> typeId)
    {
        var bodyLength = file.Length - Overhead(typeId.Length);
        if (bodyLength < 0) throw new ArgumentException("The file is shorter than its header and checksum.", nameof(file));
        Magic.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(file[6..], checked((ushort)typeId.Length));
        typeId.CopyTo(file[FixedPrefix..]);
        BinaryPrimitives.WriteUInt32LittleEndian(file[(FixedPrefix + typeId.Length)..], (uint)bodyLength);
        var crcAt = file.Length - CrcField;
        BinaryPrimitives.WriteUInt32LittleEndian(file[crcAt..], Crc32.HashToUInt32(file[..crcAt]));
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
        return version switch
        {
            Version => ParseCurrent(file, out typeId, out body),
            LegacyVersion => ParseLegacy(file, out typeId, out body),
            _ => $"unsupported format version {version}",
        };
    }

    private static string? ParseCurrent(ReadOnlyMemory<byte> file, out ReadOnlyMemory<byte> typeId, out ReadOnlyMemory<byte> body)
    {
        typeId = default;
        body = default;
        var span = file.Span;
        // The checksum first: with it intact every field before it can be trusted.
        if (span.Length < FixedPrefix + LengthField + CrcField) return "truncated file";
        var crcAt = span.Length - CrcField;
        if (Crc32.HashToUInt32(span[..crcAt]) != BinaryPrimitives.ReadUInt32LittleEndian(span[crcAt..])) return "checksum mismatch";
        int idLength = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        if (idLength == 0 || idLength > MaxTypeIdBytes) return "bad type id";
        if (span.Length < Overhead(idLength)) return "truncated file";
        var length = BinaryPrimitives.ReadUInt32LittleEndian(span[(FixedPrefix + idLength)..]);
        if (length != (uint)(span.Length - Overhead(idLength))) return "body length mismatch";
        typeId = file.Slice(FixedPrefix, idLength);
        body = file.Slice(HeaderLength(idLength), (int)length);
        return null;
    }

    private static string? ParseLegacy(ReadOnlyMemory<byte> file, out ReadOnlyMemory<byte> typeId, out ReadOnlyMemory<byte> body)
    {
        typeId = default;
        body = default;
        var span = file.Span;
        int idLength = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        if (idLength == 0 || idLength > MaxTypeIdBytes) return "bad type id";
        var bodyStart = FixedPrefix + idLength + 8;
        if (span.Length < bodyStart) return "truncated header";
        var suffix = span[(FixedPrefix + idLength)..];
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(suffix);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(suffix[4..]);
        if (length != (uint)(span.Length - bodyStart))
            return length > (uint)(span.Length - bodyStart) ? "truncated body" : "trailing bytes";
        if (Crc32.HashToUInt32(span[bodyStart..]) != crc) return "checksum mismatch";
        typeId = file.Slice(FixedPrefix, idLength);
        body = file[bodyStart..];
        return null;
    }

    /// <summary>A version 1 file, as the game wrote them before; kept so tests can prove old saves still read.</summary>
    public static byte[] EncodeLegacy(ReadOnlySpan<byte> typeId, ReadOnlySpan<byte> body)
    {
        var file = new byte[FixedPrefix + typeId.Length + 8 + body.Length];
        Magic.CopyTo(file, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), LegacyVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(6), checked((ushort)typeId.Length));
        typeId.CopyTo(file.AsSpan(FixedPrefix));
        var suffix = file.AsSpan(FixedPrefix + typeId.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(suffix, Crc32.HashToUInt32(body));
        BinaryPrimitives.WriteUInt32LittleEndian(suffix[4..], (uint)body.Length);
        body.CopyTo(suffix[8..]);
        return file;
    }

    public static string DecodeTypeId(ReadOnlySpan<byte> typeId)
    {
        try { return new UTF8Encoding(false, true).GetString(typeId); }
        catch (DecoderFallbackException) { return "(unreadable type id)"; }
    }

    /// <summary>A writer sized for one small file, kept per thread so steady saving does not allocate buffers.</summary>
    [ThreadStatic] private static ArrayBufferWriter<byte>? _scratch;

    internal static ArrayBufferWriter<byte> RentScratch()
    {
        var scratch = _scratch ??= new ArrayBufferWriter<byte>(256);
        scratch.ResetWrittenCount();
        return scratch;
    }
}
