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

    public bool IsHitTarget => RaycastTarget;

    public void Draw(in UiDrawContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var size = context.Pixels(FontSize);
        if (size < 0.5f) return;
        var r = context.ScreenRect;
        var list = context.List;
        if (Effect != LabelEffect.None)
        {
            var shade = EffectColor * context.Tint;
            var d = context.Pixels(EffectDistance);
            if (shade.A > 0)
            {
                if (Effect == LabelEffect.Shadow) list.Text(Text, r.Min + new Vector2(d, d), r.Size, size, shade, Align);
                else
                    foreach (var o in Offsets)
                        list.Text(Text, r.Min + o * d, r.Size, size, shade, Align);
            }
        }
        var color = Color * context.Tint;
        if (color.A > 0) list.Text(Text, r.Min, r.Size, size, color, Align, richColors: true);
    }

    private static readonly Vector2[] Offsets = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1)];
}
