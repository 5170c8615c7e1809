using Isledig.Engine.Scenes;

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

    private Fade? _fade;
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
        _fade = TakeFade().Begin(1, fade, deactivate: false);
        RunRoutine(_fade);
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
        _fade = TakeFade().Begin(0, fade, deactivate: true);
        RunRoutine(_fade);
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

    // Two fades are made with the group, so its first show or hide makes nothing either, nor does the
    // first opening of a popup whose group has never been switched on, nor a hide that comes while the
    // show's fade is still stopping (a question walked away from at once).
    public UiGroup()
    {
        _freeFades.Push(new Fade(this));
        _freeFades.Push(new Fade(this));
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
        _fade?.Stop();
        _fade = null;
    }

    // A fade is a step object of the group's own, reused once it has ended, and run as a routine
    // nobody holds, so showing or hiding a popup makes no garbage. One cut off by a deactivation
    // never ends and is left to the collector.
    private readonly Stack<Fade> _freeFades = new();

    private Fade TakeFade() => _freeFades.TryPop(out var fade) ? fade : new Fade(this);

    /// <summary>Moves the alpha from where it is to the target over the duration, a step a frame;
    /// a fade-out then deactivates the object. Stopped (<see cref="Stop"/>), its next step ends it
    /// without touching anything.</summary>
    private sealed class Fade(UiGroup owner) : IEnumerator<object?>
    {
        private float _start;
        private float _target;
        private float _duration;
        private float _t;
        private bool _deactivate;
        private bool _begun;
        private bool _stopped;

        public object? Current => null;
        object? System.Collections.IEnumerator.Current => null;

        public Fade Begin(float target, float duration, bool deactivate)
        {
            (_target, _duration, _deactivate) = (target, duration, deactivate);
            _begun = false;
            _stopped = false;
            return this;
        }

        public void Stop() => _stopped = true;

        public bool MoveNext()
        {
            if (_stopped) return End();
            if (!_begun)
            {
                _begun = true;
                _start = owner.Alpha;
                _t = 0f;
            }
            else _t += owner.UseUnscaledTime ? owner.Time.UnscaledDeltaTime : owner.Time.DeltaTime;
            if (_t < _duration)
            {
                owner.Alpha = MathUtil.Lerp(_start, _target, _t / _duration);
                return true;
            }
            owner.Alpha = _target;
            owner._fade = null;
            if (_deactivate)
            {
                owner._fadingOut = false;
                owner.GameObject.SetActive(false);
                // Whoever activates it next, with or without a fade, should not find it invisible.
                owner.Alpha = 1;
            }
            return End();
        }

        private bool End()
        {
            owner._freeFades.Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }
}
