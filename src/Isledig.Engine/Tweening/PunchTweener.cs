using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>
/// Springs towards the punch vector and oscillates back to the start: <c>vibrato</c> half swings whose
/// size dies away linearly. <c>elasticity</c> scales the swings to the far side of the start
/// (0: never beyond the start, 1: as far back as forward).
/// </summary>
internal sealed class PunchTweener : OffsetTweener
{
    private Vector3 _punch;
    private int _halfSwings;
    private float _elasticity;

    public PunchTweener(TweenManager manager, Transform transform, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity, bool register = true)
        : base(manager, transform, channel, duration, register)
        => Set(punch, vibrato, elasticity);

    internal void Reuse(Transform transform, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ReuseOn(transform, channel, duration);
        Set(punch, vibrato, elasticity);
    }

    private void Set(Vector3 punch, int vibrato, float elasticity)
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
