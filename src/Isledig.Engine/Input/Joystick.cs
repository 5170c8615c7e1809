using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;

namespace Isledig.Engine.Input;

/// <summary>
/// A floating on-screen joystick, placed anywhere under a screen-space canvas. A finger that
/// begins inside <see cref="ActiveArea"/> and is not taken by another UI element brings up the
/// ring centred under it; dragging moves the knob up to <see cref="HandleRange"/> ring radii away.
/// The keyboard (WASD, arrows) and the gamepad's left stick feed the same <see cref="Direction"/>
/// when no finger holds the joystick, so the game reads one value whatever the device.
/// </summary>
public sealed class Joystick : Component, IUiDrawable, IPointerHandler
{
    /// <summary>Where a press may begin, as fractions of the canvas (0,0 bottom left, 1,1 top right).</summary>
    public UiRect ActiveArea = new(0, 0, 1, 0.6f);
    /// <summary>Radius of the ring, in canvas units.</summary>
    public float RingRadius = 110;
    public float KnobRadius = 46;
    /// <summary>How far the knob may travel, in ring radii; full deflection is reached there.</summary>
    public float HandleRange = 1;
    /// <summary>Deflections shorter than this (0..1) read as zero.</summary>
    public float DeadZone = 0.1f;
    public float GamepadDeadZone = 0.15f;
    public bool UseKeyboard = true;
    public bool UseGamepad = true;
    public Color RingFill = new(0, 0, 0, 0.18f);
    public Color RingColor = new(1, 1, 1, 0.45f);
    public float RingThickness = 6;
    public Color KnobColor = new(1, 1, 1, 0.9f);
    /// <summary>Opacity of the ring while no finger holds it, drawn at the element's centre; 0 hides it.</summary>
    public float IdleAlpha;

    private int _finger = -1;
    private Vector2 _centre;
    private Vector2 _knob;
    private Vector2 _touchValue;

    public bool IsPressed => _finger >= 0;
    /// <summary>The finger holding the joystick, or -1.</summary>
    public int FingerId => _finger;
    /// <summary>Where the ring is centred, in canvas units, while pressed.</summary>
    public Vector2 RingCentre => _centre;
    /// <summary>Where the knob is, in canvas units, while pressed.</summary>
    public Vector2 KnobPosition => _centre + _knob;
    /// <summary>The value from the finger alone (zero when released).</summary>
    public Vector2 TouchValue => _touchValue;

    /// <summary>x right, y up, length at most 1: the finger's value while pressed, else the keys, else the gamepad stick. Zero while inactive.</summary>
    public Vector2 Direction
    {
        get
        {
            if (!IsActiveAndEnabled) return Vector2.Zero;
            if (IsPressed) return _touchValue;
            var input = World.Input;
            if (UseKeyboard)
            {
                var keys = KeyVector(input);
                if (keys != Vector2.Zero) return Vector2.Normalize(keys);
            }
            if (UseGamepad)
            {
                var stick = input.GamepadStick;
                var length = stick.Length();
                if (length >= GamepadDeadZone && length > 0) return length > 1 ? stick / length : stick;
            }
            return Vector2.Zero;
        }
    }

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    /// <summary>The movement keys held this frame as a vector with components in {-1, 0, 1}.</summary>
    public static Vector2 KeyVector(InputState input)
    {
        var x = (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right) ? 1 : 0) - (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left) ? 1 : 0);
        var y = (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up) ? 1 : 0) - (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.Down) ? 1 : 0);
        return new Vector2(x, y);
    }

    protected override void OnEnable() => UiSystem.Of(World).Register(this);

    protected override void OnDisable()
    {
        UiSystem.Of(World).Unregister(this);
        Release();
    }

    /// <summary>Takes a finger that began on no UI element if it began inside the active area.</summary>
    internal bool TryBegin(in PointerEvent e)
    {
        if (IsPressed || !IsActiveAndEnabled) return false;
        var canvas = GameObject.GetComponentInParent<Canvas>();
        if (canvas is null || !canvas.Enabled) return false;
        var point = canvas.ScreenToCanvas(e.Position);
        var size = canvas.CanvasSize;
        if (size.X <= 0 || size.Y <= 0 || !ActiveArea.Contains(point / size)) return false;
        _finger = e.FingerId;
        _centre = point;
        _knob = Vector2.Zero;
        _touchValue = Vector2.Zero;
        return true;
    }

    void IPointerHandler.OnPointerDrag(in PointerEvent e)
    {
        if (e.FingerId != _finger || GameObject.GetComponentInParent<Canvas>() is not { } canvas) return;
        var offset = canvas.ScreenToCanvas(e.Position) - _centre;
        var range = RingRadius * HandleRange;
        if (range <= 0)
        {
            _knob = _touchValue = Vector2.Zero;
            return;
        }
        var length = offset.Length();
        if (length > range) offset *= range / length;
        _knob = offset;
        var value = offset / range;
        _touchValue = value.Length() < DeadZone ? Vector2.Zero : value;
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e)
    {
        if (e.FingerId == _finger) Release();
    }

    void IPointerHandler.OnPointerCancel(in PointerEvent e)
    {
        if (e.FingerId == _finger) Release();
    }

    private void Release()
    {
        _finger = -1;
        _knob = Vector2.Zero;
        _touchValue = Vector2.Zero;
    }

    public void Draw(in UiDrawContext context)
    {
        Vector2 centre;
        float alpha;
        if (IsPressed)
        {
            centre = _centre;
            alpha = 1;
        }
        else if (IdleAlpha > 0)
        {
            centre = context.Layout.CanvasRect.Center;
            alpha = IdleAlpha;
        }
        else return;

        var canvas = context.Canvas;
        var tint = context.Tint.WithAlpha(context.Tint.A * alpha);
        var k = canvas.PixelsPerUnit.Y;
        var at = canvas.CanvasToScreen(centre);
        var list = context.List;
        list.Circle(at, RingRadius * k, RingFill * tint);
        list.Ring(at, RingRadius * k, RingThickness * k, RingColor * tint);
        list.Circle(canvas.CanvasToScreen(centre + (IsPressed ? _knob : Vector2.Zero)), KnobRadius * k, KnobColor * tint);
    }
}
