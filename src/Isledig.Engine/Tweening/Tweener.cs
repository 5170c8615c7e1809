namespace Isledig.Engine.Tweening;

/// <summary>A tween of one value of type <typeparamref name="T"/> from its value at start to an end
/// value, read and written through a getter and a setter.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private Func<T>? _getter;
    private Action<T>? _setter;
    private T _endSetting;

    private protected Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T end, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = end;
    }

    /// <summary>For tweeners that read and write their value themselves (<see cref="Read"/>, <see cref="Write"/>).</summary>
    private protected Tweener(TweenManager manager, T end, float duration, bool register)
        : base(manager, duration, register)
        => _endSetting = end;

    private protected virtual T Read() => _getter!();

    private protected virtual void Write(T value) => _setter!(value);

    /// <summary>Makes a recycled tweener a new one towards <paramref name="end"/>.</summary>
    private protected void ResetTweener(T end, float duration)
    {
        ResetState(duration, Ease.OutQuad);
        _endSetting = end;
        StartValue = default;
        EndValue = default;
        IsFrom = false;
        Snapping = false;
        EndProvider = null;
    }

    /// <summary>Makes a recycled tweener a new one towards <paramref name="end"/>, read and written
    /// through <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    private protected void ResetTweener(Func<T> getter, Action<T> setter, T end, float duration)
    {
        ResetTweener(end, duration);
        _getter = getter;
        _setter = setter;
    }

    /// <summary>Makes a recycled tween of a value read and written through <paramref name="getter"/>
    /// and <paramref name="setter"/> a new one, and registers it with its manager again.</summary>
    internal void Reuse(Func<T> getter, Action<T> setter, T end, float duration)
    {
        ResetTweener(getter, setter, end, duration);
        Manager.Register(this);
    }

    /// <summary>Lets go of the getter and setter too, for a tweener kept waiting in a pool.</summary>
    internal override void Forget()
    {
        base.Forget();
        _getter = null;
        _setter = null;
    }

    public T StartValue { get; private set; }
    public T EndValue { get; private set; }

    /// <summary>Plays from the given value to the value at start instead.</summary>
    public bool IsFrom { get; internal set; }

    /// <summary>Rounds written values to whole numbers.</summary>
    public bool Snapping { get; internal set; }

    /// <summary>Works out the end when the tween starts (look-at targets that depend on the position then).</summary>
    internal Func<T>? EndProvider { get; set; }

    private protected override void Startup()
    {
        var current = Read();
        var given = EndProvider is null ? _endSetting : EndProvider();
        if (IsRelative) given = Offset(current, given);
        if (IsFrom)
        {
            StartValue = given;
            EndValue = current;
        }
        else
        {
            StartValue = current;
            EndValue = given;
        }
    }

    private protected override void ApplyLoop(int loop, float local, bool silent)
    {
        var p = EvaluateEase(Progress(loop, local));
        var loops = LoopType == LoopType.Incremental && CanIncrement ? loop : 0;
        T value;
        if (loops == 0 && p == 0f) value = StartValue;
        else if (loops == 0 && p == 1f) value = EndValue;
        else value = Interpolate(StartValue, EndValue, p + loops);
        if (Snapping) value = Snap(value);
        Write(value);
    }

    /// <summary>The value at <paramref name="t"/> of the way (beyond 1 for overshooting eases and
    /// incremental loops).</summary>
    private protected abstract T Interpolate(T start, T end, float t);

    /// <summary><paramref name="value"/> plus <paramref name="change"/>, for relative end values.</summary>
    private protected abstract T Offset(T value, T change);

    private protected virtual T Snap(T value) => value;

    private protected virtual bool CanIncrement => true;
}
