using System.Numerics;

namespace Isledig.Engine.Tweening;

/// <summary>
/// Springs towards the punch vector and oscillates back to the start: <c>vibrato</c> half swings whose
/// size dies away linearly. <c>elasticity</c> scales the swings to the far side of the start
/// (0: never beyond the start, 1: as far back as forward).
/// </summary>
internal sealed class PunchTweener : OffsetTweener
{
    private readonly Vector3 _punch;
    private readonly int _halfSwings;
    private readonly float _elasticity;

    public PunchTweener(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(manager, getter, setter, duration)
    {
        _punch = punch;
        _halfSwings = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    public PunchTweener(TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(manager, getter, setter, duration)
    {
        _punch = punch;
        _halfSwings = Math.Max(1, vibrato);
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
    }

    private protected override Vector3 OffsetAt(float p)
    {
        var swing = MathF.Sin(MathF.PI * _halfSwings * p);
        if (swing < 0) swing *= _elasticity;
        return _punch * (swing * (1f - p));
    }
}
