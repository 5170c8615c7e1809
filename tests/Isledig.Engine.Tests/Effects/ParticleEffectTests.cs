/*
 * Plays particle effects in a headless world and checks their particle count, their state flags
 * and the cube instances they hand to the renderer. Each test builds an effect through the Effect
 * helper, calls Play and steps the host; the allocation test then calls Simulate itself. The world
 * is made anew for each test and disposed after it.
 */
using System.Numerics;
using Isledig.Engine.Effects;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Tests;

namespace Isledig.Engine.Tests.Effects;

public class ParticleEffectTests : IDisposable
{
    private readonly World _world = new();
    private readonly HeadlessHost _host;

    public ParticleEffectTests()
    {
        _world.Scenes.Register("main", _ => { });
        _world.Scenes.LoadMain("main");
        _host = new HeadlessHost(_world);
    }

    public void Dispose() => _world.Dispose();

    private ParticleEffect Effect(Action<ParticleSettings> configure)
    {
        // There is no steady emission, and particles outlive the test runs unless a test sets
        // otherwise, so counts follow from the bursts alone. The fixed seed keeps random values
        // the same from run to run.
        var settings = new ParticleSettings { EmissionRate = 0f, Lifetime = 10f, Seed = 7 };
        configure(settings);
        return _world.CreateObject("fx").AddComponent<ParticleEffect>(e => e.Settings = settings);
    }

    [Theory]
    [InlineData(12, 100, 12)]
    [InlineData(50, 20, 20)]
    public void A_burst_emits_its_count_up_to_the_cap_and_fills_the_batch(int burst, int max, int expected)
    {
        var fx = Effect(s =>
        {
            s.Bursts.Add(new ParticleBurst(0f, burst));
            s.MaxParticles = max;
        });
        fx.Play();
        _host.Step();

        Assert.Equal(expected, fx.ParticleCount);
        // The helper adds no renderer: the effect brings its own, and its batch holds one instance
        // per live particle.
        Assert.Equal(expected, fx.GetComponent<CubeBatchRenderer>()!.Instances.Count);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_a_one_shot_effect_then_stops_playing()
    {
        var fx = Effect(s =>
        {
            s.Duration = 0.2f;
            s.Lifetime = 0.5f;
            s.Bursts.Add(new ParticleBurst(0f, 10));
        });
        fx.Play();
        // This is past the duration of 0.2 but short of the lifetime of 0.5: emission is over, yet
        // the effect counts as playing while its particles live.
        _host.StepSeconds(0.4f);
        Assert.Equal(10, fx.ParticleCount);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);

        // Now 0.6 seconds in, so the particles born at the start have passed their lifetime of
        // 0.5.
        _host.StepSeconds(0.2f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsAlive);
        Assert.Empty(fx.GetComponent<CubeBatchRenderer>()!.Instances);
    }

    [Fact]
    public void Stop_ends_emission_but_lets_live_particles_fly_unless_cleared()
    {
        var fx = Effect(s =>
        {
            s.Looping = true;
            s.EmissionRate = 20f;
        });
        fx.Play();
        _host.StepSeconds(1f);
        // Twenty a second for one second, give or take one for where the frames fall.
        Assert.InRange(fx.ParticleCount, 19, 21);

        fx.Stop();
        var count = fx.ParticleCount;
        _host.StepSeconds(0.5f);
        // With a lifetime of ten seconds none can have died, so an unchanged count means that none
        // were born.
        Assert.Equal(count, fx.ParticleCount);
        // An explicit stop ends playing at once, even with particles in flight; IsAlive is the
        // flag that still covers them.
        Assert.False(fx.IsPlaying);
        Assert.True(fx.IsAlive);

        fx.Stop(clearParticles: true);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    /// <summary>
    /// In 2.1 seconds, cycles of 0.5 start at 0, 0.5, 1, 1.5 and 2, so five bursts of 5 give 25.
    /// The extra 0.1 keeps the check clear of a cycle's edge.
    /// </summary>
    [Theory]
    [InlineData(true, 25)]
    [InlineData(false, 5)]
    public void A_looping_effect_repeats_its_bursts_every_cycle(bool looping, int expected)
    {
        var fx = Effect(s =>
        {
            s.Looping = looping;
            s.Duration = 0.5f;
            s.Bursts.Add(new ParticleBurst(0f, 5));
        });
        fx.Play();
        _host.StepSeconds(2.1f);

        Assert.Equal(expected, fx.ParticleCount);
        Assert.True(fx.IsPlaying);
        Assert.Equal(looping, fx.IsEmitting);
    }

    [Fact]
    public void The_start_delay_holds_emission_back()
    {
        var fx = Effect(s =>
        {
            s.StartDelay = 0.5f;
            s.Bursts.Add(new ParticleBurst(0f, 3));
        });
        fx.Play();
        // The two checks fall at 0.4 and 0.6 seconds, on either side of the delay of 0.5; the
        // burst at time 0 counts from the end of the delay.
        _host.StepSeconds(0.4f);
        Assert.Equal(0, fx.ParticleCount);
        _host.StepSeconds(0.2f);
        Assert.Equal(3, fx.ParticleCount);
    }

    [Theory]
    [InlineData(SimulationSpace.World, 0f)]
    [InlineData(SimulationSpace.Local, 5f)]
    public void World_space_particles_stay_behind_when_the_emitter_moves(SimulationSpace space, float expectedShift)
    {
        var fx = Effect(s =>
        {
            s.SimulationSpace = space;
            // With no speed and a box of no size the particle is born right at the emitter and
            // stays there, so any shift seen comes from moving the emitter.
            s.StartSpeed = 0f;
            s.Shape = ParticleShape.Box;
            s.BoxSize = Vector3.Zero;
            s.Bursts.Add(new ParticleBurst(0f, 1));
        });
        fx.Transform.Position = new Vector3(1, 2, 3);
        fx.Play();
        _host.Step();
        fx.Transform.Position += new Vector3(5, 0, 0);
        _host.Step();

        var drawnAt = fx.GetComponent<CubeBatchRenderer>()!.Instances[0].World.Translation;
        // The emitter goes from X = 1 to 6: a world-space particle is still drawn at 1, a local
        // one at 6.
        Assert.Equal(1f + expectedShift, drawnAt.X, 4);
    }

    [Fact]
    public void Gravity_drag_and_fading_shape_the_flight()
    {
        var fx = Effect(s =>
        {
            s.StartSpeed = 0f;
            s.GravityModifier = 1f;
            s.Lifetime = 2f;
            s.StartSize = 0.2f;
            s.FadeOut = true;
            s.Bursts.Add(new ParticleBurst(0f, 1));
        });
        fx.Play();
        _host.StepSeconds(1f);

        var p = fx.Particles[0];
        // One second of fall from rest gives about -9.8; the range leaves room for stepping in
        // whole frames.
        Assert.InRange(p.Velocity.Y, -10f, -9.5f);
        var drawn = fx.GetComponent<CubeBatchRenderer>()!.Instances[0];
        Assert.InRange(drawn.World.M22, 0.09f, 0.11f); // half-way through its life: half the size
        Assert.InRange(drawn.Color.A, 0.45f, 0.55f);
    }

    [Fact]
    public void A_running_effect_does_not_allocate()
    {
        var fx = Effect(s =>
        {
            s.Looping = true;
            s.EmissionRate = 200f;
            s.Lifetime = 0.5f;
            s.MaxParticles = 150;
            s.Spin = new FloatRange(30, 90);
            s.Shape = ParticleShape.Sphere;
            s.SimulationSpace = SimulationSpace.Local;
            s.ColorOverLifetime = true;
        });
        fx.Play();
        // Warms the effect up first: 200 a second living 0.5 seconds level out near 100, below the
        // cap, so births and deaths are both under way when measuring starts.
        _host.StepSeconds(1f);

        var least = Allocations.LeastOfWindows(() =>
        {
            // Simulate is called directly to keep the rest of the frame out of the measurement.
            // The 200 calls cover over three seconds, several full lifetimes.
            for (var i = 0; i < 200; i++) fx.Simulate(1f / 60f);
        });
        Assert.Equal(0, least);
        // An effect with no particles would allocate nothing either, so this proves there was work
        // to measure.
        Assert.True(fx.ParticleCount > 50);
    }
}
