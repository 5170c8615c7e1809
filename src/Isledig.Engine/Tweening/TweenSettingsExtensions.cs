namespace Isledig.Engine.Tweening;

/// <summary>The fluent settings of every tween and sequence; each returns the tween it was given.
/// Settings that shape the timeline (loops, delay, relative, from) must be made before the tween
/// starts, and loops and delay before it is added to a sequence.</summary>
public static class TweenSettingsExtensions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>Eases with a curve of its own (0 → 0 and 1 → 1 expected).</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 without end).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        CheckLayout(tween, nameof(SetLoops));
        tween.Loops = loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before the first loop (once, not per loop).</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        CheckLayout(tween, nameof(SetDelay));
        tween.Delay = MathF.Max(0, delay);
        return tween;
    }

    /// <summary>Reads the end value as a change from the value at start.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : Tween
    {
        CheckNotStarted(tween, nameof(SetRelative));
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>With <paramref name="unscaled"/> the tween ignores the time scale.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.AssignTarget(target);
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>With false a completed tween stays alive (paused at its end) so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Plays from the given value to the current one.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween, bool relative = false) where TValue : struct
    {
        CheckNotStarted(tween, nameof(From));
        tween.IsFrom = true;
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Rounds written values to whole numbers.</summary>
    public static Tweener<TValue> SetSnapping<TValue>(this Tweener<TValue> tween, bool snapping = true) where TValue : struct
    {
        tween.Snapping = snapping;
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetCallback(TweenCallback.Start, action);
        return tween;
    }

    /// <summary>After every step that changed the tween's values.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetCallback(TweenCallback.Update, action);
        return tween;
    }

    /// <summary>At the end of every loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetCallback(TweenCallback.StepComplete, action);
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetCallback(TweenCallback.Complete, action);
        return tween;
    }

    /// <summary>When the tween is killed, by hand or after completing (not when its target is destroyed).</summary>
    public static T OnKill<T>(this T tween, Action? action) where T : Tween
    {
        tween.SetCallback(TweenCallback.Kill, action);
        return tween;
    }

    public static T Pause<T>(this T tween) where T : Tween
    {
        tween.IsPaused = true;
        return tween;
    }

    public static T Play<T>(this T tween) where T : Tween
    {
        tween.IsPaused = false;
        return tween;
    }

    private static void CheckLayout(Tween tween, string what)
    {
        if (tween.Parent is not null)
            throw new InvalidOperationException($"{what} must be called before {tween} is added to a sequence.");
        CheckNotStarted(tween, what);
    }

    private static void CheckNotStarted(Tween tween, string what)
    {
        if (tween.IsStarted) throw new InvalidOperationException($"{what} must be called before {tween} starts.");
    }
}
