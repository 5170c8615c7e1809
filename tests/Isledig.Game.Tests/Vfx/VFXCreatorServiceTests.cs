/*
 * Pins down how the effect service pools its instances: when one is reused, when a new one is
 * made, and what happens to them when a level is cleared or a scene unloaded. Most tests build a
 * VfxWorld, play through fx.Service, move time with fx.Host and look into the pool through
 * fx.Creator. An instance is free for a one-shot once it no longer plays, and the first free one
 * in order of creation is taken. ClearLevel on the level status empties the pool, and the old
 * instances are then destroyed as their particles run out.
 */
using System.Numerics;
using Isledig.Engine.Effects;
using Isledig.Engine.Scenes;
using Isledig.Game.Content;
using Isledig.Game.Vfx;

namespace Isledig.Game.Tests.Vfx;

public class VFXCreatorServiceTests
{
    /// <summary>
    /// Euler angles in degrees: -90 about X turns the forward axis from +Z to +Y.
    /// </summary>
    private static readonly Vector3 Up = new(-90, 0, 0);

    [Fact]
    public void A_kind_grows_only_while_all_its_instances_play_and_then_reuses_the_first()
    {
        using var fx = new VfxWorld();
        var a = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        var b = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        fx.Host.Step();
        var c = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        // The third call found both earlier instances still playing, so it had to make another.
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.All([a, b, c], e => Assert.True(e.IsPlaying));
        // Made at the root of the service's own scene.
        Assert.All([a, b, c], e => Assert.Same(fx.Main, e.GameObject.Scene));
        Assert.All([a, b, c], e => Assert.Null(e.Transform.Parent));

        fx.RunUntilFinished(a, b, c);
        Assert.Same(a, fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero));
        // No frame passes between these two calls, so an instance counts as busy from the moment
        // it is played; that is why the second call gets b and not a again.
        Assert.Same(b, fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero));
        Assert.Equal([a, b, c], fx.Creator.InstancesOf(VFXType.SmokeExplosion));
    }

    [Fact]
    public void Preparing_a_kind_makes_idle_instances_that_the_next_plays_take_before_any_new_one()
    {
        using var fx = new VfxWorld();
        // The number is a total to hold, not an amount to add, as the later request for 1 shows.
        fx.Service.Prepare(VFXType.SmokeExplosion, 2);
        var made = fx.Creator.InstancesOf(VFXType.SmokeExplosion).ToArray();
        Assert.Equal(2, made.Length);
        Assert.All(made, e => Assert.False(e.IsAlive));
        // Asking again for no more than it holds makes nothing.
        fx.Service.Prepare(VFXType.SmokeExplosion, 1);
        Assert.Equal(made, fx.Creator.InstancesOf(VFXType.SmokeExplosion));

        var a = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        var b = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        Assert.Equal(made, [a, b]);
        // Both prepared instances are playing now, so this call makes the third.
        fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        Assert.Equal(3, fx.Creator.InstancesOf(VFXType.SmokeExplosion).Count);
    }

    [Fact]
    public void Reservations_add_up_across_owners_until_the_level_is_cleared()
    {
        using var fx = new VfxWorld();
        // Two chimneys on one factory and one on another: each owner knows only its own.
        fx.Service.Reserve(VFXType.Smoke, 2);
        fx.Service.Reserve(VFXType.Smoke, 1);
        var made = fx.Creator.InstancesOf(VFXType.Smoke).ToArray();
        // Unlike Prepare, Reserve adds to what was asked before: 2 and then 1 make 3.
        Assert.Equal(3, made.Length);
        var lit = Enumerable.Range(0, 3).Select(_ => fx.Service.PlayVFX(VFXType.Smoke, Vector3.Zero, Up)).ToArray();
        Assert.Equal(made, lit);

        // The next island's owners count from nothing.
        fx.Status.ClearLevel();
        // Were the old reservations still counted, this would ask for 4 instances instead of 1.
        fx.Service.Reserve(VFXType.Smoke, 1);
        Assert.Single(fx.Creator.InstancesOf(VFXType.Smoke));
    }

    [Fact]
    public void An_instance_stopped_by_its_keeper_is_free_while_its_particles_still_fly()
    {
        using var fx = new VfxWorld();
        var kept = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        var other = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        fx.Host.Step();
        // Stop ends the emission but leaves the particles already in the air, so the effect is no
        // longer playing and yet still alive.
        kept.Stop();
        Assert.True(kept.IsAlive);

        // Reuse depends on IsPlaying and not on IsAlive; the other instance is still playing and
        // must be left alone.
        Assert.Same(kept, fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.One, Vector3.Zero));
        Assert.True(kept.IsPlaying);
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void Each_play_places_and_turns_the_instance_even_when_reused()
    {
        using var fx = new VfxWorld();
        var at = new Vector3(2, 1, -3);
        var first = fx.Service.PlayVFX(VFXType.SmokeExplosion, at, Up);
        Assert.Equal(at, first.Transform.Position);
        AssertNear(Vector3.UnitY, first.Transform.Forward);

        fx.RunUntilFinished(first);
        var target = fx.World.CreateObject("target").Transform;
        target.Position = new Vector3(5, 1, 1);
        // With a Transform in place of angles, the effect is turned to face it: from (5, 1, -3) to
        // (5, 1, 1) is straight along +Z.
        var again = fx.Service.PlayVFX(VFXType.SmokeExplosion, new Vector3(5, 1, -3), target);
        Assert.Same(first, again);
        Assert.Equal(new Vector3(5, 1, -3), again.Transform.Position);
        AssertNear(Vector3.UnitZ, again.Transform.Forward);

        // A turn of 90 degrees about Y takes forward from +Z to +X.
        var loop = fx.Service.PlayVFXLoop(VFXType.Smoke, at, new Vector3(0, 90, 0));
        AssertNear(Vector3.UnitX, loop.Transform.Forward);
        loop = fx.Service.PlayVFXLoop(VFXType.Smoke, Vector3.Zero, target);
        Assert.Equal(Vector3.Zero, loop.Transform.Position);
        // The loop stands at the origin, so the direction to the target is the target's own
        // position, normalised.
        AssertNear(Vector3.Normalize(target.Position), loop.Transform.Forward);
    }

    [Fact]
    public void A_loop_always_plays_the_kinds_first_instance_even_while_it_plays()
    {
        using var fx = new VfxWorld();
        var loop = fx.Service.PlayVFXLoop(VFXType.Smoke, Vector3.Zero, Up);
        fx.Host.Step(30);
        Assert.True(loop.IsPlaying);
        // A one-shot call would skip a busy instance, but the loop call restarts the first one
        // wherever it is asked to.
        Assert.Same(loop, fx.Service.PlayVFXLoop(VFXType.Smoke, Vector3.One, Up));
        // The one-shot call still grows the pool past the busy loop.
        Assert.NotSame(loop, fx.Service.PlayVFX(VFXType.Smoke, Vector3.Zero, Up));
        Assert.Same(loop, fx.Service.PlayVFXLoop(VFXType.Smoke, Vector3.Zero, Up));
    }

    [Fact]
    public void Clearing_the_level_forgets_the_pool_and_drops_each_instance_left_at_its_root_once_its_particles_are_gone()
    {
        using var fx = new VfxWorld();
        var flying = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        var done = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        var moved = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        // Moved under another object, it is no longer at the scene root and so is not the
        // service's to destroy.
        moved.Transform.SetParent(fx.World.CreateObject("confetti target").Transform);
        fx.RunUntilFinished(flying, done, moved);
        // All three are idle, so the first is taken again. When the level is cleared, flying is in
        // mid-play, done is idle at the root and moved is idle under its new parent.
        Assert.Same(flying, fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero));
        // A loop a caller keeps playing, as a chimney does.
        var loop = fx.Service.PlayVFXLoop(VFXType.Smoke, Vector3.Zero, Vector3.Zero);
        fx.Host.Step();

        fx.Status.ClearLevel();
        Assert.Empty(fx.Creator.InstancesOf(VFXType.SmokeExplosion));
        var fresh = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        // Done was idle and would have been reused if the pool still knew it.
        Assert.DoesNotContain(fresh, new[] { flying, done, moved });
        Assert.NotSame(loop, fx.Service.PlayVFXLoop(VFXType.Smoke, Vector3.Zero, Vector3.Zero));
        fx.Host.Step();
        // One frame after the clear the idle instance is gone, while the one in mid-play is left
        // to finish.
        Assert.True(done.GameObject.IsDestroyed);
        Assert.False(flying.GameObject.IsDestroyed);
        Assert.True(flying.IsPlaying);

        fx.RunUntilFinished(flying);
        // Gives the service a frame to notice that the particles have gone.
        fx.Host.Step();
        Assert.True(flying.GameObject.IsDestroyed);
        Assert.True(loop.IsPlaying);
        // A cleared loop is not cut off: it plays until its keeper stops it, and its object stays
        // until the last particle has died.
        loop.Stop();
        fx.Host.Step();
        Assert.True(loop.IsAlive);
        Assert.False(loop.GameObject.IsDestroyed);
        Assert.True(fx.Host.StepUntil(() => loop.GameObject.IsDestroyed, maxFrames: 600));

        // The re-parented one goes with its new parent, and the ones made since are the pool's.
        Assert.False(moved.GameObject.IsDestroyed);
        Assert.False(fresh.GameObject.IsDestroyed);
        // No old instance is still waiting to be destroyed, neither the loop nor the moved one.
        Assert.Equal(0, fx.Creator.RetiredCount);
    }

    [Fact]
    public void An_instance_destroyed_with_its_new_parent_is_dropped_from_the_pool()
    {
        using var fx = new VfxWorld();
        var target = fx.World.CreateObject("confetti target");
        var kept = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        kept.Transform.SetParent(target.Transform);
        fx.RunUntilFinished(kept);
        // Destroying the parent takes the pooled effect with it, although the pool still lists it.
        fx.World.Destroy(target);

        var next = fx.Service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        Assert.NotSame(kept, next);
        Assert.False(next.IsDestroyed);
        // The dead entry was removed, not just skipped, so the new instance is alone in the list.
        Assert.Equal([next], fx.Creator.InstancesOf(VFXType.SmokeExplosion));
    }

    /// <summary>
    /// Each number picks one overload in the switch below: one-shot or loop, by angles or by
    /// target.
    /// </summary>
    public static TheoryData<int> Operations => new() { 0, 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Operations))]
    public void A_kind_without_a_template_fails_by_name_and_plays_nothing(int operation)
    {
        using var fx = new VfxWorld();
        var target = fx.World.CreateObject("target").Transform;
        // Taken before the failing call, so that an effect made and then abandoned would show as a
        // difference.
        var before = fx.EffectsInWorld();
        Func<ParticleEffect> play = operation switch
        {
            0 => () => fx.Service.PlayVFX(VFXType.Poof, Vector3.Zero, Vector3.Zero),
            1 => () => fx.Service.PlayVFX(VFXType.Poof, Vector3.Zero, target),
            2 => () => fx.Service.PlayVFXLoop(VFXType.Poof, Vector3.Zero, Vector3.Zero),
            _ => () => fx.Service.PlayVFXLoop(VFXType.Poof, Vector3.Zero, target),
        };

        var error = Assert.Throws<NullReferenceException>(() => play());
        Assert.Equal("Cant find VFX with VFX Type Poof", error.Message);
        Assert.Equal(before, fx.EffectsInWorld());
        Assert.Empty(fx.Creator.InstancesOf(VFXType.Poof));
        // The failure leaves no half-made entry behind: a second call fails the same way.
        Assert.Throws<NullReferenceException>(() => play());
    }

    [Fact]
    public void The_first_entry_of_a_kind_wins_and_an_entry_without_template_does_not_count()
    {
        var first = new GameObject("first").AddComponent<ParticleEffect>();
        var second = new GameObject("second").AddComponent<ParticleEffect>();
        var data = new VFXData
        {
            data =
            [
                new VFXDataContainer { vfxType = VFXType.Poof },
                new VFXDataContainer { vfxType = VFXType.Poof, vfxTemplate = first },
                new VFXDataContainer { vfxType = VFXType.Poof, vfxTemplate = second },
            ],
        };
        // The first entry has no template and is passed over, so the second entry supplies the
        // result and the third is never reached.
        Assert.Same(first, data.GetParticleTemplateByType(VFXType.Poof));
        // Death has no entry at all, which fails with the same exception as an entry without a
        // template.
        Assert.Throws<NullReferenceException>(() => data.GetParticleTemplateByType(VFXType.Death));
    }

    [Fact]
    public void Put_on_the_project_object_the_service_is_one_for_every_scene_and_keeps_its_effects_across_loads()
    {
        using var fx = new VfxWorld(projectWide: true);
        // The component lives in a scene of its own and gets its service by injection, as a user
        // outside the service's scene would.
        fx.World.Scenes.Register("island", s => s.CreateObject("obj").AddComponent<EffectUser>());
        fx.World.Scenes.LoadAdditiveAsync("island");
        // Loading and unloading are asynchronous, so a few frames are stepped after each before
        // looking at the result.
        fx.Host.Step(3);
        var user = fx.World.Scenes.GetScene("island")!.FindComponent<EffectUser>()!;
        Assert.Same(fx.Service, user.Vfx);
        Assert.Same(fx.World.Project.Objects[0].GetComponent<VFXCreatorService>(), fx.Service);

        var effect = user.Vfx.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        fx.World.Scenes.UnloadAsync("island");
        fx.Host.Step(3);
        // The island asked for the effect, but it was made in the persistent scene, so unloading
        // the island does not take it away.
        Assert.Same(fx.World.Scenes.PersistentScene, effect.GameObject.Scene);
        Assert.False(effect.IsDestroyed);
    }

    [Fact]
    public void An_installer_without_a_service_makes_one_on_first_request()
    {
        // The world is put together by hand here because the scene must have the installer but no
        // service component.
        using var world = new Isledig.Engine.Scenes.World();
        var status = new Isledig.Game.Levels.OrviLevelStatus();
        world.Scenes.Register("main", s =>
        {
            var obj = s.CreateObject("VFX");
            obj.AddComponent<Isledig.Engine.Composition.SceneInstallers>(i =>
                i.Assets.Add(new VFXDataInstaller { dataList = VfxWorld.ShortData() }));
            obj.AddComponent<StatusInstaller>(i => i.Status = status);
            obj.AddComponent<VFXCreatorInstaller>();
        });
        var main = world.Scenes.LoadMain("main");
        // Loading the scene alone creates nothing; the service appears in it when IVFXControllable
        // is first resolved.
        Assert.Null(main.FindComponent<VFXCreatorService>());

        var service = Autofac.ResolutionExtensions.Resolve<IVFXControllable>(main.Container!);
        Assert.Same(main.FindComponent<VFXCreatorService>(), service);
        var made = service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero);
        // The effect has to finish first. An idle instance would be reused by the next play, so
        // getting a different one below proves that the clear emptied the pool.
        Assert.True(new Isledig.Engine.Timing.HeadlessHost(world).StepUntil(() => !made.IsPlaying, maxFrames: 600));
        // Made after the scene went live, it still hears the level clear.
        status.ClearLevel();
        Assert.NotSame(made, service.PlayVFX(VFXType.SmokeExplosion, Vector3.Zero, Vector3.Zero));
    }

    /// <summary>
    /// Binds a level status the test holds itself, so it can clear the level. Status must be set
    /// before the bindings are installed.
    /// </summary>
    private sealed class StatusInstaller : Isledig.Engine.Composition.Installer
    {
        public Isledig.Game.Levels.ILevelStatus? Status;
        public override void InstallBindings(Isledig.Engine.Composition.Bindings b) => b.Instance(Status!);
    }

    /// <summary>
    /// Has its Vfx field filled by the container when its scene is loaded; the test reads it back
    /// to see which service it was given.
    /// </summary>
    private sealed class EffectUser : Component
    {
        [Isledig.Engine.Composition.Receive] public IVFXControllable Vfx = null!;
    }

    /// <summary>
    /// Rotated directions carry rounding errors, so vectors within 0.0001 of each other count as
    /// equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
