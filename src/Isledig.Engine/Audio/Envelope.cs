namespace Isledig.Engine.Audio;

/// <summary>
/// Loudness of one synthesized event over its life: a linear rise over <see cref="Attack"/> seconds,
/// full level for <see cref="Hold"/> seconds, then an exponential fall with time constant
/// <see cref="Decay"/>. The last few milliseconds of every event also fade to zero, so nothing clicks.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Hold = 0)
{
    /// <summary>Seconds of the closing fade at the end of an event.</summary>
    public const float Release = 0.004f;

    public static Envelope Percussive(float decay) => new(0.002f, decay);

    public float Value(float t, float length)
    {
        if (t < 0 || t >= length) return 0;
        var level = Attack > 0 && t < Attack ? t / Attack : 1f;
        var afterHold = t - Attack - Hold;
        if (afterHold > 0) level *= Decay > 0 ? MathF.Exp(-afterHold / Decay) : 0;
        var left = length - t;
        if (left < Release) level *= left / Release;
        return level;
    }
}
