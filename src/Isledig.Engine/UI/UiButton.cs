using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

/// <summary>
/// Clicks when a finger that pressed it lifts while still inside it. While held inside, the
/// element and everything under it shrink by <see cref="PressedScale"/> and take
/// <see cref="PressedTint"/>; a button that cannot be used takes <see cref="DisabledTint"/>.
/// The button's rectangle catches touches whether or not it is interactable.
/// </summary>
public sealed class UiButton : Component, IPointerHandler, IUiHitTarget, IUiDrawable
{
    public bool Interactable = true;
    /// <summary>The ring drawn round a button that keys have focused (see <see cref="UiFocus"/>).</summary>
    public Color FocusColor = new(1f, 0.9f, 0.35f);
    public float FocusThickness = 4;
    public float FocusCornerRadius = 16;
    public float PressedScale = 0.94f;
    public Color PressedTint = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.85f);
    /// <summary>Whether the button answers a press by shrinking and darkening; clicks work either way.</summary>
    public bool Transition = true;

    /// <summary>Listeners of clicks; belongs to this button (copies get their own).</summary>
    public readonly UiEvent OnClick = new();

    private int _finger = -1;
    private bool _inside;

    public bool IsHitTarget => true;

    /// <summary>True while a finger that pressed the button is held inside it.</summary>
    public bool IsPressed => _finger >= 0 && _inside;

    /// <summary>Usable: interactable itself and under no group that blocks interaction.</summary>
    public bool IsInteractable => Interactable && UiGroup.AllowsInteraction(GameObject);

    /// <summary>Clicks as if tapped (tutorials, keyboard shortcuts); does nothing when not interactable.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        if (GameObject.World is { } world) UiSystem.Of(world).NotifyClicked(this);
        OnClick.Invoke();
    }

    void IPointerHandler.OnPointerDown(in PointerEvent e)
    {
        if (_finger >= 0 || !IsInteractable) return;
        _finger = e.FingerId;
        _inside = true;
    }

    void IPointerHandler.OnPointerDrag(in PointerEvent e)
    {
        if (e.FingerId == _finger) _inside = Contains(e.Position);
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e)
    {
        if (e.FingerId != _finger) return;
        _finger = -1;
        _inside = false;
        if (Contains(e.Position)) Click();
    }

    void IPointerHandler.OnPointerCancel(in PointerEvent e)
    {
        if (e.FingerId != _finger) return;
        _finger = -1;
        _inside = false;
    }

    protected override void OnDisable()
    {
        _finger = -1;
        _inside = false;
    }

    private bool Contains(Vector2 screen) => GetComponent<RectTransform>()?.ContainsScreenPoint(screen) ?? false;

    /// <summary>True while keys have put the focus on this button and the focus ring shows.</summary>
    public bool ShowsFocus => GameObject.World is { } w && w.TryGetSystem<UiFocus>() is { IsFocusVisible: true } f && f.Focused == this;

    public void Draw(in UiDrawContext context)
    {
        if (!ShowsFocus) return;
        var r = context.ScreenRect;
        var pad = context.Pixels(FocusThickness + 2);
        var color = FocusColor * context.Tint;
        var radius = MathF.Min(context.Pixels(FocusCornerRadius) + pad, MathF.Min(r.Width, r.Height) * 0.5f + pad);
        context.List.RectOutline(r.Min - new Vector2(pad), r.Size + new Vector2(2 * pad), color, context.Pixels(FocusThickness), radius);
    }

    internal void ApplyVisual(ref UiLayout layout, ref Color tint)
    {
        if (!IsInteractable) tint *= DisabledTint;
        else if (IsPressed && Transition)
        {
            tint *= PressedTint;
            layout = layout.WithScale(layout.Scale * PressedScale);
        }
    }
}
