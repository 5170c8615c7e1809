using System.Globalization;
using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;

namespace Isledig.Engine.Audio;

/// <summary>
/// Decides what is heard: each play of a cue gets its level (the cue's own, the player's effects
/// volume, and for world sounds the distance from where the camera looks), a slightly different
/// pitch so repeats do not grate, a rising step when it follows the last one closely, and a pan
/// towards its side of the screen; plays closer together than the cue allows are dropped. The
/// output (a device, or nothing) plays the result. Every play is counted and logged at debug level.
/// The loops follow the volumes in <see cref="Mix"/>.
/// </summary>
public sealed class SoundSystem : IWorldSystem, ISoundPlayer
{
    /// <summary>World sounds within this distance (in world units) of the listener play at full level.</summary>
    public const float NearDistance = 10f;
    /// <summary>World sounds beyond this distance are not played.</summary>
    public const float FarDistance = 32f;
    /// <summary>How far to either side a world sound is panned, at most.</summary>
    public const float MaxPan = 0.6f;

    private readonly World _world;
    private readonly float[] _lastPlayed = new float[SoundBank.Cues.Count];
    private readonly int[] _run = new int[SoundBank.Cues.Count];
    private readonly int[] _counts = new int[SoundBank.Cues.Count];
    private readonly SoundCueSettings[] _settings = new SoundCueSettings[SoundBank.Cues.Count];
    private readonly Random _random = new(7);
    private ISoundOutput _output = SilentSoundOutput.Instance;
    private AudioMix _mix = AudioMix.Default;

    private SoundSystem(World world)
    {
        _world = world;
        Array.Fill(_lastPlayed, float.NegativeInfinity);
        foreach (var cue in SoundBank.Cues) _settings[(int)cue] = SoundBank.Settings(cue);
    }

    /// <summary>The world's sound system, added on first use with a silent output.</summary>
    public static SoundSystem Of(World world) => world.TryGetSystem<SoundSystem>() ?? world.AddSystem(new SoundSystem(world));

    public ISoundOutput Output => _output;

    /// <summary>Plays through <paramref name="output"/> from now on. The caller keeps owning it (and disposes it).</summary>
    public void UseOutput(ISoundOutput output)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        ApplyMix();
    }

    public AudioMix Mix
    {
        get => _mix;
        set
        {
            var clamped = value.Clamped();
            if (clamped == _mix) return;
            _mix = clamped;
            ApplyMix();
        }
    }

    /// <summary>Plays of the cue that were heard (not dropped for coming too soon or too far away).</summary>
    public int PlayCount(SoundCue cue) => _counts[(int)cue];

    public int TotalPlays => _counts.Sum();

    /// <summary>Where world sounds are heard from: the point on the ground the main camera looks at (its position when it looks up).</summary>
    public Vector3? Listener
    {
        get
        {
            if (_world.Render.MainCamera is not { } camera) return null;
            var t = camera.Transform;
            var position = t.Position;
            var forward = t.Forward;
            if (forward.Y >= -1e-3f) return position;
            return position + forward * (position.Y / -forward.Y);
        }
    }

    public void Play(SoundCue cue) => Emit(cue, 1, 0);

    public void PlayAt(SoundCue cue, Vector3 position)
    {
        if (Listener is not { } listener || _world.Render.MainCamera is not { } camera)
        {
            Emit(cue, 1, 0);
            return;
        }
        var offset = position - listener;
        offset.Y = 0;
        var distance = offset.Length();
        if (distance >= FarDistance) return;
        var level = distance <= NearDistance ? 1 : 1 - (distance - NearDistance) / (FarDistance - NearDistance);
        // Falling off with the square reads as distance better than a straight line does.
        level *= level;
        var right = camera.Transform.Right;
        var pan = Math.Clamp(Vector3.Dot(offset, right) / NearDistance, -1, 1) * MaxPan;
        Emit(cue, level, pan);
    }

    private void Emit(SoundCue cue, float level, float pan)
    {
        var i = (int)cue;
        var settings = _settings[i];
        var now = _world.Time.UnscaledTime;
        var since = now - _lastPlayed[i];
        if (since < settings.MinInterval) return;
        _run[i] = settings.RunSteps > 0 && since <= settings.RunWindow ? Math.Min(_run[i] + 1, settings.RunSteps) : 0;
        _lastPlayed[i] = now;

        var jitter = settings.PitchVariation * (_random.NextSingle() * 2 - 1);
        var pitch = MathF.Pow(2, _run[i] * settings.RunStep / 12f) * (1 + jitter);
        var volume = Math.Clamp(settings.Gain * level * _mix.Effects, 0, 1);
        _counts[i]++;
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Sound {cue}: volume {volume:0.00}, pitch {pitch:0.00}, pan {pan:+0.00;-0.00;0}"));
        if (volume > 0) _output.Play(cue, volume, pitch, pan);
    }

    private void ApplyMix()
    {
        _output.SetMasterVolume(_mix.Master);
        _output.SetLoopVolume(SoundLoop.Sea, _mix.Effects * SoundBank.LoopGain(SoundLoop.Sea));
        _output.SetLoopVolume(SoundLoop.Music, _mix.MusicOn ? _mix.Music * SoundBank.LoopGain(SoundLoop.Music) : 0);
    }

    void IWorldSystem.Update() => _output.Update();
}
