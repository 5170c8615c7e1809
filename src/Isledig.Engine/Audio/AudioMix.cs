namespace Isledig.Engine.Audio;

/// <summary>The player's volume choices, each 0..1. Effects covers every one-shot and the sea; music the music loop.</summary>
public readonly record struct AudioMix(float Master = 0.8f, float Effects = 1f, float Music = 0.6f, bool MusicOn = true)
{
    // Spelled out: a parameterless new() of a record struct skips the primary constructor's defaults.
    public static AudioMix Default => new(0.8f, 1f, 0.6f, true);

    /// <summary>The same choices with every level inside 0..1 (a hand-edited settings file may hold anything).</summary>
    public AudioMix Clamped() => new(Clamp(Master), Clamp(Effects), Clamp(Music), MusicOn);

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
}
