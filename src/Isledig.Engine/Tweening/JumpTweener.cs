using System.Numerics;

namespace Isledig.Engine.Tweening;

/// <summary>Moves to an end point along a straight line while hopping <c>numJumps</c> times,
/// each hop a parabola <c>jumpPower</c> high above the line.</summary>
internal sealed class JumpTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _endSetting;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _start;
    private Vector3 _end;

    public JumpTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = end;
        _power = power;
        _jumps = Math.Max(1, jumps);
    }

    public bool Snapping { get; init; }

    private protected override void Startup()
    {
        _start = _getter();
        _end = IsRelative ? _start + _endSetting : _endSetting;
    }

    private protected override void ApplyLoop(int loop, float local, bool silent)
    {
        var p = EvaluateEase(Progress(loop, local));
        var shift = LoopType == LoopType.Incremental ? (_end - _start) * loop : Vector3.Zero;
        Vector3 v;
        if (p == 1f) v = _end;
        else if (p == 0f) v = _start;
        else
        {
            v = _start * (1f - p) + _end * p;
            var hop = p * _jumps;
            hop -= MathF.Floor(hop);
            v.Y += _power * 4f * hop * (1f - hop);
        }
        v += shift;
        if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        _setter(v);
    }
}
