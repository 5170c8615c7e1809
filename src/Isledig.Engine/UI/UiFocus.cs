using Isledig.Engine.Input;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

/// <summary>
/// Keyboard and gamepad use of popups. The most recently opened <see cref="UiFocusScope"/> that is
/// still open and shown owns the keys: Enter or the gamepad's A clicks its focused button (its
/// default button until the player moves the focus; Space too), Escape or B clicks its cancel
/// button, and Tab, the arrows or the d-pad move the focus through its buttons. The pause menu
/// leaves Escape to an open popup. The focus ring shows once a key has
/// moved it and hides again at the next touch, so mouse players never see it. Keys are read in the
/// early step, so a popup opened by this frame's press does not see the same press.
/// </summary>
public sealed class UiFocus : IWorldSystem
{
    private readonly World _world;
    // Room for a few popups open over each other, so the first to open grows nothing.
    private readonly List<UiFocusScope> _open = new(8);
    private UiButton? _focused;

    private UiFocus(World world) => _world = world;

    public static UiFocus Of(World world) => world.TryGetSystem<UiFocus>() ?? world.AddSystem(new UiFocus(world));

    /// <summary>The scope that takes keys now, or none.</summary>
    public UiFocusScope? Active
    {
        get
        {
            for (var i = _open.Count - 1; i >= 0; i--)
                if (_open[i] is { IsDestroyed: false } s && s.GameObject.ActiveInHierarchy) return s;
            return null;
        }
    }

    /// <summary>The button Enter clicks now.</summary>
    public UiButton? Focused => _focused;

    /// <summary>True once keys have moved the focus, until the next touch.</summary>
    public bool IsFocusVisible { get; private set; }

    internal void Opened(UiFocusScope scope)
    {
        _open.Remove(scope);
        _open.Add(scope);
        SetFocus(scope.FirstFocus());
    }

    internal void Closed(UiFocusScope scope)
    {
        if (!_open.Remove(scope)) return;
        if (_focused is not null && IndexIn(scope.Buttons, _focused) >= 0) SetFocus(Active?.FirstFocus());
    }

    private void SetFocus(UiButton? button) => _focused = button;

    void IWorldSystem.EarlyUpdate()
    {
        var input = _world.Input;
        if (input.TouchCount > 0) IsFocusVisible = false;
        var scope = Active;
        if (scope is null) return;
        if (_focused is null || IndexIn(scope.Buttons, _focused) < 0 || !Usable(_focused)) SetFocus(scope.FirstFocus());

        if (input.WasKeyPressed(Key.Escape) || input.WasButtonPressed(GamepadButton.East))
        {
            if (scope.CancelButton is { } cancel && Usable(cancel)) cancel.Click();
            return;
        }
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasButtonPressed(GamepadButton.South))
        {
            if (_focused is { } f && Usable(f)) f.Click();
            return;
        }
        var step = 0;
        if (input.WasKeyPressed(Key.Tab) || input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.Down)
            || input.WasButtonPressed(GamepadButton.DpadRight) || input.WasButtonPressed(GamepadButton.DpadDown)) step = 1;
        else if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.Up)
            || input.WasButtonPressed(GamepadButton.DpadLeft) || input.WasButtonPressed(GamepadButton.DpadUp)) step = -1;
        if (step == 0) return;
        IsFocusVisible = true;
        SetFocus(scope.Next(_focused, step));
    }

    /// <summary>Where the button is in the list, by reference (-1 if absent): the list's own search would
    /// make its type's comparer the first time a popup opens.</summary>
    internal static int IndexIn(List<UiButton> buttons, UiButton button)
    {
        for (var i = 0; i < buttons.Count; i++)
            if (ReferenceEquals(buttons[i], button)) return i;
        return -1;
    }

    internal static bool Usable(UiButton b) => !b.IsDestroyed && b.GameObject.ActiveInHierarchy && b.IsInteractable;
}

/// <summary>
/// The buttons of one popup for keys and gamepads, in the order the focus moves through them.
/// The popup calls <see cref="Open"/> when it opens and <see cref="Close"/> when it closes.
/// </summary>
public sealed class UiFocusScope : Component
{
    public List<UiButton> Buttons = new();
    /// <summary>Focused when the popup opens; the first usable button when none is set.</summary>
    public UiButton? DefaultButton;
    /// <summary>Clicked by Escape or the gamepad's B.</summary>
    public UiButton? CancelButton;

    public bool IsOpen { get; private set; }

    public void Open()
    {
        IsOpen = true;
        if (GameObject.World is { } w) UiFocus.Of(w).Opened(this);
    }

    public void Close()
    {
        IsOpen = false;
        if (GameObject.World is { } w) UiFocus.Of(w).Closed(this);
    }

    protected override void OnDestroy()
    {
        if (IsOpen) Close();
    }

    internal UiButton? FirstFocus()
    {
        if (DefaultButton is { } d && UiFocus.Usable(d)) return d;
        foreach (var b in Buttons)
            if (UiFocus.Usable(b)) return b;
        return null;
    }

    /// <summary>The next usable button after <paramref name="from"/> in <paramref name="step"/>'s direction, wrapping round.</summary>
    internal UiButton? Next(UiButton? from, int step)
    {
        var n = Buttons.Count;
        if (n == 0) return null;
        var at = from is null ? (step > 0 ? -1 : 0) : UiFocus.IndexIn(Buttons, from);
        for (var i = 1; i <= n; i++)
        {
            var b = Buttons[((at + step * i) % n + n) % n];
            if (UiFocus.Usable(b)) return b;
        }
        return from;
    }
}
