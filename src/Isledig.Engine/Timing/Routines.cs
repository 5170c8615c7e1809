using Isledig.Engine.Scenes;

namespace Isledig.Engine.Timing;

/// <summary>Yield this from a routine to wait the given seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;

    /// <summary>
    /// The wait in <paramref name="kept"/> if it is this long, else a new one, kept there: a routine
    /// that waits the same time again and again makes its wait once.
    /// </summary>
    public static WaitForSeconds Kept(ref WaitForSeconds? kept, float seconds) =>
        kept is { } wait && wait.Seconds == seconds ? wait : kept = new WaitForSeconds(seconds);
}

/// <summary>Yield this from a routine to wait the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this from a routine to wait until the condition holds (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to wait until the next fixed (physics) step has run.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A running timed routine. Yielding <c>null</c> waits one frame; yielding another
/// enumerator or a <see cref="Routine"/> waits for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator<object?>> Stack = new();
    internal Routine(Component owner, IEnumerator<object?> body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Component Owner { get; private set; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Started with <see cref="RoutineRunner.Run"/>: nobody holds it, so once it has finished the
    /// runner keeps it for the next such routine.</summary>
    internal bool IsPooled;

    internal Routine Reuse(Component owner, IEnumerator<object?> body)
    {
        Owner = owner;
        IsRunning = true;
        WaitScaled = 0;
        WaitUnscaled = 0;
        WaitCondition = null;
        WaitRoutine = null;
        Stack.Clear();
        Stack.Push(body);
        return this;
    }
    internal float WaitScaled;
    internal float WaitUnscaled;
    internal Func<bool>? WaitCondition;
    internal Routine? WaitRoutine;
    internal int StartedFrame;
}

/// <summary>Resumes routines once a frame, after the components' updates.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    private readonly FrameClock _clock;

    public RoutineRunner(FrameClock clock)
    {
        _clock = clock;
        // A few records made ahead for the routines nobody holds, so the first ones of a run make none.
        for (var i = 0; i < RoutinesAhead; i++) Keep(new Routine(null!, Finished.Instance) { IsPooled = true });
    }

    private const int RoutinesAhead = 16;

    public int Count => _routines.Count + _added.Count;

    public Routine Start(Component owner, IEnumerator<object?> body)
    {
        var r = new Routine(owner, body) { StartedFrame = _clock.FrameCount };
        // Like the platform we imitate, a routine runs its first step at once.
        if (!Step(r)) return r;
        _added.Add(r);
        return r;
    }

    /// <summary>
    /// Starts a routine that no one else waits for or stops: it ends on its own or with its owner
    /// (<see cref="StopAll"/>, deactivation, destruction). Nothing is handed out, so the runner reuses
    /// the routine's own bookkeeping once it has finished, and starting one allocates nothing in
    /// steady play when <paramref name="body"/> is itself reused.
    /// </summary>
    public void Run(Component owner, IEnumerator<object?> body)
    {
        var r = _free.TryPop(out var kept) ? kept.Reuse(owner, body) : new Routine(owner, body) { IsPooled = true };
        r.StartedFrame = _clock.FrameCount;
        if (!Step(r))
        {
            Keep(r);
            return;
        }
        _added.Add(r);
    }

    private const int KeptRoutines = 64;
    private readonly Stack<Routine> _free = new();

    private void Keep(Routine r)
    {
        if (!r.IsPooled || _free.Count >= KeptRoutines) return;
        // A kept record holds neither its owner nor its body.
        r.Reuse(null!, Finished.Instance).IsRunning = false;
        _free.Push(r);
    }

    /// <summary>What a kept routine holds until it is reused, so that it keeps no body alive.</summary>
    private sealed class Finished : IEnumerator<object?>
    {
        public static readonly Finished Instance = new();
        public object? Current => null;
        object System.Collections.IEnumerator.Current => null!;
        public bool MoveNext() => false;
        public void Reset() { }
        public void Dispose() { }
    }

    public void Stop(Routine r) => r.IsRunning = false;

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner == owner) r.IsRunning = false;
    }

    public void StopAllOf(GameObject obj)
    {
        foreach (var r in _routines) if (r.Owner.GameObject == obj) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner.GameObject == obj) r.IsRunning = false;
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    public void Resume()
    {
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Owner.IsDestroyed) { r.IsRunning = false; continue; }
            if (r.StartedFrame == _clock.FrameCount) continue;
            if (!r.Owner.GameObject.IsLive) continue;
            if (r.WaitScaled > 0) { r.WaitScaled -= _clock.DeltaTime; if (r.WaitScaled > 1e-6f) continue; }
            if (r.WaitUnscaled > 0) { r.WaitUnscaled -= _clock.UnscaledDeltaTime; if (r.WaitUnscaled > 1e-6f) continue; }
            if (r.WaitCondition is not null) { if (!r.WaitCondition()) continue; r.WaitCondition = null; }
            if (r.WaitRoutine is not null) { if (r.WaitRoutine.IsRunning) continue; r.WaitRoutine = null; }
            Step(r);
        }
        var live = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) _routines[live++] = r;
            else Keep(r);
        }
        _routines.RemoveRange(live, _routines.Count - live);
    }

    /// <summary>Runs a routine up to its next wait; false when it has finished.</summary>
    private bool Step(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                r.IsRunning = false;
                throw;
            }
            if (!r.IsRunning) return false;
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitForSeconds w:
                    r.WaitScaled = w.Seconds;
                    if (r.WaitScaled <= 0) r.WaitScaled = 0;
                    return true;
                case WaitForSecondsRealtime w:
                    r.WaitUnscaled = w.Seconds;
                    return true;
                case WaitUntil w:
                    if (w.Condition()) continue;
                    r.WaitCondition = w.Condition;
                    return true;
                case WaitForFixedUpdate:
                    return true;
                case IEnumerator<object?> nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitRoutine = other;
                    return true;
                default:
                    return true;
            }
        }
        r.IsRunning = false;
        return false;
    }
}
