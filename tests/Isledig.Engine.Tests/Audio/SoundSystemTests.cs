/*
 * Plays cues through a SoundSystem whose output is an in-memory recorder, then checks the volume,
 * pitch and pan that reach it. The constructor builds a world with a main scene, a camera and the
 * recorder, and steps once so that a listener position exists before a test body runs. Tests move
 * the headless host's clock between plays, because repeats and rising runs are judged by the time
 * since the last play. xUnit creates a new instance per test, so recorded plays do not carry over.
 */
using System.Numerics;
using Isledig.Engine.Audio;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Timing;

namespace Isledig.Engine.Tests.Audio;

/// <summary>What is heard of each play: level by distance, pan by side, dropped repeats, rising runs, the player's volumes.</summary>
public sealed class SoundSystemTests : IDisposable
{
    private sealed class RecordingOutput : ISoundOutput
    {
        public readonly List<(SoundCue Cue, float Volume, float Pitch, float Pan)> Plays = new();
        /// <summary>
        /// Holds the latest volume set for each loop; reading a loop that was never set throws.
        /// </summary>
        public readonly Dictionary<SoundLoop, float> Loops = new();
        /// <summary>
        /// Starts below the range of a real volume, so a master volume that was never sent cannot
        /// pass for one.
        /// </summary>
        public float Master = -1;
        public int Updates;
        public bool IsAudible => true;
        public void Play(SoundCue cue, float volume, float pitch, float pan) => Plays.Add((cue, volume, pitch, pan));
        public void SetMasterVolume(float volume) => Master = volume;
        public void SetLoopVolume(SoundLoop loop, float volume) => Loops[loop] = volume;
        public void Update() => Updates++;
        public void Dispose() { }
    }

    private readonly World _world = new();
    private readonly HeadlessHost _host;
    private readonly RecordingOutput _output = new();
    private readonly SoundSystem _sounds;

    public SoundSystemTests()
    {
        _world.Scenes.Register("main", _ => { });
        _world.Scenes.LoadMain("main");
        _host = new HeadlessHost(_world);
        // The game's camera: above and behind, looking down at 45° onto the origin.
        var camera = _world.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 10, -10);
        camera.Transform.Rotation = MathUtil.FromEulerDegrees(45, 0, 0);
        camera.AddComponent<Camera>();
        _sounds = SoundSystem.Of(_world);
        _sounds.UseOutput(_output);
        _host.Step();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void World_sounds_are_heard_from_where_the_camera_looks_fading_with_distance_and_panned_to_their_side()
    {
        // The listener is the point looked at, not the camera itself: from (0, 10, -10) a 45° view
        // drops 10 while going 10 forward, which meets the ground at the origin.
        Assert.True(Vector3.Distance(Vector3.Zero, _sounds.Listener!.Value) < 0.01f);
        var gain = SoundBank.Settings(SoundCue.Hit).Gain;
        // Level stays full for a while before it fades: (6, 0, 4) is about 7.2 away and still at
        // full gain, while 20 away it is under half. Pan follows X, so a sound straight ahead
        // stays centred.
        var cases = new (Vector3 At, Func<float, bool> Level, Func<float, bool> Pan)[]
        {
            (new(0, 0, 0), v => MathF.Abs(v - gain) < 1e-4f, p => p == 0),
            (new(6, 0, 4), v => MathF.Abs(v - gain) < 1e-4f, p => p > 0.2f),
            (new(-6, 0, 0), v => MathF.Abs(v - gain) < 1e-4f, p => p < -0.2f),
            (new(0, 0, 20), v => v > 0.05f && v < gain * 0.5f, p => p == 0),
        };
        foreach (var (at, level, pan) in cases)
        {
            _sounds.PlayAt(SoundCue.Hit, at);
            var play = _output.Plays[^1];
            Assert.True(level(play.Volume), $"at {at}: volume {play.Volume}");
            Assert.True(pan(play.Pan), $"at {at}: pan {play.Pan}");
            // Lets the cue's minimum interval pass; otherwise the next case would be dropped as a
            // repeat.
            _host.StepSeconds(1);
        }
        _output.Plays.Clear();
        _sounds.PlayAt(SoundCue.Hit, new Vector3(0, 0, SoundSystem.FarDistance + 1));
        Assert.Empty(_output.Plays);
        // The play beyond the far distance is not counted either, so the count stays at the four
        // cases.
        Assert.Equal(cases.Length, _sounds.PlayCount(SoundCue.Hit));
    }

    [Fact]
    public void A_cue_played_again_too_soon_is_dropped_and_one_that_follows_closely_rises_in_pitch()
    {
        var lands = SoundBank.Settings(SoundCue.PixelLands);
        _sounds.Play(SoundCue.PixelLands);
        // No time has passed since the first play, so this one falls inside the minimum interval.
        _sounds.Play(SoundCue.PixelLands);
        Assert.Single(_output.Plays);

        // A quick run: every play a step above the one before, until the run tops out.
        for (var i = 0; i < lands.RunSteps + 3; i++)
        {
            _host.StepSeconds(lands.MinInterval + 0.01f);
            _sounds.Play(SoundCue.PixelLands);
        }
        // Index 0 is the play before the loop, so index n is n steps up the run, and the last
        // three entries come after it has topped out.
        var pitches = _output.Plays.Select(p => p.Pitch).ToArray();
        // Both pitches being compared carry their own random variation, so their ratio can be off
        // by about twice PitchVariation.
        var jitter = 1 + 2 * lands.PitchVariation;
        // RunStep is in semitones: twelve of them double the pitch, hence the power of two over
        // 12.
        Assert.True(pitches[lands.RunSteps] > pitches[0] * MathF.Pow(2, lands.RunSteps * lands.RunStep / 12f) / jitter, string.Join(", ", pitches));
        Assert.True(pitches[^1] < pitches[0] * MathF.Pow(2, lands.RunSteps * lands.RunStep / 12f) * jitter * jitter);

        // After a pause the next play starts the run again, near the cue's own pitch.
        _host.StepSeconds(lands.RunWindow + 0.1f);
        _sounds.Play(SoundCue.PixelLands);
        Assert.InRange(_output.Plays[^1].Pitch, 1 - lands.PitchVariation, 1 + lands.PitchVariation);
    }

    [Fact]
    public void Repeats_vary_in_pitch_within_the_cue_s_range()
    {
        var hit = SoundBank.Settings(SoundCue.Hit);
        for (var i = 0; i < 20; i++)
        {
            _sounds.Play(SoundCue.Hit);
            _host.StepSeconds(1);
        }
        var pitches = _output.Plays.Select(p => p.Pitch).ToArray();
        Assert.All(pitches, p => Assert.InRange(p, 1 - hit.PitchVariation, 1 + hit.PitchVariation));
        // Twenty plays may give a few equal pitches, but more than ten different ones rules out a
        // fixed pitch or a short cycle.
        Assert.True(pitches.Distinct().Count() > 10);
    }

    [Fact]
    public void The_players_volumes_reach_the_output_and_music_switched_off_stops_its_loop()
    {
        _sounds.Mix = new AudioMix(Master: 0.5f, Effects: 0.4f, Music: 0.8f, MusicOn: true);
        Assert.Equal(0.5f, _output.Master);
        // The master volume goes to the output on its own and is not multiplied in here: the sea
        // gets 0.4 times its gain, not 0.2.
        Assert.Equal(0.4f * SoundBank.LoopGain(SoundLoop.Sea), _output.Loops[SoundLoop.Sea], 5);
        Assert.Equal(0.8f * SoundBank.LoopGain(SoundLoop.Music), _output.Loops[SoundLoop.Music], 5);
        _sounds.Play(SoundCue.Button);
        Assert.Equal(SoundBank.Settings(SoundCue.Button).Gain * 0.4f, _output.Plays[^1].Volume, 5);

        // The master volume is limited to 1 before it is sent, and music that is off is sent as
        // volume 0.
        _sounds.Mix = _sounds.Mix with { MusicOn = false, Master = 7 };
        Assert.Equal(0, _output.Loops[SoundLoop.Music]);
        Assert.Equal(1, _output.Master);

        // Effects at nothing: the play still counts (and logs), but nothing is sent to the device.
        _sounds.Mix = _sounds.Mix with { Effects = 0 };
        var sent = _output.Plays.Count;
        // Gets past the minimum interval, so that only the zero effects volume can keep this play
        // from the output.
        _host.StepSeconds(1);
        _sounds.Play(SoundCue.Button);
        Assert.Equal(sent, _output.Plays.Count);
        Assert.Equal(2, _sounds.PlayCount(SoundCue.Button));
    }

    [Fact]
    public void Every_play_is_logged_at_debug_level_and_the_output_is_fed_every_frame()
    {
        using var capture = new LogCapture();
        _sounds.Play(SoundCue.SiteBuilt);
        var line = Assert.Single(capture.AtLevel(LogLevel.Debug)).Message;
        Assert.StartsWith("Sound SiteBuilt: volume 0.80", line);
        // Compared as a difference, since the constructor has already stepped the host.
        var updates = _output.Updates;
        _host.Step(3);
        Assert.Equal(updates + 3, _output.Updates);
    }
}
