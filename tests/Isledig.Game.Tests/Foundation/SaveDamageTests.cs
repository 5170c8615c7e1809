/*
 * Saves two values of each record type to an in-memory file set, then damages the newer file one
 * bit at a time and reads it back. The theory picks a record by name and hands Check an older and
 * a newer value plus, where needed, a key to compare them by. Check keeps the file and backup
 * bytes left by the second write, and every bit position starts again from that same pair, so no
 * read sees what an earlier one moved or rewrote.
 */
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using Isledig.Game.Environments;
using Isledig.Game.Pixels;

namespace Isledig.Game.Tests.Foundation;

/// <summary>
/// One flipped bit anywhere in a real save file of each record the game stores is caught: the
/// owner gets the last good copy back (with a warning), never a silently wrong or other-typed value.
/// </summary>
public sealed class SaveDamageTests
{
    public static TheoryData<string> Records => new() { "bool", "int", "starter", "upgrade", "carrier" };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_flipped_bit_at_any_offset_restores_the_last_good_copy(string record)
    {
        switch (record)
        {
            case "bool": Check(false, true); break;
            case "int": Check(11, 12); break;
            case "starter":
                // Only PlaceCount differs (4 against 5), so the key tells the restored copy from
                // the newer one without relying on the record's own equality.
                Check(new StarterSerializationData { PlaceCount = 4, IsShowCreator = true }, new StarterSerializationData { PlaceCount = 5, IsShowCreator = true }, s => (s.PlaceCount, s.IsShowCreator));
                break;
            case "upgrade":
                Check(Upgrade(2), Upgrade(3), u => (u.currentLevel, u.currentLimits[PixelType.SandPixel], u.maxLimits[PixelType.RockPixel]));
                break;
            case "carrier":
                Check(new[] { PixelType.SandPixel, PixelType.RockPixel }, new[] { PixelType.SandPixel, PixelType.RockPixel, PixelType.BluePixel }, p => string.Join(",", p));
                break;
        }
    }

    private static UpdateSerializedData Upgrade(int sand) => new()
    {
        currentLevel = 1,
        currentLimits = new() { [PixelType.SandPixel] = sand, [PixelType.RockPixel] = 0 },
        maxLimits = new() { [PixelType.SandPixel] = 10, [PixelType.RockPixel] = 10 },
    };

    private static void Check<T>(T older, T newer, Func<T, object>? key = null)
    {
        // Without a key the value is compared by its own equality, which is enough for bool and
        // int.
        key ??= v => v!;
        var memory = new MemoryStorageFiles();
        const string path = "/data/save";
        var store = new SaveFileStore("/data", files: memory);
        Assert.True(store.Write(path, older));
        // The second write has to follow the first: it is what leaves the older value in the .bak
        // file.
        Assert.True(store.Write(path, newer));
        var file = memory.Contents[path];
        var backup = memory.Contents[path + ".bak"];

        for (var bit = 0; bit < file.Length * 8; bit++)
        {
            memory.Contents.Clear();
            var damaged = (byte[])file.Clone();
            // Bit 13, for example, is in byte 1 with mask 1 << 5. The flip is made in a clone, so
            // the bytes in file stay intact for the next round.
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            memory.Contents[path] = damaged;
            memory.Contents[path + ".bak"] = backup;

            using var capture = new LogCapture();
            // A new store does the read, so nothing the writing store may remember can answer for
            // the file.
            Assert.True(new SaveFileStore("/data", files: memory).TryRead<T>(path, out var read), $"bit {bit}: not restored");
            Assert.Equal(key(older), key(read!));
            Assert.Single(capture.AtLevel(LogLevel.Warning));
            Assert.Equal(damaged, memory.Contents[path + ".corrupt"]);
        }
    }
}
