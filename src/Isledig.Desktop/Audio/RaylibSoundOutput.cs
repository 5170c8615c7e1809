using System.Runtime.InteropServices;
using Isledig.Engine.Audio;
using Isledig.Engine.Services;
using Raylib_cs;

namespace Isledig.Desktop.Audio;

/// <summary>
/// Plays the game's sounds through Raylib's audio device. The clips are synthesized on a worker
/// thread as the window opens (a few hundred milliseconds of arithmetic that must not delay the
/// first frame) and handed to the device on the main thread once ready; plays asked for before then
/// are dropped. Each cue has a few voices (sound aliases sharing one buffer), so a quick run of the
/// same cue overlaps instead of cutting itself off, each voice with its own pitch, level and pan.
/// The sea and the music are looping streams fed once a frame.
/// </summary>
internal sealed unsafe class RaylibSoundOutput : ISoundOutput
{
    /// <summary>Voices per cue: how many plays of one cue may sound at once.</summary>
    public const int VoicesPerCue = 4;

    private readonly Task<(SoundClip[] Cues, SoundClip[] Loops)> _synthesis;
    private readonly Sound[][] _voices = new Sound[SoundBank.Cues.Count][];
    private readonly int[] _nextVoice = new int[SoundBank.Cues.Count];
    private readonly Music[] _loops = new Music[SoundBank.Loops.Count];
    private readonly nint[] _loopData = new nint[SoundBank.Loops.Count];
    private readonly float[] _loopVolume = new float[SoundBank.Loops.Count];
    private readonly bool[] _loopPlaying = new bool[SoundBank.Loops.Count];
    private bool _loaded;
    private bool _disposed;

    private RaylibSoundOutput()
    {
        _synthesis = Task.Run(() => (
            SoundBank.Cues.Select(SoundBank.Create).ToArray(),
            SoundBank.Loops.Select(SoundBank.Create).ToArray()));
    }

    /// <summary>Opens the audio device; without one, says so once and gives the silent output.</summary>
    public static ISoundOutput Open(TraceLogLevel traceLevel)
    {
        AlsaErrors.Silence();
        // Raylib's own warning would repeat what the line below says.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(traceLevel);
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device found: the game runs silent");
            return SilentSoundOutput.Instance;
        }
        return new RaylibSoundOutput();
    }

    public bool IsAudible => true;

    public void Play(SoundCue cue, float volume, float pitch, float pan)
    {
        if (!_loaded) return;
        var voices = _voices[(int)cue];
        // The next voice that is free, else the one used longest ago.
        var start = _nextVoice[(int)cue];
        var chosen = start;
        for (var i = 0; i < voices.Length; i++)
        {
            var v = (start + i) % voices.Length;
            if (Raylib.IsSoundPlaying(voices[v])) continue;
            chosen = v;
            break;
        }
        _nextVoice[(int)cue] = (chosen + 1) % voices.Length;
        var sound = voices[chosen];
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.SetSoundPitch(sound, pitch);
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(sound, 0.5f - 0.5f * Math.Clamp(pan, -1, 1));
        Raylib.PlaySound(sound);
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(Math.Clamp(volume, 0, 1));

    public void SetLoopVolume(SoundLoop loop, float volume)
    {
        _loopVolume[(int)loop] = Math.Clamp(volume, 0, 1);
        if (_loaded) ApplyLoop((int)loop);
    }

    public void Update()
    {
        if (!_loaded)
        {
            if (!_synthesis.IsCompleted) return;
            Load(_synthesis.Result);
        }
        for (var i = 0; i < _loops.Length; i++)
            if (_loopPlaying[i]) Raylib.UpdateMusicStream(_loops[i]);
    }

    private void Load((SoundClip[] Cues, SoundClip[] Loops) clips)
    {
        foreach (var cue in SoundBank.Cues)
        {
            var sound = LoadSound(clips.Cues[(int)cue]);
            var voices = new Sound[VoicesPerCue];
            voices[0] = sound;
            for (var v = 1; v < voices.Length; v++) voices[v] = Raylib.LoadSoundAlias(sound);
            _voices[(int)cue] = voices;
        }
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        foreach (var loop in SoundBank.Loops)
        {
            var i = (int)loop;
            // The stream decodes from this memory as it plays: it lives until the stream is unloaded.
            var wav = clips.Loops[i].ToWav();
            var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(data, wav.Length));
            _loopData[i] = (nint)data;
            var music = Raylib.LoadMusicStreamFromMemory(type, data, wav.Length);
            music.Looping = true;
            _loops[i] = music;
        }
        _loaded = true;
        for (var i = 0; i < _loops.Length; i++) ApplyLoop(i);
    }

    private static Sound LoadSound(SoundClip clip)
    {
        var pcm = clip.ToPcm16();
        fixed (short* samples = pcm)
        {
            // Raylib copies the samples into the sound's own buffer; the wave only lends them.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length, // frames; one channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private void ApplyLoop(int i)
    {
        var music = _loops[i];
        var volume = _loopVolume[i];
        if (volume <= 0)
        {
            if (_loopPlaying[i]) Raylib.PauseMusicStream(music);
            _loopPlaying[i] = false;
            return;
        }
        Raylib.SetMusicVolume(music, volume);
        if (_loopPlaying[i]) return;
        if (Raylib.IsMusicStreamPlaying(music)) Raylib.ResumeMusicStream(music);
        else Raylib.PlayMusicStream(music);
        _loopPlaying[i] = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_loaded) _synthesis.Wait();
        if (_loaded)
        {
            foreach (var voices in _voices)
            {
                for (var v = 1; v < voices.Length; v++) Raylib.UnloadSoundAlias(voices[v]);
                Raylib.UnloadSound(voices[0]);
            }
            for (var i = 0; i < _loops.Length; i++)
            {
                Raylib.UnloadMusicStream(_loops[i]);
                NativeMemory.Free((void*)_loopData[i]);
            }
        }
        Raylib.CloseAudioDevice();
    }
}
