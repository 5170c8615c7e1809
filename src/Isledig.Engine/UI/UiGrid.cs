using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

public enum GridAxis
{
    /// <summary>Fill a row, then the next row down.</summary>
    Horizontal,
    /// <summary>Fill a column, then the next column to the right.</summary>
    Vertical,
}

/// <summary>
/// Lays out the active child elements as equal cells in rows and columns, from the top left,
/// in child order. Inactive children take no cell, so hiding one closes the gap (the counter
/// strip relies on this). The canvas arranges the grid every time it draws or hit-tests, and
/// a child's rect is arranged before it is read.
/// </summary>
public sealed class UiGrid : Component
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public float PaddingLeft;
    public float PaddingRight;
    public float PaddingTop;
    public float PaddingBottom;
    public GridAxis StartAxis = GridAxis.Horizontal;
    /// <summary>Cells per row (horizontal) or per column (vertical); 0 fits as many as the rectangle allows.</summary>
    public int ConstraintCount;
    /// <summary>Where the block of cells sits in the free space: (0, 1) top left, (0.5, 0.5) centre.</summary>
    public Vector2 ChildAlignment = new(0, 1);

    private readonly List<RectTransform> _cells = new();

    // Given its services as its scene is set up, its cells already under it: room for them is made
    // then, not at its first arrangement, which for a counter of a site still to come is in play.
    [Composition.Receive]
    private void Prepare() => _cells.EnsureCapacity(Transform.ChildCount);

    /// <summary>Size of the block of cells at the last arrangement, in canvas units.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Arranges the cells now, in the grid's current rectangle.</summary>
    public void Arrange()
    {
        var size = GetComponent<RectTransform>()?.Size ?? GetComponent<Canvas>()?.CanvasSize ?? Vector2.Zero;
        Arrange(size);
    }

    internal void Arrange(Vector2 size)
    {
        _cells.Clear();
        foreach (var child in Transform.Children)
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } rt) _cells.Add(rt);
        var n = _cells.Count;
        if (n == 0)
        {
            ContentSize = Vector2.Zero;
            return;
        }

        var inner = new Vector2(size.X - PaddingLeft - PaddingRight, size.Y - PaddingTop - PaddingBottom);
        var step = CellSize + Spacing;
        int cols, rows;
        if (StartAxis == GridAxis.Horizontal)
        {
            cols = ConstraintCount > 0 ? ConstraintCount : FitCount(inner.X + Spacing.X, step.X);
            cols = Math.Min(cols, n);
            rows = (n + cols - 1) / cols;
        }
        else
        {
            rows = ConstraintCount > 0 ? ConstraintCount : FitCount(inner.Y + Spacing.Y, step.Y);
            rows = Math.Min(rows, n);
            cols = (n + rows - 1) / rows;
        }

        var content = new Vector2(cols * CellSize.X + (cols - 1) * Spacing.X, rows * CellSize.Y + (rows - 1) * Spacing.Y);
        ContentSize = content;
        var left = PaddingLeft + (inner.X - content.X) * ChildAlignment.X;
        var top = PaddingTop + (inner.Y - content.Y) * (1 - ChildAlignment.Y);

        for (var i = 0; i < n; i++)
        {
            var (col, row) = StartAxis == GridAxis.Horizontal ? (i % cols, i / cols) : (i / rows, i % rows);
            var rt = _cells[i];
            var x = left + col * step.X;
            var y = top + row * step.Y;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.SizeDelta = CellSize;
            rt.AnchoredPosition = new Vector2(x + rt.Pivot.X * CellSize.X, -y - (1 - rt.Pivot.Y) * CellSize.Y);
        }
    }

    /// <summary>How many cells of <paramref name="step"/> (cell plus spacing) fit in <paramref name="length"/> plus one spacing.</summary>
    private static int FitCount(float length, float step) =>
        step <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((length + 1e-3f) / step));
}
