/*
 * Tests the small parts behind the player's bot one at a time: joystick smoothing, the item
 * lookup, the mapping of actions to animator parameters, and the guard on binding a movement
 * behaviour. Each test builds its objects by hand and calls them directly, with no running game,
 * so time passes just where a test adds it.
 */
using System.Numerics;
using Isledig.Game.Bots;
using Isledig.Game.Player;

namespace Isledig.Game.Tests.Bots;

public class BotPartsTests
{
    [Fact]
    public void A_steady_joystick_blends_the_walked_direction_by_three_quarters_each_frame()
    {
        var s = new JoystickSmoother();
        var right = new Vector3(1, 0, 0);
        // With LerpTime still 0 the first step has no time to blend over, so it returns 0 and
        // leaves the direction unmoved.
        Assert.Equal(0f, s.Step(right, 0.25f));
        // The caller advances LerpTime; Step is not given a frame time.
        s.LerpTime += 1 / 60f;
        Assert.Equal(0.75f, s.Step(right, 0.25f), 5);
        Assert.Equal(0.75f, s.TargetDirection.X, 5);
        s.Step(right, 0.25f);
        // Each blend covers three quarters of what remains: 0 + 0.75 × 1 = 0.75, then 0.75 + 0.75
        // × 0.25 = 0.9375.
        Assert.Equal(0.9375f, s.TargetDirection.X, 5);
        // Releasing the stick decays the walked direction by the same factor.
        s.Step(Vector3.Zero, 0.25f);
        Assert.True(s.TargetDirection.X < 0.9375f);
    }

    /// <summary>
    /// The boosts are 1, 4 and 2. Weight 3 rules out 1 and 2 and gives 4, while weight 5 is beyond
    /// them all, so the lookup returns null, written here as -1.
    /// </summary>
    [Theory]
    [InlineData(3, 4)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(5, -1)]
    public void The_hint_names_the_weakest_item_strong_enough(int weight, int boost)
    {
        var items = new ItemDataContainer
        {
            _items = [new ItemData { ItemId = 1, _boostCount = 1 }, new ItemData { ItemId = 3, _boostCount = 4 }, new ItemData { ItemId = 2, _boostCount = 2 }],
        };
        Assert.Equal(boost, items.FindItemByWeight(weight)?.BoostCount ?? -1);
        // Looking up an unknown id throws, unlike the search by weight, which returns null.
        var e = Assert.Throws<NullReferenceException>(() => items.FindItemData(9));
        Assert.Equal("Cant find item with id: 9", e.Message);
    }

    [Fact]
    public void An_action_listed_twice_applies_both_and_set_one_state_turns_other_bools_off()
    {
        var controller = new Isledig.Engine.Animation.AnimatorController();
        controller.AddBool("Idle").AddBool("Run").AddBool("Fighting").AddTrigger("Fight");
        controller.AddLayer("Base").AddState("S", null);
        var go = new Isledig.Engine.Scenes.GameObject("a");
        var animator = go.AddComponent<Isledig.Engine.Animation.Animator>();
        animator.Controller = controller;
        var data = new AnimatorStateData
        {
            states =
            [
                new AnimatorState { actionType = AnimatorAction.Idle, stateType = StateType.Bool, stateName = "Idle" },
                new AnimatorState { actionType = AnimatorAction.Run, stateType = StateType.Bool, stateName = "Run" },
                new AnimatorState { actionType = AnimatorAction.Fight, stateType = StateType.Bool, stateName = "Fighting" },
                new AnimatorState { actionType = AnimatorAction.Fight, stateType = StateType.Trigger, stateName = "Fight" },
            ],
        };
        // Fight has two entries, a bool and a trigger, and both must be applied rather than the
        // first match.
        data.SetState(animator, AnimatorAction.Fight, true, isOffOther: false);
        Assert.True(animator.GetBool("Fighting"));
        Assert.True(animator.IsTriggerSet("Fight"));
        // Idle is switched on by hand so that the next call has two other bools to turn off, Idle
        // and Fighting.
        animator.SetBool("Idle", true);
        data.SetState(animator, AnimatorAction.Run, true, isOffOther: true);
        Assert.Equal((false, true, false), (animator.GetBool("Idle"), animator.GetBool("Run"), animator.GetBool("Fighting")));
        // Turning the others off reaches bools but leaves a pending trigger set.
        Assert.True(animator.IsTriggerSet("Fight"));
    }

    [Fact]
    public void A_movement_behaviour_refuses_to_bind_to_nothing()
    {
        var b = new MovementPlayerBotBehaviour(null!, 0.25f);
        var e = Assert.Throws<NullReferenceException>(() => b.Init(null!));
        // Checking the message tells the deliberate guard apart from an accidental null
        // dereference, which throws the same exception type.
        Assert.Equal("Cant init movement state, obj is null !", e.Message);
    }
}
