/*
 * Writes a hopping straight-line path to one vector value of a transform. The constructor and
 * Reuse store the settings through Set, Startup reads the start value and settles the end, and
 * ApplyLoop computes each value from those two, not from the last one written. Forget drops the
 * transform, so Reuse must supply one before the jump plays again.
 */
using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>Moves to an end point along a straight line while hopping <c>numJumps</c> times,
/// each hop a parabola <c>jumpPower</c> high above the line.</summary>
internal sealed class JumpTweener : Tween
{
    private Transform _transform;
    private TransformChannel _channel;
    /// <summary>
    /// Kept as given, because Startup decides by IsRelative whether it is a point or an offset from
    /// the start.
    /// </summary>
    private Vector3 _endSetting;
    private float _power;
    private int _jumps;
    private Vector3 _start;
    private Vector3 _end;

    public JumpTweener(TweenManager manager, Transform transform, TransformChannel channel, Vector3 end, float power, int jumps, float duration, bool register = true)
        : base(manager, duration, register)
    {
        _transform = transform;
        Set(channel, end, power, jumps);
    }

    public bool Snapping { get; set; }

    /// <summary>Makes a recycled jump a new one.</summary>
    internal void Reuse(Transform transform, TransformChannel channel, Vector3 end, float power, int jumps, float duration)
    {
        ResetState(duration, Ease.OutQuad);
        _transform = transform;
        Snapping = false;
        _start = _end = Vector3.Zero;
        Set(channel, end, power, jumps);
    }

    internal override void Forget()
    {
        base.Forget();
        _transform = null!;
    }

    private void Set(TransformChannel channel, Vector3 end, float power, int jumps)
    {
        _channel = channel;
        _endSetting = end;
        _power = power;
        // Zero or a negative count still gives one hop.
        _jumps = Math.Max(1, jumps);
    }

    private protected override void Startup()
    {
        _start = _transform.GetVector(_channel);
        _end = IsRelative ? _start + _endSetting : _endSetting;
    }

    private protected override void ApplyLoop(int loop, float local, bool silent)
    {
        var p = EvaluateEase(Progress(loop, local));
        // Going from 2 to 5, loop 2 adds 6.
        var shift = LoopType == LoopType.Incremental ? (_end - _start) * loop : Vector3.Zero;
        Vector3 v;
        if (p == 1f) v = _end;
        else if (p == 0f) v = _start;
        else
        {
            v = _start * (1f - p) + _end * p;
            // With 3 jumps, p = 0.5 gives 1.5, whose fraction 0.5 is the top of the second hop.
            var hop = p * _jumps;
            hop -= MathF.Floor(hop);
            v.Y += _power * 4f * hop * (1f - hop);
        }
        v += shift;
        // Rounds last, so hop and loop shift are included.
        if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        _transform.SetVector(_channel, v);
    }
}
