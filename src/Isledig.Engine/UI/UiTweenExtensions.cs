using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Tweening;

namespace Isledig.Engine.UI;

/// <summary>
/// Tweens of UI values, owned by the element's transform (so <c>DoKill</c> on it stops them and
/// they die with it). They run on unscaled time: a game slowed down for a moment must not slow
/// its interface.
/// </summary>
public static class UiTweenExtensions
{
    /// <summary>Moves the element's anchored position to <paramref name="end"/>.</summary>
    public static Tweener<Vector2> DoAnchorPos(this RectTransform rect, Vector2 end, float duration, bool snapping = false)
    {
        var tween = Tweens.ToVector2(rect.Transform, () => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetUpdate(true);
        return snapping ? tween.SetSnapping() : tween;
    }

    /// <summary>
    /// Fire and forget: <see cref="DoAnchorPos"/> with <paramref name="ease"/>, known by
    /// <paramref name="id"/>, without handing out the tween, which the manager reuses once it is
    /// over; it reads and writes the position through the element's own kept accessors, so sliding
    /// a panel in and out makes nothing in steady play. Stop it with
    /// <see cref="TweenManager.KillById"/> or <c>DoKill</c> on the element's transform.
    /// </summary>
    public static void PlayAnchorPos(this RectTransform rect, Vector2 end, float duration, Ease ease, object id, Action? onComplete = null) =>
        Tweens.ManagerOf(rect.Transform).RentVector2(rect.AnchorGetter, rect.AnchorSetter, end, duration)
            .SetTarget(rect.Transform).SetUpdate(true).SetEase(ease).SetId(id).OnComplete(onComplete);

    /// <summary>Fades the label's alpha, keeping the red, green and blue it has at each step.</summary>
    public static Tweener<float> DoFade(this UiLabel label, float alpha, float duration) =>
        Tweens.ToFloat(label.Transform, () => label.Color.A, a => label.Color = label.Color.WithAlpha(a), alpha, duration).SetUpdate(true);

    public static Tweener<Color> DoColor(this UiImage image, Color end, float duration) =>
        Tweens.To(Tweens.ManagerOf(image.Transform), () => image.Color, c => image.Color = c, end, duration).SetTarget(image.Transform).SetUpdate(true);

    /// <summary>Fire and forget: <see cref="DoValue"/> known by <paramref name="id"/>, without handing out the
    /// tween, which the manager reuses once it is over; it goes through the slider's own kept
    /// accessors, so moving a progress bar makes nothing in steady play. Stop it with
    /// <see cref="TweenManager.KillById"/>.</summary>
    public static void PlayValue(this UiSlider slider, float end, float duration, object id) =>
        Tweens.ManagerOf(slider.Transform).RentFloat(slider.ValueGetter, slider.ValueSetterWithoutNotify, end, duration)
            .SetTarget(slider.Transform).SetUpdate(true).SetId(id);

    /// <summary>Moves the slider's value without notifying its listeners.</summary>
    public static Tweener<float> DoValue(this UiSlider slider, float end, float duration) =>
        Tweens.ToFloat(slider.Transform, () => slider.Value, slider.SetValueWithoutNotify, end, duration).SetUpdate(true);
}
