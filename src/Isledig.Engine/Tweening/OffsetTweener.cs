using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>
/// A tween that moves a value away from where it started and back: punches and shakes. It works on a
/// vector (position, scale: start + offset) or a rotation (start turned by the offset as Euler degrees
/// about the local axes). The offset is zero at the end, so the value returns exactly to its start.
/// </summary>
internal abstract class OffsetTweener : Tween
{
    private readonly Func<Vector3>? _getVector;
    private readonly Action<Vector3>? _setVector;
    private readonly Func<Quaternion>? _getRotation;
    private readonly Action<Quaternion>? _setRotation;
    private Vector3 _startVector;
    private Quaternion _startRotation;

    private protected OffsetTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, float duration)
        : base(manager, duration)
    {
        _getVector = getter;
        _setVector = setter;
    }

    private protected OffsetTweener(TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, float duration)
        : base(manager, duration)
    {
        _getRotation = getter;
        _setRotation = setter;
    }

    public bool Snapping { get; init; }

    /// <summary>The offset at eased progress <paramref name="p"/> in (0, 1).</summary>
    private protected abstract Vector3 OffsetAt(float p);

    private protected override void Startup()
    {
        if (_getVector is not null) _startVector = _getVector();
        else _startRotation = _getRotation!();
    }

    private protected override void ApplyLoop(int loop, float local, bool silent)
    {
        var p = EvaluateEase(Progress(loop, local));
        var offset = p is <= 0f or >= 1f ? Vector3.Zero : OffsetAt(p);
        if (_setVector is not null)
        {
            var v = _startVector + offset;
            if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
            _setVector(v);
        }
        else
        {
            _setRotation!(offset == Vector3.Zero ? _startRotation : _startRotation * MathUtil.FromEulerDegrees(offset));
        }
    }
}
