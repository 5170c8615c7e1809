using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>
/// A value animated over time, owned by a <see cref="TweenManager"/> (or by the
/// <see cref="Sequence"/> it was added to). A tween waits out its delay, captures its start
/// values on its first step, plays its loops and, once complete, is killed unless auto-kill
/// was turned off. Settings are made with the fluent methods of
/// <see cref="TweenSettingsExtensions"/> before the tween starts.
/// </summary>
public abstract class Tween
{
    // Time is kept in double so that many 1/60 s frames add up to the duration without drift.
    internal const double Epsilon = 1e-6;

    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;
    private double _position;
    private double _delayElapsed;
    private GameObject? _targetObject;
    private int _loops = 1;

    private protected Tween(TweenManager manager, float duration, bool register = true)
    {
        Manager = manager;
        Duration = duration < 0 ? 0 : duration;
        if (register) manager.Register(this);
    }

    /// <summary>Made by the manager for a fire-and-forget tween: nobody outside holds it, so once it is
    /// dead the manager takes it back and hands it out again.</summary>
    internal bool IsPooled { get; init; }

    /// <summary>Lets go of what a dead tween kept waiting in a pool would otherwise keep alive: its
    /// target, callbacks and the objects it animates.</summary>
    internal virtual void Forget()
    {
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        _targetObject = null;
        Target = null;
        Id = null;
        Parent = null;
        CustomEase = null;
    }

    /// <summary>Puts a recycled tween back in the state of a new one with the default settings.</summary>
    private protected void ResetState(float duration, Ease ease)
    {
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        _position = 0;
        _delayElapsed = 0;
        _targetObject = null;
        _loops = 1;
        Target = null;
        Id = null;
        Parent = null;
        Duration = duration < 0 ? 0 : duration;
        LoopType = LoopType.Restart;
        Delay = 0;
        Ease = ease;
        CustomEase = null;
        IsRelative = false;
        IsUnscaled = false;
        AutoKill = true;
        IsActive = true;
        IsPaused = false;
        IsStarted = false;
        IsComplete = false;
    }

    public TweenManager Manager { get; }

    /// <summary>What the tween animates; <see cref="TweenManager.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    public object? Id { get; internal set; }

    /// <summary>The sequence that drives this tween, if it was added to one.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops
    {
        get => _loops;
        internal set => _loops = value == 0 ? 1 : value < 0 ? -1 : value;
    }

    public LoopType LoopType { get; internal set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    public Func<float, float>? CustomEase { get; internal set; }
    public bool IsRelative { get; internal set; }
    public bool IsUnscaled { get; internal set; }
    public bool AutoKill { get; internal set; } = true;

    /// <summary>False once killed (completed tweens are killed unless auto-kill is off).</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsPaused { get; internal set; }
    public bool IsStarted { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused && !IsComplete;

    /// <summary>Seconds played since the delay ended, all loops together.</summary>
    public float Elapsed => (float)_position;

    /// <summary>All loops together; infinite for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    public int CompletedLoops => CompletedLoopsAt(_position);

    /// <summary>The time a sequence reserves for this tween: its delay and all its loops.</summary>
    internal float Span => Delay + Duration * (Loops < 0 ? 1 : Loops);

    internal void AssignTarget(object? target)
    {
        Target = target;
        _targetObject = target switch
        {
            Transform t => t.GameObject,
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
    }

    internal void SetCallback(TweenCallback kind, Action? action)
    {
        switch (kind)
        {
            case TweenCallback.Start: _onStart = action; break;
            case TweenCallback.Update: _onUpdate = action; break;
            case TweenCallback.StepComplete: _onStepComplete = action; break;
            case TweenCallback.Complete: _onComplete = action; break;
            case TweenCallback.Kill: _onKill = action; break;
        }
    }

    /// <summary>True when the object this tween animates has been destroyed.</summary>
    internal virtual bool IsTargetDestroyed => _targetObject is { IsDestroyed: true };

    /// <summary>Kills the tween; with <paramref name="complete"/> it first jumps to its end and fires OnComplete.
    /// Tweens inside a sequence are only killed with their sequence.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive || Parent is not null) return;
        if (complete && !IsComplete) JumpToEnd();
        if (IsActive) KillInternal(fireOnKill: true);
    }

    /// <summary>Jumps to the end and fires OnComplete; then kills the tween unless auto-kill is off.</summary>
    public void Complete()
    {
        if (!IsActive || Parent is not null) return;
        if (!IsComplete) JumpToEnd();
        if (IsActive && AutoKill) KillInternal(fireOnKill: true);
    }

    /// <summary>Rewinds to the start values and plays again, delay included.</summary>
    public void Restart()
    {
        if (!IsActive || Parent is not null) return;
        if (IsStarted)
        {
            Render(0, silent: true);
            Rewound();
        }
        _position = 0;
        _delayElapsed = 0;
        IsComplete = false;
        IsPaused = false;
    }

    /// <summary>Sends the tween to <paramref name="position"/> seconds of its whole timeline; pauses it there
    /// unless <paramref name="andPlay"/>. Reaching the end completes it.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsActive || Parent is not null) return;
        _delayElapsed = Delay;
        IsPaused = !andPlay;
        Render(position, silent: false);
        if (IsActive && IsComplete && AutoKill) KillInternal(fireOnKill: true);
    }

    /// <summary>A routine step that waits until the tween completes or is killed:
    /// <c>yield return tween.WaitForCompletion();</c></summary>
    public IEnumerator<object?> WaitForCompletion()
    {
        while (IsActive && !IsComplete) yield return null;
    }

    /// <summary>Steps a tween the manager drives by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || IsPaused || IsComplete) return;
        double step = dt;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += step;
            if (_delayElapsed < Delay - Epsilon) return;
            step = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        Render(_position + step, silent: false);
        if (IsActive && IsComplete && AutoKill) KillInternal(fireOnKill: true);
    }

    /// <summary>Moves a tween that a sequence drives to <paramref name="time"/> seconds after its place in the
    /// sequence (its delay included).</summary>
    internal void SetSequenceTime(float time, bool silent)
    {
        double pos = time - Delay;
        if (pos < 0)
        {
            if (!IsStarted) return;
            pos = 0;
        }
        var full = (double)Duration * Loops;
        if (pos > full) pos = full;
        Render(pos, silent);
    }

    /// <summary>Shows the tween at <paramref name="position"/> seconds of its timeline and fires the
    /// callbacks that moving there from the last position crosses (unless <paramref name="silent"/>).</summary>
    internal void Render(double position, bool silent)
    {
        if (!IsStarted)
        {
            IsStarted = true;
            Startup();
            if (!silent) _onStart?.Invoke();
            if (!IsActive) return;
        }
        var finite = Loops > 0;
        var full = finite ? (double)Duration * Loops : double.PositiveInfinity;
        if (position < 0) position = 0;
        var atEnd = finite && position >= full - Epsilon;
        if (atEnd) position = full;
        var loopsBefore = CompletedLoopsAt(_position);
        _position = position;

        int loop;
        float local;
        if (Duration <= 0)
        {
            loop = finite ? Loops - 1 : 0;
            local = 0;
        }
        else if (atEnd)
        {
            loop = Loops - 1;
            local = Duration;
        }
        else
        {
            loop = (int)Math.Floor((position + Epsilon) / Duration);
            local = (float)Math.Max(0, position - (double)loop * Duration);
        }
        ApplyLoop(loop, local, silent);

        var wasComplete = IsComplete;
        IsComplete = atEnd;
        if (silent) return;
        _onUpdate?.Invoke();
        var loopsAfter = CompletedLoopsAt(position);
        for (var i = loopsBefore; i < loopsAfter && IsActive; i++) _onStepComplete?.Invoke();
        if (IsComplete && !wasComplete && IsActive) _onComplete?.Invoke();
    }

    private int CompletedLoopsAt(double position)
    {
        if (Loops > 0 && position >= (double)Duration * Loops - Epsilon) return Loops;
        if (Duration <= 0) return 0;
        return (int)Math.Floor((position + Epsilon) / Duration);
    }

    private void JumpToEnd()
    {
        _delayElapsed = Delay;
        if (Loops > 0)
        {
            Render(FullDuration, silent: false);
            return;
        }
        // Endless loops have no last frame: show the end of a forward loop.
        if (!IsStarted)
        {
            IsStarted = true;
            Startup();
            _onStart?.Invoke();
        }
        ApplyLoop(0, Duration, silent: false);
        IsComplete = true;
        _onUpdate?.Invoke();
        if (IsActive) _onComplete?.Invoke();
    }

    /// <summary>Deactivates the tween; the manager drops it on its next update.</summary>
    internal virtual void KillInternal(bool fireOnKill)
    {
        if (!IsActive) return;
        IsActive = false;
        if (fireOnKill) _onKill?.Invoke();
    }

    /// <summary>Progress 0..1 through the loop, running backwards in the odd loops of a yoyo.</summary>
    private protected float Progress(int loop, float local)
    {
        var p = Duration <= 0 ? 1f : local / Duration;
        if (p > 1f) p = 1f;
        return LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - p : p;
    }

    private protected float EvaluateEase(float p) => CustomEase?.Invoke(p) ?? EaseFunctions.Evaluate(Ease, p);

    /// <summary>Called after a restart has put the tween back at its start.</summary>
    private protected virtual void Rewound() { }

    /// <summary>Captures the start values; runs once, on the first step after the delay.</summary>
    private protected abstract void Startup();

    /// <summary>Shows loop <paramref name="loop"/> at <paramref name="local"/> seconds into it.</summary>
    private protected abstract void ApplyLoop(int loop, float local, bool silent);

    public override string ToString() => $"{GetType().Name}({Target ?? Id})";
}

internal enum TweenCallback
{
    Start,
    Update,
    StepComplete,
    Complete,
    Kill,
}
