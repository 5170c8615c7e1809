using System.Collections.Concurrent;
using System.Globalization;

namespace Isledig.Engine.UI;

/// <summary>
/// The texts of counters ("42", "8/10"), made once per value and kept: a counter that ticks
/// every few frames then costs no new string each time it changes. Values outside the kept
/// range are formatted on the stack and looked up in a small table of the texts last made for
/// them (one per slot, the newest wins), so a large counter that shows a value again, or goes
/// back and forth between a few, makes its text once; only a value not in the table costs a
/// new string. The table has a fixed size, so memory stays flat however high counters go.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to this (exclusive) are kept, alone and as either side of a fraction.</summary>
    public const int KeptBelow = 10000;
    /// <summary>At most this many fractions are kept; more are formatted afresh.</summary>
    public const int MaxFractions = 8192;

    /// <summary>Slots of the table for values outside the kept range (numbers and fractions share it).</summary>
    public const int RecentSlots = 512;

    /// <summary>A counter up to at most this many has all its fractions made when it is set up (<see cref="KeepFractionsOf"/>).</summary>
    public const int KeptFractionRun = 256;

    // All made at once when first used (about 300 KB): a counter climbing through new values then
    // never makes a text in play.
    private static readonly string[] Numbers = MakeNumbers();
    private static readonly ConcurrentDictionary<long, string> Fractions = new();
    private static readonly string?[] Recent = new string?[RecentSlots];

    /// <summary>The value in invariant digits.</summary>
    public static string Of(int value)
    {
        if ((uint)value < KeptBelow) return Numbers[value];
        Span<char> text = stackalloc char[11];
        value.TryFormat(text, out var length, provider: CultureInfo.InvariantCulture);
        return Recalled(text[..length], (uint)value);
    }

    /// <summary>"<paramref name="count"/>/<paramref name="of"/>".</summary>
    public static string Fraction(int count, int of)
    {
        if ((uint)count >= KeptBelow || (uint)of >= KeptBelow)
        {
            Span<char> text = stackalloc char[23];
            count.TryFormat(text, out var length, provider: CultureInfo.InvariantCulture);
            text[length++] = '/';
            of.TryFormat(text[length..], out var written, provider: CultureInfo.InvariantCulture);
            return Recalled(text[..(length + written)], (uint)count * 31 + (uint)of);
        }
        var key = (long)count * KeptBelow + of;
        if (Fractions.TryGetValue(key, out var kept)) return kept;
        kept = string.Create(CultureInfo.InvariantCulture, $"{count}/{of}");
        if (Fractions.Count < MaxFractions) Fractions.TryAdd(key, kept);
        return kept;
    }

    /// <summary>
    /// Makes the texts of every count from 0 to <paramref name="of"/> over it now, for a counter being
    /// set up that will count up to it (a site's or a stock's "n/max"), so counting costs nothing
    /// later. Only for totals up to <see cref="KeptFractionRun"/>, and within <see cref="MaxFractions"/>.
    /// </summary>
    public static void KeepFractionsOf(int of)
    {
        if (of < 0 || of > KeptFractionRun) return;
        for (var count = 0; count <= of; count++) Fraction(count, of);
    }

    private static string[] MakeNumbers()
    {
        var numbers = new string[KeptBelow];
        for (var i = 0; i < numbers.Length; i++) numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        return numbers;
    }

    /// <summary>The text last made for this slot when it reads the same, else a new one that takes the slot.</summary>
    private static string Recalled(ReadOnlySpan<char> text, uint hash)
    {
        ref var slot = ref Recent[hash % RecentSlots];
        // A slot is replaced whole, so a reader on another thread sees either text, both right for what they hold.
        var last = Volatile.Read(ref slot);
        if (last is not null && text.SequenceEqual(last)) return last;
        var made = new string(text);
        Volatile.Write(ref slot, made);
        return made;
    }
}
