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
public sealed class UiButton : Component, IPointerHandler, IUiHitTarget
{
    public bool Interactable = true;
    public float PressedScale = 0.94f;
    public Color PressedTint = new(0.82f, 0.82f, 0.82f);
    public Color DisabledTint = new(0.6f, 0.6f, 0.6f, 0.85f);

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

    protected internal override void OnDisable()
    {
        _finger = -1;
        _inside = false;
    }

    private bool Contains(Vector2 screen) => GetComponent<RectTransform>()?.ContainsScreenPoint(screen) ?? false;

    internal void ApplyVisual(ref UiLayout layout, ref Color tint)
    {
        if (!IsInteractable) tint *= DisabledTint;
        else if (IsPressed)
        {
            tint *= PressedTint;
            layout = layout.WithScale(layout.Scale * PressedScale);
        }
    }
}
