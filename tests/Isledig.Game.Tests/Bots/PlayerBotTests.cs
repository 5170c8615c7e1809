/*
 * Runs the real game frame by frame and checks the player's bot from its arrival by boat to its
 * departure for the next island. Most tests call Arrive first, because until the boat has moored
 * and the bot has walked ashore it has no idle state and is not under control. They then feed keys
 * or call the bot and its logic service directly, and read states, agent speeds, stored values and
 * analytics events. Some calls take effect at once and others on the next frame, so the place of
 * each Step is part of what is being checked.
 */
using System.Numerics;
using Isledig.Engine.Input;
using Isledig.Engine.Navigation;
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using Isledig.Game.Bots;
using Isledig.Game.Levels;
using Isledig.Game.Player;

namespace Isledig.Game.Tests.Bots;

/// <summary>The player's arrival, control and bookkeeping, on the real game under the manual clock.</summary>
public sealed class PlayerBotTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test starts its own game
    /// and Dispose ends it.
    /// </summary>
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up afresh on each use, from whichever scene is active at that moment.
    /// </summary>
    private PlayerLogicService Logic => _game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!;
    private PlayerBotLogicService Bot => Logic.PlayerBot;
    private LevelTransitService Boat => _game.App.World.Scenes.ActiveScene.FindComponent<LevelTransitService>()!;

    /// <summary>Steps until the bot is ashore and under control.</summary>
    private void Arrive() => Assert.True(_game.Host.StepUntil(() => Bot.CurrentState is IdleBotState, 600), "the bot never came ashore");

    [Fact]
    public void The_boat_moors_after_its_sail_and_the_bot_walks_ashore_after_its_walk()
    {
        var analytics = (JsonLinesAnalytics)_game.Resolve<IAnalytics>();
        _game.Host.StepUntil(() => Boat.IsSailing, 20);
        var sailStart = _game.App.World.Time.FrameCount;
        // During the sail the bot has no current state; the brief is parked in WaitingState until
        // the bot may act.
        Assert.Null(Bot.CurrentState);
        Assert.IsType<BriefBotState>(Bot.WaitingState);

        _game.Host.StepUntil(() => !Boat.IsSailing, 400);
        var moored = _game.App.World.Time.FrameCount;
        // The sail should take 150 frames, with one frame of slack for where the polling starts
        // and stops.
        Assert.InRange(moored - sailStart, 149, 151);
        var island = _game.App.World.Scenes.GetScene("Island_1")!;
        var target = island.RootObjects[0].FindChild("ControlPoints/BoatTarget")!.Transform.Position;
        Assert.True(Vector3.Distance(Boat.Transform.Position, target) < 1e-3f);
        Assert.Equal("Island_1", ((IdleLevelSystem)_game.Resolve<ILevelSystem>()).LastLoadScene);
        Assert.False(Bot.isControlled);

        Arrive();
        // The walk is counted from mooring, not from the start of the sail, and should take about
        // 90 frames.
        Assert.InRange(_game.App.World.Time.FrameCount - moored, 89, 92);
        Assert.True(Bot.isControlled);
        Assert.True(Bot.NavAgent.Enabled);
        Assert.Equal(1, Boat.Voyages);
        var start = Assert.Single(analytics.Events);
        Assert.Equal((ProgressionStatus.Start, "1"), (start.Status, start.Level));

        // 300 idle frames more make sure that neither the start event nor the voyage is counted a
        // second time.
        _game.Host.Step(300);
        Assert.Single(analytics.Events);
        Assert.Equal(1, Boat.Voyages);
    }

    /// <summary>
    /// The key is fed again before every frame because a fed key lasts for one frame; stepping
    /// without feeding it amounts to letting go.
    /// </summary>
    private void HoldKey(Key key, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _game.App.World.Input.FeedKey(key);
            _game.Host.Step();
        }
    }

    [Fact]
    public void Keys_steer_the_bot_and_it_never_leaves_the_island()
    {
        Arrive();
        var start = Bot.Transform.Position;
        HoldKey(Key.D, 60);
        Assert.IsType<MoveBotState>(Bot.CurrentState);
        Assert.True(Bot.Transform.Position.X > start.X + 2, $"moved to {Bot.Transform.Position}");
        // A dot product above 0.9 means that the bot faces within about 26 degrees of +x, the way
        // it is walking.
        Assert.True(Vector3.Dot(Bot.Transform.Forward, Vector3.UnitX) > 0.9f);

        // One frame without a key is enough to bring the bot from moving back to idle.
        _game.Host.Step();
        Assert.IsType<IdleBotState>(Bot.CurrentState);

        // Walking west for a long time ends at the shore, not in the sea.
        HoldKey(Key.A, 600);
        Assert.True(Bot.NavAgent.IsOnNavMesh);
        // The walk west must stop east of x = 45 - 16 = 29, however long the key is held.
        Assert.True(Bot.Transform.Position.X > 45 - 16, $"walked into the sea at {Bot.Transform.Position}");
    }

    [Fact]
    public void Pausing_and_resuming_keeps_the_same_state_without_entering_it_again()
    {
        Arrive();
        HoldKey(Key.W, 5);
        var moving = Bot.CurrentState;
        Bot.SetAgentActive(false);
        Assert.Null(Bot.CurrentState);
        Assert.False(Bot.NavAgent.Enabled);
        // Input that arrives during the pause must not start a state, so resuming has to bring
        // back the very object that was running before.
        HoldKey(Key.W, 5);
        Bot.SetAgentActive(true);
        Assert.Same(moving, Bot.CurrentState);

        // The same pause and resume, reached this time through the logic service's phase mode.
        Logic.ChangePhaseMode(false);
        Assert.Null(Bot.CurrentState);
        Logic.ChangePhaseMode(true);
        Assert.Same(moving, Bot.CurrentState);
    }

    [Fact]
    public void A_swing_stops_the_bot_and_its_speeds_return_one_frame_after_it_lands()
    {
        Arrive();
        var speed = Bot.NavAgent.Speed;
        Bot.StartAttack();
        Assert.Equal((0f, 0f), (Bot.NavAgent.Speed, Bot.NavAgent.AngularSpeed));
        Bot.EndAttack();
        // The speed is still 0 straight after EndAttack; it comes back with the next frame, so
        // code that reads it in the same frame sees a standing bot.
        Assert.Equal(0f, Bot.NavAgent.Speed);
        _game.Host.Step();
        Assert.Equal(speed, Bot.NavAgent.Speed);
        Assert.True(Bot.NavAgent.AngularSpeed > 0);
    }

    [Fact]
    public void The_elevator_offer_is_taken_only_while_idle_and_a_refusal_returns_to_idle()
    {
        Arrive();
        var ran = 0;
        HoldKey(Key.W, 3);
        // An offer made while the bot is moving is dropped: its callback does not run, and the
        // state stays as it was.
        Bot.WaitService.DetectWait(() => ran++);
        Assert.IsType<MoveBotState>(Bot.CurrentState);
        Assert.Equal(0, ran);

        // A frame without input returns the bot to idle, where the same offer is accepted and runs
        // its callback at once.
        _game.Host.Step();
        Bot.WaitService.DetectWait(() => ran++);
        Assert.IsType<WaitBotState>(Bot.CurrentState);
        Assert.Equal(1, ran);
        // Ending the wait leads back to idle without running the callback passed in, so the count
        // stays at 1.
        Bot.WaitService.EndWait(() => ran++);
        Assert.IsType<IdleBotState>(Bot.CurrentState);
        Assert.Equal(1, ran);
        // A null callback, with the bot already idle, is accepted and changes nothing.
        Bot.WaitService.EndWait(null);
        Assert.IsType<IdleBotState>(Bot.CurrentState);
    }

    [Fact]
    public void A_path_that_cannot_be_completed_is_dropped_while_on_the_surface()
    {
        Arrive();
        // The status can be read right after SetDestination, before any frame; the path itself is
        // dropped in the frame that follows.
        Bot.NavAgent.SetDestination(new Vector3(200, 1, 0));
        Assert.NotEqual(PathStatus.Complete, Bot.NavAgent.PathStatus);
        _game.Host.Step();
        Assert.False(Bot.NavAgent.HasPath);
    }

    [Fact]
    public void Capacity_and_equipment_are_kept_in_the_prefs_and_cleared_items_fall_back()
    {
        var prefs = _game.Resolve<IPrefsStore>();
        Assert.Equal(10, prefs.GetInt("player_capacity"));
        Assert.Equal(10, Bot.PixelContainer.AvailablePixelsCount);
        Logic.AddCapacity(5);
        Logic.AddCapacity(5);
        // Logic and the bot's container hold the capacity separately, and both must follow: 10 + 5
        // + 5 = 20.
        Assert.Equal((20, 20), (Logic.CurrentCapacity, Bot.PixelContainer.AvailablePixelsCount));

        Assert.Equal(1, Logic.CurrentEquipmentId);
        Assert.True(Logic.IsEquipmentUpdatable());
        // Three upgrades lead from id 1 to id 4, the last one, where IsEquipmentUpdatable turns
        // false and the item is a vehicle.
        Logic.UpdateEquipment();
        Logic.UpdateEquipment();
        Logic.UpdateEquipment();
        Assert.Equal(4, Logic.CurrentEquipmentId);
        Assert.False(Logic.IsEquipmentUpdatable());
        Assert.True(Bot.ItemOwner.IsVehicle);
        Assert.Equal(6, Bot.ItemOwner.CurrentItem!.BoostCount);

        // The stored capacity goes back too, so a restart on the next island gives the same 10.
        Logic.ClearItem();
        // ClearItem is followed by UpdateItem(1), which puts the first item on the bot; the checks
        // below cover the logic, the bot and the stored value together.
        Bot.UpdateItem(1);
        Assert.Equal((1, 10, 10), (Logic.CurrentEquipmentId, Bot.PixelContainer.AvailablePixelsCount, Logic.CurrentCapacity));
        Assert.Equal(10, prefs.GetInt("player_capacity"));
        Assert.False(Bot.ItemOwner.IsVehicle);
        Assert.False(Bot.Animator.IsRiding);
    }

    [Fact]
    public void The_follow_camera_loses_its_damping_while_the_boat_sails()
    {
        var vcam = _game.App.World.Scenes.ActiveScene.FindComponent<Isledig.Engine.Cameras.VirtualCamera>()!;
        Assert.Equal(1f, vcam.XDamping);
        _game.Host.StepUntil(() => Boat.IsSailing, 20);
        // Damping is 0 on all three axes from the moment the boat sails and returns to 1 when it
        // moors.
        Assert.Equal((0f, 0f, 0f), (vcam.XDamping, vcam.YDamping, vcam.ZDamping));
        _game.Host.StepUntil(() => !Boat.IsSailing, 400);
        Assert.Equal((1f, 1f, 1f), (vcam.XDamping, vcam.YDamping, vcam.ZDamping));
    }

    [Fact]
    public void Sailing_on_clears_the_island_and_lands_the_bot_on_the_next_one()
    {
        Arrive();
        var analytics = (JsonLinesAnalytics)_game.Resolve<IAnalytics>();
        var data = _game.Resolve<Isledig.Game.Foundation.PlayerData>();
        // Raises the equipment above its first id, so that finding id 1 later proves a reset.
        Logic.UpdateEquipment();
        var cleared = 0;
        // Counts the event, so that a level cleared twice would show up as 2.
        _game.Resolve<ILevelStatus>().OnClearLevel += (_, _) => cleared++;

        Bot.MoveToTransit();
        Assert.IsType<DebriefBotState>(Bot.CurrentState);
        Assert.False(Bot.isControlled);
        // The completion is reported as soon as the bot is sent off, before the boat sails.
        Assert.Equal(ProgressionStatus.Complete, analytics.Events[^1].Status);

        Assert.True(_game.Host.StepUntil(() => Boat.IsSailing, 200));
        // By the time the boat sails the level has been cleared once, the money is 0 and the level
        // number has moved from 1 to 2.
        Assert.Equal((1, 0, 2), (cleared, data.CurrentMoney, data.CurrentLevel));
        Assert.Equal(1, Logic.CurrentEquipmentId);
        Assert.Equal("Shovel", Bot.ItemOwner.CurrentItem!.Name);
        Assert.Equal(2, _game.Resolve<ILevelSystem>().CurrentLevelId);
        var world = _game.App.World;
        // Both islands are loaded during the crossing; the old one is gone once the bot is ashore
        // on the new one.
        Assert.NotNull(world.Scenes.GetScene("Island_1"));
        Assert.Equal(90, world.Scenes.GetScene("Island_2")!.RootObjects[0].Transform.Position.X);

        Arrive();
        Assert.Null(world.Scenes.GetScene("Island_1"));
        Assert.Equal(("2", ProgressionStatus.Start), (analytics.Events[^1].Level, analytics.Events[^1].Status));
        Assert.True(Bot.Transform.Position.X > 70);
        Assert.Equal(2, Boat.Voyages);
    }
}
