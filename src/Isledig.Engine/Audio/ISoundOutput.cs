namespace Isledig.Engine.Audio;

/// <summary>
/// Where sounds end up: a real audio device (the desktop's), or nothing at all. The sound system
/// decides what plays and how loud; the output only plays it. Called on the main thread only.
/// </summary>
public interface ISoundOutput : IDisposable
{
    /// <summary>False for an output that plays nothing.</summary>
    bool IsAudible { get; }

    /// <summary>Starts one play of a cue: volume 0..1 (all levels already applied), pitch as a speed factor, pan -1 left to 1 right.</summary>
    void Play(SoundCue cue, float volume, float pitch, float pan);

    /// <summary>Level of everything, 0..1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Level of a loop, 0..1; at 0 it stops using the device, and it picks up again when raised.</summary>
    void SetLoopVolume(SoundLoop loop, float volume);

    /// <summary>Once a frame: keeps streamed loops fed.</summary>
    void Update();
}

/// <summary>An output that plays nothing: headless runs, tests, and machines without an audio device.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public static readonly SilentSoundOutput Instance = new();

    public bool IsAudible => false;
    public void Play(SoundCue cue, float volume, float pitch, float pan) { }
    public void SetMasterVolume(float volume) { }
    public void SetLoopVolume(SoundLoop loop, float volume) { }
    public void Update() { }
    public void Dispose() { }
}
