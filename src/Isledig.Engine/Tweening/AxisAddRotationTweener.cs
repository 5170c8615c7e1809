using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>Turns by a growing share of an Euler turn, about the world axes (applied after the start
/// rotation) or the object's own axes (before it). Always relative to the rotation at start.</summary>
internal sealed class AxisAddRotationTweener : Tween
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Vector3 _euler;
    private readonly bool _worldAxes;
    private Quaternion _start;

    public AxisAddRotationTweener(TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 euler, bool worldAxes, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _euler = euler;
        _worldAxes = worldAxes;
    }

    private protected override void Startup() => _start = _getter();

    private protected override void ApplyLoop(int loop, float local, bool silent)
    {
        var p = EvaluateEase(Progress(loop, local));
        if (LoopType == LoopType.Incremental) p += loop;
        var turn = MathUtil.FromEulerDegrees(_euler * p);
        _setter(Quaternion.Normalize(_worldAxes ? turn * _start : _start * turn));
    }
}
