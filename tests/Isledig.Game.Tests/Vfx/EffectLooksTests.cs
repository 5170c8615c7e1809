/*
 * Plays every VFXType from the table that EffectLooks.CreateVfxData builds, and checks that the
 * table has one distinct look per kind. Each effect is a tree of particle layers, all of which
 * must show, die out and show again when the pool hands the same instance back.
 */
using System.Numerics;
using Isledig.Engine.Effects;
using Isledig.Game.Content;
using Isledig.Game.Vfx;

namespace Isledig.Game.Tests.Vfx;

public class EffectLooksTests
{
    /// <summary>
    /// Taken from the enum, so a newly added kind is tested without a change here.
    /// </summary>
    public static TheoryData<VFXType> Kinds => new(Enum.GetValues<VFXType>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_shows_particles_and_only_the_chimney_smoke_goes_on_by_itself(VFXType kind)
    {
        using var fx = new VfxWorld(EffectLooks.CreateVfxData());
        var effect = fx.Service.PlayVFX(kind, Vector3.Zero, new Vector3(-90, 0, 0));
        var layers = effect.GameObject.GetComponentsInChildren<ParticleEffect>();
        Assert.True(fx.Host.StepUntil(() => layers.All(l => l.ParticleCount > 0), maxFrames: 60), "a layer shows nothing");

        // Long enough for a one-shot to finish; smoke must be stopped first and then gets four
        // seconds for its last particles.
        fx.Host.StepSeconds(8f);
        if (kind == VFXType.Smoke)
        {
            Assert.True(effect.IsPlaying);
            effect.Stop();
            fx.Host.StepSeconds(4f);
        }
        // A one-shot that never ends would pin its pool instance for good.
        Assert.All(layers, l => Assert.False(l.IsAlive, $"{l.Name} still runs"));
        // Replayed from the pool, every layer comes back with it.
        Assert.Same(effect, fx.Service.PlayVFX(kind, Vector3.Zero, Vector3.Zero));
        Assert.True(fx.Host.StepUntil(() => layers.All(l => l.ParticleCount > 0), maxFrames: 60), "a layer stayed off on replay");
    }

    [Fact]
    public void The_looks_are_distinct_and_a_kind_has_one_entry()
    {
        var data = EffectLooks.CreateVfxData();
        // Comparing sorted lists fails on a missing kind as well as on a doubled one.
        Assert.Equal(Enum.GetValues<VFXType>().Order(), data.data.Select(d => d.VFXInfo).Order());
        Assert.Equal(data.data.Length, data.data.Select(d => d.ParticleTemplate!.Settings).Distinct().Count());
    }
}
