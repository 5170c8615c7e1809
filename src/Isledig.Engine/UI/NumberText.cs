using System.Collections.Concurrent;
using System.Globalization;

namespace Isledig.Engine.UI;

/// <summary>
/// The texts of counters ("42", "8/10"), made once per value and kept: a counter that ticks
/// every few frames then costs no new string each time it changes. Values outside the kept
/// range are formatted afresh.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to this (exclusive) are kept, alone and as either side of a fraction.</summary>
    public const int KeptBelow = 10000;
    /// <summary>At most this many fractions are kept; more are formatted afresh.</summary>
    public const int MaxFractions = 8192;

    private static readonly string?[] Numbers = new string?[KeptBelow];
    private static readonly ConcurrentDictionary<long, string> Fractions = new();

    /// <summary>The value in invariant digits.</summary>
    public static string Of(int value)
    {
        if ((uint)value >= KeptBelow) return value.ToString(CultureInfo.InvariantCulture);
        // Two threads may both make the same text; either one is right.
        return Numbers[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"<paramref name="count"/>/<paramref name="of"/>".</summary>
    public static string Fraction(int count, int of)
    {
        if ((uint)count >= KeptBelow || (uint)of >= KeptBelow) return Format(count, of);
        var key = (long)count * KeptBelow + of;
        if (Fractions.TryGetValue(key, out var text)) return text;
        text = Format(count, of);
        if (Fractions.Count < MaxFractions) Fractions.TryAdd(key, text);
        return text;
    }

    private static string Format(int count, int of) => string.Create(CultureInfo.InvariantCulture, $"{count}/{of}");
}
