using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// Places a UI element inside its parent element (or its canvas): anchors are fractions of the
/// parent's rectangle (0,0 bottom left, 1,1 top right); <see cref="AnchoredPosition"/> is the
/// pivot's offset from the anchor reference point; <see cref="SizeDelta"/> is the size beyond the
/// anchored span. Canvas units, y up. The object's transform supplies the scale (about the pivot)
/// and, in x and y, an extra offset so that plain position tweens and punches move UI too.
/// Objects without a rect transform between elements are passed through.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    // Made once: slides of the anchored position read and write through these.
    private Func<Vector2>? _anchorGetter;
    private Action<Vector2>? _anchorSetter;

    internal Func<Vector2> AnchorGetter => _anchorGetter ??= () => AnchoredPosition;
    internal Action<Vector2> AnchorSetter => _anchorSetter ??= v => AnchoredPosition = v;

    /// <summary>Makes now what a slide of the anchored position goes through, for an element that first
    /// slides long after it is built (a popup's first opening).</summary>
    public void PrepareSlide()
    {
        _ = AnchorGetter;
        _ = AnchorSetter;
    }

    public Vector2 LocalScale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value, Transform.LocalScale.Z);
    }

    /// <summary>Left-bottom corner of the rectangle relative to the lower anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Right-top corner of the rectangle relative to the upper anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>The canvas this element belongs to (the nearest one above it), if any.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Placement of the element in its canvas as laid out now.</summary>
    public UiLayout Layout
    {
        get
        {
            if (GetComponent<Canvas>() is { } own) return own.RootLayout;
            return ParentLayout(out _).Child(this);
        }
    }

    /// <summary>Unscaled size of the element's rectangle in canvas units.</summary>
    public Vector2 Size => Layout.Size;

    /// <summary>The element's rectangle in canvas units (bottom-left origin, y up), scales included.</summary>
    public UiRect Rect => Layout.CanvasRect;

    /// <summary>The element's rectangle on the screen in pixels (top-left origin, y down).</summary>
    public UiRect ScreenRect
    {
        get
        {
            var canvas = Canvas;
            var rect = Rect;
            if (canvas is null) return rect;
            canvas.Refresh();
            return canvas.CanvasToScreen(rect);
        }
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        var canvas = Canvas;
        if (canvas is null) return Rect.Contains(screen);
        canvas.Refresh();
        return canvas.IsVisible && Rect.Contains(canvas.ScreenToCanvas(screen));
    }

    /// <summary>Sets the size along one axis, keeping the anchors (only the size delta changes).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentLayout(out _).Size;
        var d = SizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - (AnchorMax.X - AnchorMin.X) * parentSize.X;
        else d.Y = size - (AnchorMax.Y - AnchorMin.Y) * parentSize.Y;
        SizeDelta = d;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> units on every side.</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset);
        return this;
    }

    /// <summary>Anchors and pivots at one normalized point of the parent (for example (0, 1) top left) at an offset with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Layout of the element this one is placed in: the nearest rect transform or canvas above.</summary>
    internal UiLayout ParentLayout(out RectTransform? parent)
    {
        parent = null;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            if (go.GetComponent<Canvas>() is { } canvas)
            {
                var root = canvas.RootLayout;
                if (go.GetComponent<UiGrid>() is { Enabled: true } rootGrid) rootGrid.Arrange(root.Size);
                return root;
            }
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                parent = rt;
                var layout = rt.Layout;
                if (go.GetComponent<UiGrid>() is { Enabled: true } grid) grid.Arrange(layout.Size);
                return layout;
            }
        }
        return UiLayout.Root(Vector2.Zero, Vector2.Zero);
    }
}
