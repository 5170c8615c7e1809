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

    private static readonly string?[] Numbers = new string?[KeptBelow];
    private static readonly ConcurrentDictionary<long, string> Fractions = new();
    private static readonly string?[] Recent = new string?[RecentSlots];

    /// <summary>The value in invariant digits.</summary>
    public static string Of(int value)
    {
        if ((uint)value < KeptBelow)
            // Two threads may both make the same text; either one is right.
            return Numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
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
