using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Game.Content;

/// <summary>
/// The shapes that tell the pixel kinds apart without their colours, on the counters' icons and on
/// the cubes a bot carries. Six plain shapes that stay apart at a dozen pixels and when a cube turns
/// (a filled disc, a hollow square, a triangle, a filled diamond, a plus, two bars); which kind
/// wears which is set in <see cref="PixelKinds"/>.
/// </summary>
public static class PixelMarks
{
    /// <summary>Icon names of marked pixels start with this, followed by the mark's name.</summary>
    public const string IconPrefix = "pixel-";

    public static readonly FaceMark Dot = new("dot", Disc(0.78f, 12));
    public static readonly FaceMark Square = new("square", Frame(0.8f, 0.4f));
    public static readonly FaceMark Triangle = new("triangle", [new(0, 0.86f), new(-0.9f, -0.7f), new(0.9f, -0.7f)]);
    public static readonly FaceMark Diamond = new("diamond", [new(0, 0.95f), new(-0.72f, 0), new(0, -0.95f), new(0, 0.95f), new(0, -0.95f), new(0.72f, 0)]);
    public static readonly FaceMark Plus = new("plus", [.. Rect(-0.9f, -0.22f, 0.9f, 0.22f), .. Rect(-0.22f, 0.22f, 0.22f, 0.9f), .. Rect(-0.22f, -0.9f, 0.22f, -0.22f)]);
    public static readonly FaceMark Bars = new("bars", [.. Rect(-0.85f, 0.2f, 0.85f, 0.62f), .. Rect(-0.85f, -0.62f, 0.85f, -0.2f)]);

    public static readonly FaceMark[] All = [Dot, Square, Triangle, Diamond, Plus, Bars];

    public static string IconName(FaceMark mark) => IconPrefix + mark.Name;

    /// <summary>The mark a marked pixel's icon name carries, or none.</summary>
    public static FaceMark? FromIconName(string? iconName)
    {
        if (iconName is null || !iconName.StartsWith(IconPrefix, StringComparison.Ordinal)) return null;
        var name = iconName.AsSpan(IconPrefix.Length);
        foreach (var mark in All)
            if (name.SequenceEqual(mark.Name)) return mark;
        return null;
    }

    private static Vector2[] Disc(float radius, int segments)
    {
        var corners = new Vector2[segments * 3];
        for (var i = 0; i < segments; i++)
        {
            var a0 = i * MathF.Tau / segments;
            var a1 = (i + 1) * MathF.Tau / segments;
            corners[i * 3] = Vector2.Zero;
            corners[i * 3 + 1] = new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius;
            corners[i * 3 + 2] = new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius;
        }
        return corners;
    }

    /// <summary>A square ring: four bars round a hole.</summary>
    private static Vector2[] Frame(float outer, float inner) =>
    [
        .. Rect(-outer, inner, outer, outer),
        .. Rect(-outer, -outer, outer, -inner),
        .. Rect(-outer, -inner, -inner, inner),
        .. Rect(inner, -inner, outer, inner),
    ];

    private static Vector2[] Rect(float x0, float y0, float x1, float y1) =>
        [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y0), new(x1, y1), new(x0, y1)];
}
