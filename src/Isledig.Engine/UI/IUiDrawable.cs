using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.UI;

/// <summary>What a widget needs to draw itself: where its element lies on the screen and how its canvas tints it.</summary>
public readonly struct UiDrawContext
{
    public UiDrawContext(DrawList2D list, Canvas canvas, in UiLayout layout, Color tint, bool highContrast = false)
    {
        HighContrast = highContrast;
        List = list;
        Canvas = canvas;
        Layout = layout;
        Tint = tint;
        ScreenRect = canvas.CanvasToScreen(layout.CanvasRect);
        PixelsPerUnit = canvas.PixelsPerUnit * new Vector2(MathF.Abs(layout.Scale.X), MathF.Abs(layout.Scale.Y));
    }

    public DrawList2D List { get; }
    public Canvas Canvas { get; }
    public UiLayout Layout { get; }
    /// <summary>Colour multiplier from the canvas, groups and buttons above (alpha fades included).</summary>
    public Color Tint { get; }
    /// <summary>The player asked for the high-contrast display (<see cref="UiSystem.HighContrast"/>).</summary>
    public bool HighContrast { get; }
    /// <summary>The element's rectangle in screen pixels.</summary>
    public UiRect ScreenRect { get; }
    /// <summary>Screen pixels per canvas unit of the element, its scales included.</summary>
    public Vector2 PixelsPerUnit { get; }

    /// <summary>Converts a length in the element's units (radii, font sizes, outlines) to pixels.</summary>
    public float Pixels(float units) => units * PixelsPerUnit.Y;
}

/// <summary>A widget that adds draw commands for its element, in the canvas's painter's order.</summary>
public interface IUiDrawable
{
    void Draw(in UiDrawContext context);
}
