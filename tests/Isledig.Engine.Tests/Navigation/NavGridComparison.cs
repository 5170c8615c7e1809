using Isledig.Engine.Navigation;

namespace Isledig.Engine.Tests.Navigation;

/// <summary>Holds two bakes of one surface against each other: every cell, link, label and region border.</summary>
internal static class NavGridComparison
{
    /// <summary>The first difference between the grids, or null when they are the same bake.</summary>
    public static string? Difference(NavGrid? expected, NavGrid? actual)
    {
        if (expected is null || actual is null) return expected == actual ? null : $"one grid is missing: {expected} / {actual}";
        if ((expected.OriginX, expected.OriginZ, expected.Width, expected.Depth) != (actual.OriginX, actual.OriginZ, actual.Width, actual.Depth))
            return $"extent {expected.Width}x{expected.Depth} at ({expected.OriginX}, {expected.OriginZ}) against {actual.Width}x{actual.Depth} at ({actual.OriginX}, {actual.OriginZ})";
        for (var i = 0; i < expected.Heights.Length; i++)
        {
            if (BitConverter.SingleToInt32Bits(expected.Heights[i]) != BitConverter.SingleToInt32Bits(actual.Heights[i])) return $"height of cell {i}";
            if (expected.Links[i] != actual.Links[i]) return $"links of cell {i} ({i % expected.Width}, {i / expected.Width}): {expected.Links[i]:b8} against {actual.Links[i]:b8}";
            if (expected.Regions[i] != actual.Regions[i]) return $"region of cell {i} ({i % expected.Width}, {i / expected.Width}): {expected.Regions[i]} against {actual.Regions[i]}";
        }
        if (expected.RegionCount != actual.RegionCount || expected.WalkableCount != actual.WalkableCount || expected.Bounds != actual.Bounds)
            return $"{expected.RegionCount} regions, {expected.WalkableCount} walkable, {expected.Bounds} against {actual.RegionCount}, {actual.WalkableCount}, {actual.Bounds}";
        // The border's order decides ties in nearest-point queries, so it must match too.
        for (var r = 0; r <= expected.RegionCount; r++)
            if (!expected.RegionBorder(r).SequenceEqual(actual.RegionBorder(r))) return $"border of region {r}";
        return null;
    }
}
