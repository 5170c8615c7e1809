using Isledig.Engine.Rendering;

namespace Isledig.Engine.UI;

/// <summary>
/// The colours of the high-contrast display (<see cref="UiSystem.HighContrast"/>): every marked
/// backdrop (<see cref="UiImage.Backdrop"/>) turns solid and dark with a light edge, and dark
/// text on one takes a light colour (<see cref="UiLabel.ContrastColor"/>).
/// </summary>
public static class UiContrast
{
    public static readonly Color Backdrop = new(0.02f, 0.025f, 0.04f, 1f);
    public static readonly Color Edge = new(1f, 1f, 1f, 1f);
    public static readonly Color Text = new(1f, 1f, 1f, 1f);
    /// <summary>Width of the light edge round a backdrop, in canvas units, where it has none of its own.</summary>
    public const float EdgeThickness = 2f;
    /// <summary>Room round a plated label's text, as a fraction of its font size.</summary>
    public const float PlatePadding = 0.3f;

    /// <summary>Relative luminance of a colour (sRGB), 0 for black to 1 for white.</summary>
    public static float Luminance(Color c)
    {
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>Contrast ratio of two colours, from 1 (the same) to 21 (black on white).</summary>
    public static float Ratio(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
