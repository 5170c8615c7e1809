using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

public enum ImageShape { Rect, RoundedRect, Circle, Ring, Icon }

/// <summary>
/// A filled shape or a named icon covering its element. Images do not catch touches unless
/// <see cref="RaycastTarget"/> is set: decorations then never steal the joystick's fingers,
/// and a popup's backdrop opts in to block what lies behind it.
/// </summary>
public sealed class UiImage : Component, IUiDrawable, IUiHitTarget
{
    public Color Color = Color.White;
    public ImageShape Shape = ImageShape.Rect;
    /// <summary>Icon name understood by the renderer ("pixel", "coin", "lock", "hand", ...).</summary>
    public string? IconName;
    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius = 12;
    /// <summary>Width of a ring, in canvas units.</summary>
    public float RingThickness = 6;
    /// <summary>Part of the width filled from the left (rectangles only), 0..1.</summary>
    public float FillAmount = 1;
    /// <summary>Optional border drawn over a rectangle, in canvas units; 0 for none.</summary>
    public float OutlineThickness;
    public Color OutlineColor = Color.Black;
    public bool RaycastTarget;
    /// <summary>
    /// The panel behind a label or counter: on the high-contrast display it draws solid and dark
    /// (<see cref="UiContrast.Backdrop"/>) with an opaque edge, whatever its own colour.
    /// </summary>
    public bool Backdrop;

    public bool IsHitTarget => RaycastTarget;

    public void Draw(in UiDrawContext context)
    {
        if (Backdrop && context.HighContrast && Shape is ImageShape.Rect or ImageShape.RoundedRect)
        {
            DrawSolid(context);
            return;
        }
        var color = Color * context.Tint;
        var r = context.ScreenRect;
        var list = context.List;
        var fill = MathUtil.Clamp01(FillAmount);
        switch (Shape)
        {
            case ImageShape.Rect or ImageShape.RoundedRect:
            {
                var radius = Shape == ImageShape.RoundedRect ? MathF.Min(context.Pixels(CornerRadius), MathF.Min(r.Width, r.Height) * 0.5f) : 0;
                if (color.A > 0 && fill > 0) list.Rect(r.Min, new Vector2(r.Width * fill, r.Height), color, radius);
                if (OutlineThickness > 0)
                {
                    var outline = OutlineColor * context.Tint;
                    if (outline.A > 0) list.RectOutline(r.Min, r.Size, outline, context.Pixels(OutlineThickness), radius);
                }
                break;
            }
            case ImageShape.Circle:
                if (color.A > 0) list.Circle(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, color);
                break;
            case ImageShape.Ring:
                if (color.A > 0) list.Ring(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, context.Pixels(RingThickness), color);
                break;
            case ImageShape.Icon:
                if (color.A > 0 && !string.IsNullOrEmpty(IconName)) list.Icon(IconName, r.Min, r.Size, color, -Transform.LocalEulerAngles.Z);
                break;
        }
    }

    private void DrawSolid(in UiDrawContext context)
    {
        var r = context.ScreenRect;
        var radius = Shape == ImageShape.RoundedRect ? MathF.Min(context.Pixels(CornerRadius), MathF.Min(r.Width, r.Height) * 0.5f) : 0;
        // Only a fade (the canvas's or a group's) may thin it; its own see-through colour may not.
        var alpha = context.Tint.A;
        context.List.Rect(r.Min, r.Size, UiContrast.Backdrop.WithAlpha(alpha), radius);
        var edge = OutlineThickness > 0 && OutlineColor.A > 0 ? OutlineColor.WithAlpha(1) : UiContrast.Edge;
        var thickness = MathF.Max(OutlineThickness, UiContrast.EdgeThickness);
        context.List.RectOutline(r.Min, r.Size, edge.WithAlpha(alpha), context.Pixels(thickness), radius);
    }
}
