using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Effects;

/// <summary>
/// A particle effect simulated by the engine and drawn as small cubes: every frame (in Update,
/// on the game's scaled time unless the settings say otherwise) it moves its particles, emits
/// new ones while playing, and refills the <see cref="CubeBatchRenderer"/> on its object (one
/// is added if missing). Cubes are drawn opaque, so a fade-out is shown by shrinking the
/// particle with its remaining alpha; the alpha is still passed in the instance colour.
/// Buffers are sized to <see cref="ParticleSettings.MaxParticles"/> up front, so a running
/// effect does not allocate.
/// <para>
/// <see cref="IsPlaying"/> is true from <see cref="Play"/> until <see cref="Stop"/>, or for a
/// non-looping effect until its cycle is over and its last particle has died.
/// <see cref="IsAlive"/> also counts particles still flying after a stop.
/// </para>
/// </summary>
public sealed class ParticleEffect : Component
{
    private static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public ParticleSettings Settings = new();
    public bool PlayOnAwake;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private CubeBatchRenderer? _batch;
    private ParticleRandom _random;
    private bool _playing;
    private bool _emitting;
    private float _elapsed;
    private float _emitCarry;

    public bool IsPlaying => _playing;
    /// <summary>Within the emission window of a playing effect.</summary>
    public bool IsEmitting => _playing && _emitting;
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Seconds since the last <see cref="Play"/>, start delay included.</summary>
    public float PlaybackTime => _elapsed;

    protected override void Awake()
    {
        // Each effect its own stream, numbered by the world, so a replayed run sprays the same way.
        _random = new ParticleRandom(World.NextSeed() * 7919);
        _batch = GetComponent<CubeBatchRenderer>() ?? GameObject.AddComponent<CubeBatchRenderer>();
        // The batch too, so the first play of an effect made ahead of time does not grow it.
        EnsureBuffers();
        if (PlayOnAwake) Play();
    }

    protected override void Update() =>
        Simulate(Settings.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Starts a new cycle; does nothing if already playing. Particles of an earlier run keep flying.</summary>
    public void Play()
    {
        if (_playing) return;
        EnsureBuffers();
        _playing = true;
        _emitting = true;
        _elapsed = 0f;
        _emitCarry = 0f;
        if (Settings.Seed != 0) _random = new ParticleRandom(Settings.Seed);
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clearParticles"/>.</summary>
    public void Stop(bool clearParticles = false)
    {
        _playing = false;
        _emitting = false;
        if (clearParticles)
        {
            _count = 0;
            FillBatch();
        }
    }

    public void Clear()
    {
        _count = 0;
        FillBatch();
    }

    /// <summary>Advances the effect by <paramref name="deltaTime"/> seconds; Update calls it every frame.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime < 0f) return;
        if (_count == 0 && !_playing)
        {
            if (_batch is { Instances.Count: > 0 }) _batch.Instances.Clear();
            return;
        }
        EnsureBuffers();
        StepParticles(deltaTime);
        if (_playing)
        {
            Emit(_elapsed, _elapsed + deltaTime);
            _elapsed += deltaTime;
            if (!_emitting && _count == 0) _playing = false;
        }
        FillBatch();
    }

    private void EnsureBuffers()
    {
        var max = Math.Max(0, Settings.MaxParticles);
        if (_particles.Length < max) Array.Resize(ref _particles, max);
        if (_batch is not null && _batch.Instances.Capacity < max) _batch.Instances.Capacity = max;
    }

    private void StepParticles(float dt)
    {
        var s = Settings;
        var gravity = Gravity * s.GravityModifier;
        if (s.SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        var drag = s.Drag > 0f ? MathF.Exp(-s.Drag * dt) : 1f;

        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * drag;
            p.Position += p.Velocity * dt;
            if (p.SpinSpeed != 0f)
                p.Rotation = Quaternion.Normalize(p.Rotation * Quaternion.CreateFromAxisAngle(p.SpinAxis, p.SpinSpeed * dt));
            i++;
        }
    }

    /// <summary>Emits for the playback interval [from, to): the rate, and the bursts that fall in it, per cycle.</summary>
    private void Emit(float from, float to)
    {
        var s = Settings;
        var c0 = from - s.StartDelay;
        var c1 = to - s.StartDelay;
        if (c1 <= 0f) return;
        c0 = MathF.Max(c0, 0f);
        var duration = MathF.Max(s.Duration, 1e-3f);
        if (!s.Looping)
        {
            if (c1 >= duration)
            {
                c1 = duration;
                _emitting = false;
            }
            if (c0 >= duration) return;
        }

        _emitCarry += (c1 - c0) * MathF.Max(0f, s.EmissionRate);
        var n = (int)_emitCarry;
        _emitCarry -= n;
        SpawnMany(n);

        if (s.Bursts.Count == 0) return;
        var firstCycle = (int)MathF.Floor(c0 / duration);
        var lastCycle = (int)MathF.Floor(c1 / duration);
        firstCycle = Math.Max(firstCycle, lastCycle - 16);
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        {
            var start = cycle * duration;
            for (var b = 0; b < s.Bursts.Count; b++)
            {
                var burst = s.Bursts[b];
                if (burst.Time < 0f || burst.Time >= duration) continue;
                var t = start + burst.Time;
                if (t >= c0 && t < c1) SpawnMany(burst.Count);
            }
        }
    }

    private void SpawnMany(int n)
    {
        for (var k = 0; k < n && _count < _particles.Length; k++) Spawn(ref _particles[_count++]);
    }

    private void Spawn(ref Particle p)
    {
        var s = Settings;
        Vector3 position, direction;
        switch (s.Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
                direction = _random.OnUnitSphere();
                if (s.Shape == ParticleShape.Hemisphere && direction.Z < 0f) direction.Z = -direction.Z;
                position = direction * (s.Radius * MathF.Cbrt(_random.Next()));
                break;
            case ParticleShape.Box:
                position = new Vector3(_random.Next() - 0.5f, _random.Next() - 0.5f, _random.Next() - 0.5f) * s.BoxSize;
                direction = Vector3.UnitZ;
                break;
            default:
            {
                // Points further out on the base disc lean further out, up to the cone angle.
                var around = _random.Next() * MathF.Tau;
                var r = MathF.Sqrt(_random.Next());
                var radial = new Vector3(MathF.Cos(around), MathF.Sin(around), 0f);
                position = radial * (s.Radius * r);
                var lean = s.ConeAngle * MathUtil.Deg2Rad * (s.Radius > 0f ? r : MathF.Sqrt(_random.Next()));
                direction = radial * MathF.Sin(lean) + Vector3.UnitZ * MathF.Cos(lean);
                break;
            }
        }
        var velocity = direction * _random.Range(s.StartSpeed);
        if (s.SimulationSpace == SimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }

        p.Position = position;
        p.Velocity = velocity;
        p.Rotation = s.RandomRotation
            ? Quaternion.CreateFromAxisAngle(_random.OnUnitSphere(), _random.Next() * MathF.Tau)
            : Quaternion.Identity;
        p.SpinAxis = _random.OnUnitSphere();
        p.SpinSpeed = _random.Range(s.Spin) * MathUtil.Deg2Rad;
        p.Age = 0f;
        p.Lifetime = MathF.Max(_random.Range(s.Lifetime), 1e-3f);
        p.StartSize = _random.Range(s.StartSize);
        p.StartColor = Color.Lerp(s.StartColor, s.StartColor2, _random.Next());
    }

    private void FillBatch()
    {
        var batch = _batch;
        if (batch is null) return;
        var s = Settings;
        batch.Unlit = s.Unlit;
        var instances = batch.Instances;
        instances.Clear();
        var local = s.SimulationSpace == SimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var t = p.NormalizedAge;
            var size = p.StartSize * MathUtil.Lerp(1f, s.EndSizeFactor, t);
            var color = s.ColorOverLifetime ? Color.Lerp(p.StartColor, s.EndColor, t) : p.StartColor;
            if (s.FadeOut)
            {
                var fade = 1f - t;
                color = color.WithAlpha(color.A * fade);
                size *= fade;
            }
            var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(p.Rotation) * Matrix4x4.CreateTranslation(p.Position);
            if (local) world *= toWorld;
            instances.Add(new CubeInstance(world, color));
        }
    }
}
