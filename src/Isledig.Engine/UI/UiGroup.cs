using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;

namespace Isledig.Engine.UI;

/// <summary>
/// Fades, blocks or disables a whole subtree of UI, and shows or hides it with an optional
/// fade. While a fade-out runs the subtree no longer catches touches, so a closing popup
/// cannot be pressed again. Fades run on unscaled time by default: a slowed-down game must
/// not slow its menus.
/// </summary>
public sealed class UiGroup : Component
{
    /// <summary>Multiplies the alpha of everything in the subtree.</summary>
    public float Alpha = 1;
    /// <summary>When false, buttons and sliders in the subtree do not respond (they still catch touches).</summary>
    public bool Interactable = true;
    /// <summary>When false, nothing in the subtree catches touches; they fall through to what lies behind.</summary>
    public bool BlocksRaycasts = true;
    /// <summary>Fade used by <see cref="Show()"/> and <see cref="Hide()"/>; 0 switches at once.</summary>
    public float FadeDuration;
    public bool UseUnscaledTime = true;

    private Routine? _fade;
    private bool _fadingOut;

    /// <summary>Whether the subtree catches touches now (false during a fade-out).</summary>
    public bool IsBlocking => BlocksRaycasts && !_fadingOut;

    /// <summary>Active and not on its way out.</summary>
    public bool IsShown => GameObject.ActiveSelf && !_fadingOut;

    public void Show() => Show(FadeDuration);

    /// <summary>Activates the object, fading in from transparent over <paramref name="fade"/> seconds when it was hidden.</summary>
    public void Show(float fade)
    {
        StopFade();
        _fadingOut = false;
        if (!GameObject.ActiveSelf)
        {
            if (fade > 0) Alpha = 0;
            GameObject.SetActive(true);
        }
        if (fade <= 0 || !IsActiveAndEnabled)
        {
            Alpha = 1;
            return;
        }
        _fade = StartRoutine(FadeTo(1, fade, deactivate: false));
    }

    public void Hide() => Hide(FadeDuration);

    /// <summary>Fades out over <paramref name="fade"/> seconds, then deactivates the object (at once for 0).</summary>
    public void Hide(float fade)
    {
        StopFade();
        if (!GameObject.ActiveSelf) return;
        if (fade <= 0 || !IsActiveAndEnabled)
        {
            _fadingOut = false;
            GameObject.SetActive(false);
            return;
        }
        _fadingOut = true;
        _fade = StartRoutine(FadeTo(0, fade, deactivate: true));
    }

    /// <summary>False when a group on the object or above it disables interaction or is fading out.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        // Asked for every button every frame: walk the lists by index, which allocates nothing.
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UiGroup { IsDestroyed: false, Enabled: true } g && (!g.Interactable || g._fadingOut)) return false;
        }
        return true;
    }

    protected override void OnDisable()
    {
        // Cut off mid-fade (a parent went away): finish what the fade was for.
        _fade = null;
        if (_fadingOut)
        {
            _fadingOut = false;
            GameObject.SetActive(false);
        }
        Alpha = 1;
    }

    private void StopFade()
    {
        StopRoutine(_fade);
        _fade = null;
    }

    private IEnumerator<object?> FadeTo(float target, float duration, bool deactivate)
    {
        var start = Alpha;
        for (var t = 0f; t < duration; t += UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime)
        {
            Alpha = MathUtil.Lerp(start, target, t / duration);
            yield return null;
        }
        Alpha = target;
        _fade = null;
        if (!deactivate) yield break;
        _fadingOut = false;
        GameObject.SetActive(false);
        // Whoever activates it next, with or without a fade, should not find it invisible.
        Alpha = 1;
    }
}
