using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>
/// A tween that moves a value of a transform away from where it started and back: punches and shakes.
/// It works on a vector (position, scale: start + offset) or the rotation (start turned by the offset
/// as Euler degrees about the local axes). The offset is zero at the end, so the value returns
/// exactly to its start.
/// </summary>
internal abstract class OffsetTweener : Tween
{
    private Transform _transform;
    private TransformChannel _channel;
    private Vector3 _startVector;
    private Quaternion _startRotation;

    private protected OffsetTweener(TweenManager manager, Transform transform, TransformChannel channel, float duration, bool register)
        : base(manager, duration, register)
    {
        _transform = transform;
        _channel = channel;
    }

    public bool Snapping { get; set; }

    /// <summary>Makes a recycled punch or shake a new one, on <paramref name="transform"/>.</summary>
    private protected void ReuseOn(Transform transform, TransformChannel channel, float duration)
    {
        ResetState(duration, Ease.OutQuad);
        _transform = transform;
        _channel = channel;
        Snapping = false;
        _startVector = Vector3.Zero;
        _startRotation = Quaternion.Identity;
    }

    internal override void Forget()
    {
        base.Forget();
        _transform = null!;
    }

    /// <summary>The offset at eased progress <paramref name="p"/> in (0, 1).</summary>
    private protected abstract Vector3 OffsetAt(float p);

    private protected override void Startup()
    {
        if (_channel == TransformChannel.LocalRotation) _startRotation = _transform.LocalRotation;
        else _startVector = _transform.GetVector(_channel);
    }

    private protected override void ApplyLoop(int loop, float local, bool silent)
    {
        var p = EvaluateEase(Progress(loop, local));
        var offset = p is <= 0f or >= 1f ? Vector3.Zero : OffsetAt(p);
        if (_channel != TransformChannel.LocalRotation)
        {
            var v = _startVector + offset;
            if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
            _transform.SetVector(_channel, v);
        }
        else
        {
            _transform.LocalRotation = offset == Vector3.Zero ? _startRotation : _startRotation * MathUtil.FromEulerDegrees(offset);
        }
    }
}
