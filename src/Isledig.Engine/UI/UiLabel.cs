using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

public enum LabelEffect { None, Outline, Shadow }

/// <summary>A text laid out in its element. Font size is in canvas units, so text grows and shrinks with the canvas and the element's scale.</summary>
public sealed class UiLabel : Component, IUiDrawable, IUiHitTarget
{
    public string Text = "";
    public float FontSize = 28;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    /// <summary>An outline (four offset copies) or a drop shadow drawn beneath the text, for legibility over the scene.</summary>
    public LabelEffect Effect = LabelEffect.None;
    public Color EffectColor = new(0, 0, 0, 0.75f);
    /// <summary>Offset of the outline or shadow, in canvas units.</summary>
    public float EffectDistance = 2;
    public bool RaycastTarget;
    /// <summary>Draw smaller than <see cref="FontSize"/> where the text would not fit its rectangle (never below <see cref="MinFontSize"/>).</summary>
    public bool ShrinkToFit;
    public float MinFontSize = 12;
    /// <summary>The text's colour on the high-contrast display, where its own would not stand out on a dark backdrop (its own alpha stays).</summary>
    public Color? ContrastColor;
    /// <summary>On the high-contrast display, draw a solid backdrop of the label's own behind its text (for a label with no panel under it).</summary>
    public bool Plate;

    // Measured once per text: a text's size grows linearly with its font size.
    private string? _measuredText;
    private Vector2 _sizePerUnit;
    private string? _plateText;
    private Vector2 _plateSizePerUnit;

    public bool IsHitTarget => RaycastTarget;

    public void Draw(in UiDrawContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var r = context.ScreenRect;
        var size = context.Pixels(FittedFontSize(r.Size / MathF.Max(1e-6f, context.PixelsPerUnit.Y)));
        if (size < 0.5f) return;
        var list = context.List;
        var own = Color;
        if (context.HighContrast)
        {
            // Its own alpha stays: a label may fade in and out by it.
            own = (ContrastColor ?? own).WithAlpha(own.A);
            if (Plate && own.A > 0) DrawPlate(context, r, size, own.A);
        }
        if (Effect != LabelEffect.None)
        {
            // The outline or shadow fades with the text.
            var shade = EffectColor.WithAlpha(EffectColor.A * own.A) * context.Tint;
            var d = context.Pixels(EffectDistance);
            if (shade.A > 0)
            {
                if (Effect == LabelEffect.Shadow) list.Text(Text, r.Min + new Vector2(d, d), r.Size, size, shade, Align);
                else
                    foreach (var o in Offsets)
                        list.Text(Text, r.Min + o * d, r.Size, size, shade, Align);
            }
        }
        var color = own * context.Tint;
        if (color.A > 0) list.Text(Text, r.Min, r.Size, size, color, Align, richColors: true);
    }

    /// <summary>A solid dark rounded plate round the text as it is laid out in its rectangle.</summary>
    private void DrawPlate(in UiDrawContext context, UiRect r, float size, float fade)
    {
        // Measured once per text, as for shrinking: a text's size grows linearly with its font size.
        if (!ReferenceEquals(_plateText, Text))
        {
            _plateText = Text;
            _plateSizePerUnit = TextMetrics.Measure(RichTextRuns.Plain(Text), 100) / 100;
        }
        var text = _plateSizePerUnit * size;
        var pad = size * UiContrast.PlatePadding;
        var width = MathF.Min(r.Width, text.X) + 2 * pad;
        var height = text.Y + pad;
        var x = Align switch
        {
            TextAlign.Left => r.X - pad,
            TextAlign.Right => r.X + r.Width - width + pad,
            _ => r.X + (r.Width - width) * 0.5f,
        };
        var y = r.Y + (r.Height - height) * 0.5f;
        var alpha = context.Tint.A * fade;
        context.List.Rect(new Vector2(x, y), new Vector2(width, height), UiContrast.Backdrop.WithAlpha(alpha), height * 0.3f);
        context.List.RectOutline(new Vector2(x, y), new Vector2(width, height), UiContrast.Edge.WithAlpha(alpha), context.Pixels(UiContrast.EdgeThickness), height * 0.3f);
    }

    /// <summary>The font size the text is drawn at in a rectangle of <paramref name="units"/> (canvas units).</summary>
    public float FittedFontSize(Vector2 units)
    {
        if (!ShrinkToFit || string.IsNullOrEmpty(Text)) return FontSize;
        if (!ReferenceEquals(_measuredText, Text))
        {
            _measuredText = Text;
            _sizePerUnit = TextMetrics.Measure(Text, 100) / 100;
        }
        var fit = FontSize;
        if (_sizePerUnit.X > 0) fit = MathF.Min(fit, units.X / _sizePerUnit.X);
        if (_sizePerUnit.Y > 0) fit = MathF.Min(fit, units.Y / _sizePerUnit.Y);
        return MathF.Max(MathF.Min(MinFontSize, FontSize), fit);
    }

    private static readonly Vector2[] Offsets = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];
}
