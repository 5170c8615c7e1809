using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

/// <summary>
/// A horizontal bar filled from the left in proportion to <see cref="Value"/> between
/// <see cref="MinValue"/> and <see cref="MaxValue"/>. When interactable, pressing the bar and
/// dragging sets the value under the finger; otherwise it is a progress bar.
/// </summary>
public sealed class UiSlider : Component, IUiDrawable, IPointerHandler, IUiHitTarget
{
    public float MinValue;
    public float MaxValue = 1;
    public bool WholeNumbers;
    public bool Interactable = true;
    public Color BackgroundColor = new(0, 0, 0, 0.35f);
    public Color FillColor = Color.FromHex("#58c35a");
    public Color HandleColor = Color.White;
    public bool ShowHandle = true;
    /// <summary>Handle radius in canvas units; 0 makes it as tall as the bar.</summary>
    public float HandleRadius;
    /// <summary>Corner radius of the bar in canvas units; negative rounds fully (half the height).</summary>
    public float CornerRadius = -1;

    /// <summary>Listeners of value changes made through <see cref="Value"/> or dragging.</summary>
    public readonly UiEvent<float> OnValueChanged = new();

    [Authored] private float _value;
    private int _finger = -1;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0 : MathUtil.Clamp01((_value - MinValue) / (MaxValue - MinValue));
        set => Value = MathUtil.Lerp(MinValue, MaxValue, MathUtil.Clamp01(value));
    }

    public bool IsDragging => _finger >= 0;

    public bool IsHitTarget => true;

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    // Made once: tweens of the value read and write through these.
    private Func<float>? _valueGetter;
    private Action<float>? _valueSetter;

    internal Func<float> ValueGetter => _valueGetter ??= () => Value;
    internal Action<float> ValueSetterWithoutNotify => _valueSetter ??= SetValueWithoutNotify;

    private void Set(float value, bool notify)
    {
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        if (value == _value) return;
        _value = value;
        if (notify) OnValueChanged.Invoke(value);
    }

    private bool CanDrag => Interactable && UiGroup.AllowsInteraction(GameObject);

    void IPointerHandler.OnPointerDown(in PointerEvent e)
    {
        if (_finger >= 0 || !CanDrag) return;
        _finger = e.FingerId;
        SetFromScreen(e.Position);
    }

    void IPointerHandler.OnPointerDrag(in PointerEvent e)
    {
        if (e.FingerId == _finger && CanDrag) SetFromScreen(e.Position);
    }

    void IPointerHandler.OnPointerUp(in PointerEvent e)
    {
        if (e.FingerId == _finger) _finger = -1;
    }

    void IPointerHandler.OnPointerCancel(in PointerEvent e)
    {
        if (e.FingerId == _finger) _finger = -1;
    }

    protected override void OnDisable() => _finger = -1;

    private void SetFromScreen(Vector2 screen)
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var r = rt.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (screen.X - r.X) / r.Width;
    }

    public void Draw(in UiDrawContext context)
    {
        var r = context.ScreenRect;
        var list = context.List;
        var radius = CornerRadius < 0 ? r.Height * 0.5f : MathF.Min(context.Pixels(CornerRadius), r.Height * 0.5f);
        var background = BackgroundColor * context.Tint;
        if (background.A > 0) list.Rect(r.Min, r.Size, background, radius);
        var t = NormalizedValue;
        var fill = FillColor * context.Tint;
        if (fill.A > 0 && t > 0) list.Rect(r.Min, new Vector2(r.Width * t, r.Height), fill, radius);
        if (!ShowHandle) return;
        var handle = HandleColor * context.Tint;
        var handleRadius = HandleRadius > 0 ? context.Pixels(HandleRadius) : r.Height * 0.5f;
        if (handle.A > 0) list.Circle(new Vector2(r.X + r.Width * t, r.Center.Y), handleRadius, handle);
    }
}
