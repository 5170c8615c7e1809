using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;

namespace Isledig.Engine.Tweening;

/// <summary>
/// Advances every running tween once a frame, after the components' Update and the routines, by the
/// scaled frame time (or the unscaled one for tweens set so). Tweens whose target object has been
/// destroyed are dropped without callbacks. Tweens inside a sequence are driven by the sequence.
/// </summary>
public sealed class TweenManager : IWorldSystem
{
    // Materials and plain values do not know their world; their tweens go to the manager of the
    // world that last stepped (or was made) on this thread.
    [ThreadStatic] private static TweenManager? s_current;

    // With room for the tweens of a busy moment, so a burst of them does not grow the lists in play.
    private readonly List<Tween> _tweens = new(256);
    private readonly List<Tween> _added = new(256);
    private readonly FrameClock _clock;

    public TweenManager(FrameClock clock)
    {
        _clock = clock;
        s_current = this;
        KeepFlightsAhead(FlightsAhead);
    }

    /// <summary>
    /// Flights (<see cref="TransformTweenExtensions.PlayJumpWithShake"/>) made ahead into the pools,
    /// for the pixels of a few digs and a hand-over in the air at once: the first busy moments of
    /// play then make none. A made-ahead tween draws no random number, so the game plays on as it
    /// would without them; about 20 KB.
    /// </summary>
    private const int FlightsAhead = 32;

    private void KeepFlightsAhead(int flights)
    {
        for (var i = 0; i < flights; i++)
        {
            var sequence = new Sequence(this, register: false) { IsPooled = true };
            sequence.ReserveEntries(2);
            Keep(_freeSequences, sequence);
            Keep(_freeJumps, new JumpTweener(this, null!, TransformChannel.Position, default, 0, 1, 0, register: false) { IsPooled = true });
            Keep(_freeShakes, new ShakeTweener(this, 16) { IsPooled = true });
        }
        // And the punches and scales of a row of counters at a hand-over.
        for (var i = 0; i < flights / 2; i++)
        {
            Keep(_freePunches, new PunchTweener(this, null!, TransformChannel.LocalScale, default, 0, 1, 1, register: false) { IsPooled = true });
            Keep(_freeVectors, new TransformVectorTweener(this, null!, TransformChannel.LocalScale, default, 0, register: false) { IsPooled = true });
        }
    }

    /// <summary>The manager of the world that last stepped, or was created, on this thread.</summary>
    public static TweenManager Current => s_current
        ?? throw new InvalidOperationException("No tween manager exists on this thread; create a world first.");

    /// <summary>Seeded source for shakes, so that runs repeat exactly.</summary>
    public Random Random { get; private set; } = new(DefaultSeed);

    public const int DefaultSeed = 7331;

    public void SetSeed(int seed) => Random = new Random(seed);

    /// <summary>Tweens this manager drives that are still alive (tweens inside sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _tweens.Count; i++) if (IsLiveRoot(_tweens[i])) n++;
            for (var i = 0; i < _added.Count; i++) if (IsLiveRoot(_added[i])) n++;
            return n;
        }
    }

    internal void Register(Tween tween) => _added.Add(tween);

    void IWorldSystem.EarlyUpdate() => s_current = this;

    public void Update()
    {
        s_current = this;
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        var dt = _clock.DeltaTime;
        var unscaledDt = _clock.UnscaledDeltaTime;
        // Tweens made by callbacks during this loop wait in _added for the next frame.
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!IsLiveRoot(t)) continue;
            if (t.IsTargetDestroyed)
            {
                t.KillInternal(fireOnKill: false);
                continue;
            }
            t.Advance(t.IsUnscaled ? unscaledDt : dt);
        }
        // Dead tweens leave the list; the fire-and-forget ones, which nobody else holds, go back to the pools.
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLiveRoot(t)) _tweens[kept++] = t;
            else if (t.IsPooled && t.Parent is null) Recycle(t);
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    // At most this many of each pooled kind wait to be reused; a burst beyond it is left to the collector.
    private const int PoolLimit = 256;

    // Made with room for the tweens of a busy moment (a dig's pixels in the air, a row of counters
    // punching), so handing tweens back does not grow the pools in play; they grow past it if need be.
    private const int PoolRoom = 64;
    private readonly Stack<Sequence> _freeSequences = new(PoolRoom);
    private readonly Stack<JumpTweener> _freeJumps = new(PoolRoom);
    private readonly Stack<ShakeTweener> _freeShakes = new(PoolRoom);
    private readonly Stack<PunchTweener> _freePunches = new(PoolRoom);
    private readonly Stack<TransformVectorTweener> _freeVectors = new(PoolRoom);
    private readonly Stack<Vector2Tweener> _freeVector2s = new(PoolRoom);
    private readonly Stack<FloatTweener> _freeFloats = new(PoolRoom);

    /// <summary>Tweens waiting in the pools to be reused.</summary>
    internal int PooledCount => _freeSequences.Count + _freeJumps.Count + _freeShakes.Count + _freePunches.Count + _freeVectors.Count + _freeVector2s.Count + _freeFloats.Count;

    private void Recycle(Tween tween)
    {
        switch (tween)
        {
            case Sequence s:
                for (var i = 0; i < s.Count; i++)
                    if (s.EntryTween(i) is { IsPooled: true } child) Recycle(child);
                Keep(_freeSequences, s);
                break;
            case JumpTweener j: Keep(_freeJumps, j); break;
            case ShakeTweener k: Keep(_freeShakes, k); break;
            case PunchTweener p: Keep(_freePunches, p); break;
            case TransformVectorTweener v: Keep(_freeVectors, v); break;
            case Vector2Tweener w: Keep(_freeVector2s, w); break;
            case FloatTweener f: Keep(_freeFloats, f); break;
        }
    }

    private static void Keep<T>(Stack<T> pool, T tween) where T : Tween
    {
        if (pool.Count >= PoolLimit) return;
        // A kept tween holds nothing: the objects of a scene gone meanwhile are not kept alive by it.
        tween.Forget();
        pool.Push(tween);
    }

    /// <summary>A sequence for a fire-and-forget tween, registered like a new one.</summary>
    internal Sequence RentSequence()
    {
        if (_freeSequences.TryPop(out var s))
        {
            s.Reuse();
            return s;
        }
        return new Sequence(this) { IsPooled = true };
    }

    /// <summary>A jump for a pooled sequence (not registered: the sequence drives it).</summary>
    internal JumpTweener RentJump(Transform t, TransformChannel channel, Vector3 end, float power, int jumps, float duration)
    {
        if (_freeJumps.TryPop(out var j))
        {
            j.Reuse(t, channel, end, power, jumps, duration);
            return j;
        }
        return new JumpTweener(this, t, channel, end, power, jumps, duration, register: false) { IsPooled = true };
    }

    /// <summary>A shake for a pooled sequence (not registered: the sequence drives it). Its offsets are
    /// drawn from <see cref="Random"/> now, as a new shake's are.</summary>
    internal ShakeTweener RentShake(Transform t, TransformChannel channel, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        if (_freeShakes.TryPop(out var k))
        {
            k.Reuse(t, channel, duration, strength, vibrato, randomness, fadeOut);
            return k;
        }
        return new ShakeTweener(this, t, channel, duration, strength, vibrato, randomness, fadeOut, register: false) { IsPooled = true };
    }

    /// <summary>A move or scale that the manager drives and takes back once it is dead.</summary>
    internal TransformVectorTweener RentVector(Transform t, TransformChannel channel, Vector3 end, float duration)
    {
        if (_freeVectors.TryPop(out var v))
        {
            v.Reuse(t, channel, end, duration);
            return v;
        }
        return new TransformVectorTweener(this, t, channel, end, duration) { IsPooled = true };
    }

    /// <summary>A 2D value tween that the manager drives and takes back once it is dead; the getter and
    /// setter are the caller's, kept so that they are made once.</summary>
    internal Vector2Tweener RentVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        if (_freeVector2s.TryPop(out var v))
        {
            v.Reuse(getter, setter, end, duration);
            return v;
        }
        return new Vector2Tweener(this, getter, setter, end, duration) { IsPooled = true };
    }

    /// <summary>A float tween that the manager drives and takes back once it is dead; the getter and
    /// setter are the caller's, kept so that they are made once.</summary>
    internal FloatTweener RentFloat(Func<float> getter, Action<float> setter, float end, float duration)
    {
        if (_freeFloats.TryPop(out var f))
        {
            f.Reuse(getter, setter, end, duration);
            return f;
        }
        return new FloatTweener(this, getter, setter, end, duration) { IsPooled = true };
    }

    /// <summary>A punch that the manager drives and takes back once it is dead.</summary>
    internal PunchTweener RentPunch(Transform t, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        if (_freePunches.TryPop(out var p))
        {
            p.Reuse(t, channel, punch, duration, vibrato, elasticity);
            Register(p);
            return p;
        }
        return new PunchTweener(this, t, channel, punch, duration, vibrato, elasticity) { IsPooled = true };
    }

    /// <summary>Kills the tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, byId: false, complete);
    }

    /// <summary>Kills the tweens whose id equals <paramref name="id"/>; returns how many.</summary>
    public int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillWhere(id, byId: true, complete);
    }

    public int KillAll(bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _tweens.Count; i++)
            if (IsLiveRoot(_tweens[i])) { _tweens[i].Kill(complete); n++; }
        for (var i = 0; i < _added.Count; i++)
            if (IsLiveRoot(_added[i])) { _added[i].Kill(complete); n++; }
        return n;
    }

    /// <summary>True if a live tween drives <paramref name="target"/>.</summary>
    /// <summary>Whether a tween known by <paramref name="id"/> is running.</summary>
    public bool IsTweeningById(object id)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (IsLiveRoot(_tweens[i]) && Equals(_tweens[i].Id, id)) return true;
        for (var i = 0; i < _added.Count; i++)
            if (IsLiveRoot(_added[i]) && Equals(_added[i].Id, id)) return true;
        return false;
    }

    public bool IsTweening(object target)
    {
        for (var i = 0; i < _tweens.Count; i++)
            if (IsLiveRoot(_tweens[i]) && ReferenceEquals(_tweens[i].Target, target)) return true;
        for (var i = 0; i < _added.Count; i++)
            if (IsLiveRoot(_added[i]) && ReferenceEquals(_added[i].Target, target)) return true;
        return false;
    }

    private int KillWhere(object key, bool byId, bool complete)
    {
        var n = 0;
        for (var pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _tweens : _added;
            for (var i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!IsLiveRoot(t)) continue;
                var match = byId ? Equals(t.Id, key) : ReferenceEquals(t.Target, key);
                if (!match) continue;
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    private static bool IsLiveRoot(Tween t) => t.IsActive && t.Parent is null;
}
