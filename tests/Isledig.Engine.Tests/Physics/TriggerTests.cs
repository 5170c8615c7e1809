/*
 * Checks when trigger calls are sent, to which objects, and that triggers have no part in pushing.
 * Bot builds the usual visitor, a body on the root with its collider on a child and a ContactLog
 * on each, so calls can be checked at both levels. Tests change transforms, active state or
 * colliders between steps and read the logs after stepping. Phases gives the order of calls, while
 * Count catches repeats that Phases would fold away.
 */
using System.Numerics;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>A bot: a rigid body on the root (with a listener) and its capsule on a child (with another).</summary>
    private static (GameObject root, ContactLog rootLog, ContactLog bodyLog) Bot(PhysicsScene s, Vector3 at, bool kinematic)
    {
        var root = s.Object("bot", at);
        var rootLog = root.AddComponent<ContactLog>();
        root.AddComponent<Rigidbody>(rb =>
        {
            rb.IsKinematic = kinematic;
            // The locks keep gravity from moving the bot in the dynamic case, yet writing its
            // transform still moves it.
            rb.Constraints = RigidbodyConstraints.FreezeAll;
        });
        // The capsule is on the child, so other listeners see the name \"body\", while the root
        // hears contacts through its rigid body.
        var body = s.Object("body", at + new Vector3(0, 1, 0), root.Transform);
        body.AddComponent<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 2f; });
        return (root, rootLog, body.AddComponent<ContactLog>());
    }

    [Theory]
    [InlineData(true)]   // kinematic body
    [InlineData(false)]  // dynamic body held by its locks, moved by its transform (the bot)
    public void A_bot_walking_through_a_static_trigger_enters_stays_and_exits_once_on_every_listener(bool kinematic)
    {
        using var s = new PhysicsScene();
        var gate = s.Box("gate", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var gateLog = gate.AddComponent<ContactLog>();
        var (root, rootLog, bodyLog) = Bot(s, new Vector3(-5, 0, 0), kinematic);

        // The bot goes from -5 to 5 in steps of 0.1. The gate spans -1 to 1 and the capsule's
        // radius is 0.4, so they overlap from about -1.4 to 1.4, some 28 frames, well above the 10
        // stays asked for below.
        for (var i = 0; i < 100; i++)
        {
            root.Transform.Position += new Vector3(0.1f, 0, 0);
            s.Step();
        }

        Assert.Equal(["trigger-enter:body", "trigger-stay:body", "trigger-exit:body"], gateLog.Phases());
        Assert.Equal(["trigger-enter:gate", "trigger-stay:gate", "trigger-exit:gate"], bodyLog.Phases());
        Assert.Equal(["trigger-enter:gate", "trigger-stay:gate", "trigger-exit:gate"], rootLog.Phases());
        Assert.True(rootLog.Count("trigger-stay:gate") > 10);
        // Height is unchanged, so the dynamic bot was held against gravity by its locks all the
        // way.
        Assert.Equal(0f, root.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    public void Exit_is_reported_once_when_the_trigger_goes_away(string how)
    {
        using var s = new PhysicsScene();
        var gate = s.Box("gate", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true);
        var (_, rootLog, _) = Bot(s, Vector3.Zero, kinematic: true);
        s.Step(3);
        Assert.Equal(1, rootLog.Count("trigger-enter:gate"));

        // Each way of removing the gate happens between steps, while the bot stands inside it. The
        // exit must still name the gate, even once it is destroyed.
        switch (how)
        {
            case "deactivate": gate.SetActive(false); break;
            case "destroy": s.World.Destroy(gate); break;
            default: gate.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        s.Step(5);

        Assert.Equal(["trigger-enter:gate", "trigger-stay:gate", "trigger-exit:gate"], rootLog.Phases());
        // Phases would fold two exits in a row into one, so the number is checked apart.
        Assert.Equal(1, rootLog.Count("trigger-exit:gate"));
    }

    [Fact]
    public void A_collider_switched_off_and_on_within_a_frame_leaves_and_enters_again_in_that_order()
    {
        using var s = new PhysicsScene();
        s.Box("gate", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true).AddComponent<ContactLog>();
        var (root, rootLog, _) = Bot(s, Vector3.Zero, kinematic: true);
        s.Step(2);

        var capsule = root.GetComponentInChildren<CapsuleCollider>()!;
        capsule.Enabled = false;
        capsule.Enabled = true;
        // Clearing after the switch means an exit sent at the moment of disabling would be lost.
        // Both calls have to come from the next step, and without a stay.
        rootLog.Entries.Clear();
        s.Step();

        Assert.Equal(["trigger-exit:gate", "trigger-enter:gate"], rootLog.Entries);
    }

    [Fact]
    public void Static_triggers_follow_static_colliders_that_move_in_appear_or_go_away()
    {
        using var s = new PhysicsScene();
        // The volume spans -2 to 2, so the block at 1 starts inside it and the far box at 9
        // outside. None of them has a Rigidbody.
        var volume = s.Box("volume", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).AddComponent<ContactLog>();
        var block = s.Box("block", new Vector3(1, 0, 0), Vector3.One);
        var far = s.Box("far", new Vector3(9, 0, 0), Vector3.One);
        s.Step(2);
        Assert.Equal(["trigger-enter:block", "trigger-stay:block"], volume.Phases());

        far.Transform.Position = new Vector3(-1, 0, 0);
        s.Step();
        Assert.Contains("trigger-enter:far", volume.Entries);
        s.World.Destroy(block);
        s.Step();
        Assert.Contains("trigger-exit:block", volume.Entries);
        s.Box("late", new Vector3(0, 1, 0), Vector3.One);
        s.Step();

        // Stays are dropped because their number and place among the other calls do not matter.
        // Each change above had its own step, which fixes the order of the rest.
        Assert.Equal(["trigger-enter:block", "trigger-enter:far", "trigger-exit:block", "trigger-enter:late"],
            volume.Entries.Where(e => !e.Contains("stay")));
    }

    [Theory]
    [InlineData(true)]   // a falling trigger passes through solid ground
    [InlineData(false)]  // a solid body resting inside a trigger volume is not pushed out
    public void Triggers_never_push_or_get_pushed(bool fallingTrigger)
    {
        using var s = new PhysicsScene();
        // Exactly one of the two boxes is a trigger in either case.
        s.Box("other", Vector3.Zero, new Vector3(4, 1, 4), trigger: !fallingTrigger);
        // The falling trigger starts clear of the ground, its bottom at 1.5 and the ground's top
        // at 0.5. The solid mover starts overlapping the volume, where a solver that took triggers
        // for solids would push it out.
        var mover = s.Box("mover", new Vector3(0.3f, fallingTrigger ? 2f : 0.2f, 0), Vector3.One, trigger: fallingTrigger);
        var log = mover.AddComponent<ContactLog>();
        // Gravity is off for the resting case, so any movement at all would come from a push. That
        // is why position and velocity are compared exactly below.
        var rb = mover.AddComponent<Rigidbody>(r => r.UseGravity = fallingTrigger);
        var start = mover.Transform.Position;

        s.Step(60);

        if (fallingTrigger) Assert.True(mover.Transform.Position.Y < -1f, $"fell to {mover.Transform.Position.Y}");
        else
        {
            Assert.Equal(start, mover.Transform.Position);
            Assert.Equal(Vector3.Zero, rb.Velocity);
        }
        Assert.Equal(1, log.Count("trigger-enter:other"));
        Assert.DoesNotContain(log.Entries, e => e.StartsWith("collision"));
    }
}
