using Isledig.Engine.Rendering;

namespace Isledig.Engine.Tweening;

/// <summary>Colour tweens of a material, targeted at the material. A material does not know its world,
/// so the short forms run on <see cref="TweenManager.Current"/>.</summary>
public static class MaterialTweenExtensions
{
    public static Tweener<Color> DoColor(this Material m, Color end, float duration) => m.DoColor(TweenManager.Current, end, duration);

    public static Tweener<Color> DoColor(this Material m, TweenManager manager, Color end, float duration) =>
        Tweens.To(manager, () => m.Color, c => m.Color = c, end, duration).SetTarget(m);

    /// <summary>Tweens the alpha alone, keeping the colour's red, green and blue as they are at each step.</summary>
    public static Tweener<float> DoFade(this Material m, float alpha, float duration) => m.DoFade(TweenManager.Current, alpha, duration);

    public static Tweener<float> DoFade(this Material m, TweenManager manager, float alpha, float duration) =>
        Tweens.To(manager, () => m.Color.A, a => m.Color = m.Color with { A = a }, alpha, duration).SetTarget(m);
}
