using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isledig.Engine.Audio;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;

namespace Isledig.Bench;

/// <summary>
/// What sound costs: synthesizing the bank (done once, on a worker thread, as the window opens)
/// and one world sound's play on the main thread (level, pan, pitch, count), which must not allocate.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SoundBenchmarks
{
    private World _world = null!;
    private SoundSystem _sounds = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.Logger = new Logger(LogLevel.Info);
        _world = new World();
        _world.Scenes.Register("main", _ => { });
        _world.Scenes.LoadMain("main");
        var camera = _world.CreateObject("camera");
        camera.Transform.Position = new Vector3(0, 10.5f, -8.2f);
        camera.Transform.Rotation = MathUtil.FromEulerDegrees(52, 0, 0);
        camera.AddComponent<Camera>();
        _sounds = SoundSystem.Of(_world);
        _world.Step(1 / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public int SynthesizeEveryCue()
    {
        var samples = 0;
        foreach (var cue in SoundBank.Cues) samples += SoundBank.Create(cue).Samples.Length;
        return samples;
    }

    [Benchmark]
    public int SynthesizeSea() => SoundBank.Create(SoundLoop.Sea).Samples.Length;

    [Benchmark]
    public int SynthesizeMusic() => SoundBank.Create(SoundLoop.Music).Samples.Length;

    /// <summary>One frame with a hit played at a worker's spot: the frame step moves the clock past the cue's repeat gap.</summary>
    [Benchmark]
    public int FrameWithAWorldSound()
    {
        _world.Step(0.1f);
        _sounds.PlayAt(SoundCue.Hit, new Vector3(3, 0, 2 + (_frame++ & 7)));
        return _sounds.PlayCount(SoundCue.Hit);
    }
}
