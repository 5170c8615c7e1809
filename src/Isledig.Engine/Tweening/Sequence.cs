namespace Isledig.Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks played as one tween. Tweens added to a sequence are driven by
/// it, not by the manager; the sequence's ease warps its whole timeline and its loops repeat it all.
/// The layout is fixed once the sequence starts. Its default ease is linear so that the eases of the
/// tweens inside show as they are. Endless loops inside a sequence play once.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastStart;
    private float _time;
    private int _loop;
    private bool _begun;

    internal Sequence(TweenManager manager, bool register = true) : base(manager, 0, register) => Ease = Ease.Linear;

    /// <summary>Room for <paramref name="entries"/> tweens, for a sequence made ahead for the manager's pool.</summary>
    internal void ReserveEntries(int entries) => _entries.EnsureCapacity(entries);

    /// <summary>Empties a recycled sequence and registers it with its manager again, as a new one.</summary>
    internal void Reuse()
    {
        ResetState(0, Ease.Linear);
        _entries.Clear();
        _lastStart = 0;
        _time = 0;
        _loop = 0;
        _begun = false;
        Manager.Register(this);
    }

    internal override void Forget()
    {
        base.Forget();
        _entries.Clear();
    }

    /// <summary>The tween placed <paramref name="index"/>th, or null where a callback was placed.</summary>
    internal Tween? EntryTween(int index) => _entries[index].Tween;

    /// <summary>Number of tweens and callbacks placed in the sequence.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds <paramref name="tween"/> at the end of the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the same time as the last tween or callback added.</summary>
    public Sequence Join(Tween tween) => Insert(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at the start, pushing everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        Adopt(tween);
        Shift(tween.Span);
        Place(0, tween, null);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        Adopt(tween);
        Place(MathF.Max(0, atPosition), tween, null);
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        CheckOpen();
        Duration += MathF.Max(0, interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        CheckOpen();
        Shift(MathF.Max(0, interval));
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(callback);
        Place(MathF.Max(0, atPosition), null, callback);
        return this;
    }

    internal override bool IsTargetDestroyed
    {
        get
        {
            if (base.IsTargetDestroyed) return true;
            // A sequence that animates a destroyed object is dropped with it.
            for (var i = 0; i < _entries.Count; i++)
                if (_entries[i].Tween is { IsTargetDestroyed: true }) return true;
            return false;
        }
    }

    internal override void KillInternal(bool fireOnKill)
    {
        if (!IsActive) return;
        for (var i = 0; i < _entries.Count; i++) _entries[i].Tween?.KillInternal(fireOnKill: false);
        base.KillInternal(fireOnKill);
    }

    private void Adopt(Tween tween)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.Parent is not null) throw new InvalidOperationException($"{tween} is already in a sequence.");
        if (!tween.IsActive) throw new InvalidOperationException($"{tween} was killed and cannot be added to a sequence.");
        if (tween.IsStarted) throw new InvalidOperationException($"{tween} has already started and cannot be added to a sequence.");
        if (tween.Manager != Manager) throw new InvalidOperationException($"{tween} belongs to another tween manager.");
        if (tween.Loops < 0) tween.Loops = 1;
        tween.Parent = this;
    }

    private void CheckOpen()
    {
        if (IsStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (Parent is not null && Parent.IsStarted) throw new InvalidOperationException("A sequence cannot change once its sequence has started.");
    }

    private void Place(float start, Tween? tween, Action? callback)
    {
        _entries.Add(new Entry(start, tween, callback));
        _lastStart = start;
        var end = start + (tween?.Span ?? 0);
        if (end > Duration) Duration = end;
    }

    private void Shift(float by)
    {
        for (var i = 0; i < _entries.Count; i++)
            _entries[i] = _entries[i] with { Start = _entries[i].Start + by };
        _lastStart += by;
        Duration += by;
    }

    private protected override void Startup()
    {
        _time = 0;
        _loop = 0;
        _begun = false;
    }

    // After a restart the callbacks placed at the very start fire again.
    private protected override void Rewound() => _begun = false;

    private protected override void ApplyLoop(int loop, float local, bool silent)
    {
        var target = TimeAt(loop, local);
        var first = !_begun;
        if (first)
        {
            _begun = true;
            _time = 0;
            _loop = 0;
        }
        if (loop == _loop)
        {
            Drive(_time, target, first, silent);
        }
        else if (loop > _loop)
        {
            // Finish the loop we were in, then enter the new one where it begins: a restart rewinds
            // the children silently, a yoyo simply turns round.
            var endOfLast = TimeAt(_loop, Duration);
            Drive(_time, endOfLast, first, silent);
            var startOfNew = TimeAt(loop, 0);
            if (startOfNew != endOfLast) Drive(endOfLast, startOfNew, false, silent: true);
            Drive(startOfNew, target, true, silent);
        }
        else
        {
            Drive(_time, target, false, silent: true);
        }
        _time = target;
        _loop = loop;
    }

    /// <summary>Where in the sequence's own timeline loop <paramref name="loop"/> is after <paramref name="local"/> seconds.</summary>
    private float TimeAt(int loop, float local) => Duration <= 0 ? 0 : Duration * EvaluateEase(Progress(loop, local));

    /// <summary>Moves the children from sequence time <paramref name="from"/> to <paramref name="to"/>: forwards
    /// in the order they were added, backwards in reverse. Callbacks fire when their time is crossed
    /// (at <paramref name="from"/> itself only when <paramref name="includeStart"/>).</summary>
    private void Drive(float from, float to, bool includeStart, bool silent)
    {
        if (to >= from)
        {
            for (var i = 0; i < _entries.Count && IsActive; i++)
            {
                var e = _entries[i];
                if (e.Callback is not null)
                {
                    if (!silent && e.Start <= to && (e.Start > from || (includeStart && e.Start == from))) e.Callback();
                    continue;
                }
                if (e.Start > to || e.Start + e.Tween!.Span < from) continue;
                e.Tween.SetSequenceTime(to - e.Start, silent);
            }
        }
        else
        {
            for (var i = _entries.Count - 1; i >= 0 && IsActive; i--)
            {
                var e = _entries[i];
                if (e.Callback is not null)
                {
                    if (!silent && e.Start < from && e.Start >= to) e.Callback();
                    continue;
                }
                if (e.Start > from || e.Start + e.Tween!.Span < to) continue;
                e.Tween.SetSequenceTime(to - e.Start, silent);
            }
        }
    }

    private readonly record struct Entry(float Start, Tween? Tween, Action? Callback);
}
