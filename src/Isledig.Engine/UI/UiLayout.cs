using System.Numerics;

namespace Isledig.Engine.UI;

/// <summary>
/// Where one element sits in its canvas: the canvas position of its pivot, the scale it
/// inherits from itself and its parents, its unscaled size and its pivot. Canvas units, y up.
/// A point given relative to the pivot in the element's own units maps to
/// <c>Position + Scale * local</c>.
/// </summary>
public readonly struct UiLayout
{
    public UiLayout(Vector2 position, Vector2 scale, Vector2 size, Vector2 pivot)
    {
        Position = position;
        Scale = scale;
        Size = size;
        Pivot = pivot;
    }

    public Vector2 Position { get; }
    public Vector2 Scale { get; }
    public Vector2 Size { get; }
    public Vector2 Pivot { get; }

    /// <summary>Minimum corner of the element's own rectangle, relative to its pivot, unscaled.</summary>
    public Vector2 LocalMin => -Pivot * Size;

    /// <summary>The element's rectangle in canvas units (scale included).</summary>
    public UiRect CanvasRect => UiRect.FromCorners(ToCanvas(LocalMin), ToCanvas(LocalMin + Size));

    /// <summary>True when a scale of zero collapses the element (and everything under it).</summary>
    public bool IsCollapsed => Scale.X == 0 || Scale.Y == 0;

    public Vector2 ToCanvas(Vector2 local) => Position + Scale * local;

    public UiLayout WithScale(Vector2 scale) => new(Position, scale, Size, Pivot);

    /// <summary>A full rectangle of <paramref name="size"/> with its minimum corner at the canvas origin.</summary>
    public static UiLayout Root(Vector2 size, Vector2 pivot) => new(pivot * size, Vector2.One, size, pivot);

    /// <summary>Lays out a child element inside this one from its anchors, pivot, position, size and scale.</summary>
    public UiLayout Child(RectTransform rt)
    {
        var min = LocalMin;
        var anchorMin = min + rt.AnchorMin * Size;
        var anchorMax = min + rt.AnchorMax * Size;
        var size = anchorMax - anchorMin + rt.SizeDelta;
        var local = rt.Transform.LocalPosition;
        var pivotLocal = anchorMin + (anchorMax - anchorMin) * rt.Pivot + rt.AnchoredPosition + new Vector2(local.X, local.Y);
        var ls = rt.Transform.LocalScale;
        return new UiLayout(ToCanvas(pivotLocal), Scale * new Vector2(ls.X, ls.Y), size, rt.Pivot);
    }
}
