namespace Isledig.Engine.Audio;

public enum Waveform
{
    Sine,
    Triangle,
    /// <summary>A square softened to its first three odd harmonics: bright, never harsh.</summary>
    SoftSquare,
}
