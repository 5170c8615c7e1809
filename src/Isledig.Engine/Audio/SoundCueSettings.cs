namespace Isledig.Engine.Audio;

/// <summary>
/// How one cue is played: its loudness against the others, how far its pitch strays at random
/// (so repeats do not grate), the shortest gap between two plays (a burst of twenty pixels is
/// heard as a quick patter, not as one loud smear), and a rising run: each play that follows the
/// previous one within <see cref="RunWindow"/> seconds goes <see cref="RunStep"/> semitones higher,
/// up to <see cref="RunSteps"/> steps.
/// </summary>
public readonly record struct SoundCueSettings(
    float Gain,
    float PitchVariation = 0.05f,
    float MinInterval = 0.03f,
    float RunStep = 0,
    int RunSteps = 0,
    float RunWindow = 0.5f);
