using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;

namespace Isledig.Game.Foundation;

/// <summary>
/// Holds back writes that come in a steady stream (a miner's blows pay and wear its crystal about
/// once a second) and makes one write of the latest state a short time after the first of a burst,
/// instead of one per change. Whatever is still held is written when the run ends
/// (<see cref="Flush"/>), so only a crash can lose it, and then at most <see cref="Delay"/> seconds of it.
/// Each owner passes the same delegate every time (kept in a field): a write already waiting is not
/// queued again, and scheduling allocates nothing.
/// </summary>
public sealed class WriteBehind : IWorldSystem
{
    /// <summary>Seconds (real time, so a paused game still writes) between a first held change and its write.</summary>
    public const float Delay = 2f;

    private readonly FrameClock _clock;
    private readonly List<(Action Write, float Due)> _pending = new();

    public WriteBehind(World world)
    {
        _clock = world.Time;
        world.AddSystem(this);
    }

    /// <summary>How many writes are waiting; for tests and the summary.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Writes with <paramref name="write"/> in a short while, unless it is already waiting.</summary>
    public void Schedule(Action write)
    {
        for (var i = 0; i < _pending.Count; i++)
            if (_pending[i].Write == write) return;
        _pending.Add((write, _clock.UnscaledTime + Delay));
    }

    /// <summary>Drops a waiting write: its owner has just written the same state itself.</summary>
    public void Cancel(Action write)
    {
        for (var i = 0; i < _pending.Count; i++)
            if (_pending[i].Write == write)
            {
                _pending.RemoveAt(i);
                return;
            }
    }

    /// <summary>Makes every waiting write now (the run is ending).</summary>
    public void Flush()
    {
        while (_pending.Count > 0)
        {
            var write = _pending[0].Write;
            _pending.RemoveAt(0);
            write();
        }
    }

    void IWorldSystem.Update()
    {
        var now = _clock.UnscaledTime;
        for (var i = 0; i < _pending.Count;)
        {
            if (_pending[i].Due > now) { i++; continue; }
            var write = _pending[i].Write;
            _pending.RemoveAt(i);
            write();
        }
    }
}
