using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Input;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Mine;
using Isledig.Game.Player;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Environments;

/// <summary>Island 1's lift down to the mine, ridden by the player's bot in the running game.</summary>
public sealed class ElevatorTests : IDisposable
{
    private readonly TestGame _game = new();

    public ElevatorTests()
    {
        Assert.True(_game.Host.StepUntil(() => Bot.isControlled && Bot.CurrentState is IdleBotState, 600));
        // A few steps first, as any player takes on the way to the lift: walking is what makes the
        // bot's movement listen to the lift.
        for (var i = 0; i < 3; i++)
        {
            World.Input.FeedKey(Key.D);
            _game.Host.Step();
        }
        _game.Host.Step(2);
    }

    public void Dispose() => _game.Dispose();

    private World World => _game.App.World;
    private Scene Island => World.Scenes.GetScene("Island_1")!;
    private PlayerBotLogicService Bot => World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
    private ElevatorService Lift => Island.FindComponent<ElevatorService>()!;
    private ElelevatorMinerDetector Detector => (ElelevatorMinerDetector)Lift.Liftable;
    private ContextElement Question => World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!.GetPanel<GamePanel>().ContextElement;
    private BackgroundVisibleService Backgrounds => Lift.GetComponent<BackgroundVisibleService>()!;
    /// <summary>The lift's own sign on the surface.</summary>
    private Engine.UI.Canvas MineSign => Lift.GetComponentInChildren<Engine.UI.Canvas>()!;
    private VirtualCamera SideView => World.Scenes.ActiveScene.FindComponent<PlayerCameraService>()!._virtualCamera2D;
    /// <summary>Whether the level below's rock and timbering are drawn (they lie under the island's ground).</summary>
    private bool HallDrawn => Backgrounds._lowerScenery.Length > 0 && Backgrounds._lowerScenery.All(r => r.Enabled);
    private bool HallHidden => Backgrounds._lowerScenery.Length > 0 && Backgrounds._lowerScenery.All(r => !r.Enabled);

    /// <summary>Puts the bot on the platform's place at the level it is at, as walking there would, and lets it stand.</summary>
    private void StandOnPlatform(Vector3 offset = default)
    {
        var stop = (LevelRoute.IsBelow(Lift, Bot.Transform.Position) ? Lift.DownPoint : Lift.UpPoint).Position;
        Assert.True(Bot.NavAgent.Warp(stop + offset));
        _game.Host.Step(3);
    }

    /// <summary>Walks the bot off the platform: south at the top, east along the gallery below.</summary>
    private void StepOff()
    {
        var below = LevelRoute.IsBelow(Lift, Bot.Transform.Position);
        var stop = (below ? Lift.DownPoint : Lift.UpPoint).Position;
        Assert.True(Bot.NavAgent.Warp(stop + (below ? new Vector3(3f, 0, 0) : new Vector3(0, 0, -3f))));
        _game.Host.Step(3);
    }

    private void RideDown()
    {
        StandOnPlatform();
        Assert.True(Question.IsOpen);
        Question._acceptBtn.Click();
        Assert.True(_game.Host.StepUntil(() => Detector.Status == LiftStatus.Down && Bot.CurrentState is IdleBotState, 300));
    }

    [Fact]
    public void From_the_top_the_ride_down_is_asked_first_and_a_refusal_is_not_asked_again_until_the_bot_steps_off_and_back()
    {
        Assert.True(HallHidden);
        StandOnPlatform();
        Assert.True(Question.IsOpen);
        Assert.Equal(Content.LiftContent.Question, Question.Question);
        Assert.IsType<WaitBotState>(Bot.CurrentState);
        Assert.Equal(LiftStatus.Top, Detector.Status);

        Question._declineBtn.Click();
        Assert.False(Question.IsOpen);
        Assert.IsType<IdleBotState>(Bot.CurrentState);
        Assert.True(Bot.NavAgent.Enabled);
        _game.Host.Step(60);
        Assert.False(Question.IsOpen);
        Assert.Equal(LiftStatus.Top, Detector.Status);

        StepOff();
        StandOnPlatform();
        Assert.True(Question.IsOpen);
        Question._acceptBtn.Click();
        Assert.Equal(LiftStatus.Lifting, Detector.Status);
        // Riding: a child of the platform, in its middle, the side view live and the surface's signs gone.
        Assert.Same(Detector.LiftObject, Bot.Transform.Parent);
        Assert.Equal(0f, Bot.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, Bot.Transform.LocalPosition.Z, 3);
        Assert.True(SideView.Enabled);
        Assert.False(Backgrounds.IsVisible);
        Assert.False(MineSign.Enabled);
        Assert.True(HallDrawn);

        Assert.True(_game.Host.StepUntil(() => Detector.Status == LiftStatus.Down, 300));
        _game.Host.Step();
        Assert.IsType<IdleBotState>(Bot.CurrentState);
        Assert.Null(Bot.Transform.Parent);
        Assert.True(Bot.NavAgent.IsOnNavMesh);
        Assert.Equal(Lift.DownPoint.Position.Y, Bot.Transform.Position.Y, 2);
    }

    [Fact]
    public void Below_the_bot_walks_only_along_the_gallery_and_the_lift_rises_at_once_without_asking()
    {
        RideDown();
        // The side view: the stick's forward axis does nothing down here.
        var at = Bot.Transform.Position;
        for (var i = 0; i < 30; i++)
        {
            World.Input.FeedKey(Key.W);
            _game.Host.Step();
        }
        Assert.Equal(at.X, Bot.Transform.Position.X, 2);
        Assert.Equal(at.Z, Bot.Transform.Position.Z, 2);
        for (var i = 0; i < 30; i++)
        {
            World.Input.FeedKey(Key.D);
            _game.Host.Step();
        }
        Assert.True(Bot.Transform.Position.X > at.X + 1f);
        Assert.Equal(at.Z, Bot.Transform.Position.Z, 2);
        _game.Host.Step(3);

        // Back on the platform, off its middle: up at once, not centred, and nobody asked.
        StandOnPlatform(new Vector3(0.3f, 0, 0));
        Assert.False(Question.IsOpen);
        Assert.Equal(LiftStatus.Lifting, Detector.Status);
        Assert.Equal(0.3f, Bot.Transform.LocalPosition.X, 2);
        Assert.False(SideView.Enabled);
        Assert.True(Backgrounds.IsVisible);
        Assert.True(MineSign.Enabled);
        Assert.True(HallDrawn);

        Assert.True(_game.Host.StepUntil(() => Detector.Status == LiftStatus.Top && Bot.CurrentState is IdleBotState, 300));
        Assert.True(HallHidden);
        Assert.Equal(Lift.UpPoint.Position.Y, Bot.Transform.Position.Y, 2);
        // Still on the platform after arriving: no ride back down, and no question, until it steps off.
        _game.Host.Step(30);
        Assert.False(Question.IsOpen);
        Assert.Equal(LiftStatus.Top, Detector.Status);
        for (var i = 0; i < 40; i++)
        {
            World.Input.FeedKey(Key.S);
            _game.Host.Step();
        }
        Assert.True(Bot.Transform.Position.Z < Lift.UpPoint.Position.Z - 1f, "the bot walks off the platform to the south");
    }

    [Fact]
    public void A_bot_that_walks_off_while_asked_is_let_go_and_asked_again_when_it_comes_back()
    {
        StandOnPlatform();
        Assert.True(Question.IsOpen);
        // Moved off the platform with the question up (nothing the player can do by walking, but a
        // push or a warp does it): the question goes and the bot is idle where it stands.
        Bot.NavAgent.Warp(Lift.UpPoint.Position + new Vector3(0, 0, -3f));
        _game.Host.Step(3);
        Assert.False(Question.IsOpen);
        Assert.IsType<IdleBotState>(Bot.CurrentState);
        Assert.Equal(LiftStatus.Top, Detector.Status);

        StandOnPlatform();
        Assert.True(Question.IsOpen);
        Assert.IsType<WaitBotState>(Bot.CurrentState);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Asking_about_a_ride_and_being_refused_or_walked_away_from_makes_nothing_once_asked_before(bool refuse)
    {
        // Found once: looking the island up by name is the test's own garbage.
        var bot = Bot;
        var question = Question;
        var platform = Lift.UpPoint.Position;
        void Cycle()
        {
            Assert.True(bot.NavAgent.Warp(platform));
            _game.Host.Step(3);
            Assert.True(question.IsOpen);
            if (refuse) question._declineBtn.Click();
            Assert.True(bot.NavAgent.Warp(platform + new Vector3(0, 0, -3f)));
            _game.Host.Step(3);
        }
        // The first question sizes what any first question does (the popup's lists, the bot's listeners).
        Cycle();
        var least = Isledig.Tests.Allocations.LeastOfWindows(Cycle, () =>
        {
            Assert.False(question.IsOpen);
            Assert.IsType<IdleBotState>(bot.CurrentState);
        });
        Assert.Equal(0, least);
    }

    /// <summary>A stand-in for a second bot: its waiting service takes any offer at once.</summary>
    private sealed class EagerBot : Component, IWaitable
    {
        public int Asked;
        public event Action<object, Action?>? OnDetectWait;
        public event Action<object, Action?>? OnStartWait;
        public event Action<object, Action?>? OnEndWait;

        public void DetectWait(Action? callback)
        {
            Asked++;
            OnDetectWait?.Invoke(this, callback);
            callback?.Invoke();
        }

        public void StartWait(object sender, Action? callback)
        {
            OnStartWait?.Invoke(sender, callback);
            callback?.Invoke();
        }

        public void EndWait(Action? callback) => OnEndWait?.Invoke(this, callback);
    }

    [Fact]
    public void A_second_bot_is_ignored_while_one_is_served_and_any_bot_while_the_lift_moves()
    {
        var other = World.CreateObject("OtherBot");
        other.Transform.Position = new Vector3(0, -50, 0);
        var otherCollider = other.AddComponent<BoxCollider>();
        var eager = other.AddComponent<EagerBot>();
        _game.Host.Step();

        StandOnPlatform();
        Assert.True(Question.IsOpen);
        Detector.OnTriggerStay(otherCollider);
        Assert.Equal(0, eager.Asked);

        // The player's bot goes away: the next bot in the volume is asked.
        StepOff();
        Assert.Null(Detector.CurrentBot);
        Detector.OnTriggerStay(otherCollider);
        Assert.Equal(1, eager.Asked);
        Assert.Same(eager, Detector.CurrentBot);
        Assert.True(Question.IsOpen);
        Question._acceptBtn.Click();
        Assert.Equal(LiftStatus.Lifting, Detector.Status);

        // Left again while the lift moves, then back: ignored until the lift has stopped.
        Detector.OnTriggerExit(otherCollider);
        Detector.OnTriggerStay(otherCollider);
        Assert.Equal(1, eager.Asked);
        Assert.True(_game.Host.StepUntil(() => Detector.Status == LiftStatus.Down, 300));
        Detector.OnTriggerStay(otherCollider);
        Assert.Equal(2, eager.Asked);
        Assert.Equal(LiftStatus.Lifting, Detector.Status);
    }

    [Fact]
    public void A_lift_without_a_detector_fails_at_creation()
    {
        var lift = World.CreateObject("BrokenLift");
        var error = Assert.Throws<NullReferenceException>(() => lift.AddComponent<ElevatorService>());
        Assert.Equal("Lift without detector!", error.Message);
    }
}

/// <summary>The walkable ground of each island meets the mine's only through the lift.</summary>
public sealed class LiftSurfaceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_island_and_its_mine_are_walkable_and_meet_only_in_the_lift(int island)
    {
        var folder = Path.Combine(Path.GetTempPath(), "isledig-lift-" + Guid.NewGuid().ToString("N"));
        try
        {
            new PrefsStore(Path.Combine(folder, PrefsStore.DefaultFileName)).SetInt("Level_ID", island);
            using var game = new TestGame(folder);
            Assert.True(game.Host.StepUntil(() => game.App.World.Scenes.GetScene($"Island_{island}")?.FindComponent<ElevatorService>() is not null, 200));
            game.Host.Step(3);
            var scene = game.App.World.Scenes.GetScene($"Island_{island}")!;
            var lift = scene.FindComponent<ElevatorService>()!;
            var pad = scene.FindComponent<MinePhaseStarter>()!.Transform.Position;
            var nav = NavigationSystem.Of(game.App.World);
            var top = lift.UpPoint.Position;
            var bottom = lift.DownPoint.Position;
            var inFront = top + new Vector3(0, 0, -2.5f);
            var path = new NavPath();

            Assert.True(nav.IsOnSurface(top) && nav.IsOnSurface(bottom) && nav.IsOnSurface(pad) && nav.IsOnSurface(inFront));
            Assert.Equal(PathStatus.Complete, nav.CalculatePath(inFront, top, path));
            Assert.Equal(PathStatus.Complete, nav.CalculatePath(bottom, pad, path));
            Assert.Equal(PathStatus.Partial, nav.CalculatePath(inFront, pad, path));
            Assert.Equal(PathStatus.Partial, nav.CalculatePath(pad, inFront, path));
            Assert.Equal(PathStatus.Partial, nav.CalculatePath(top, bottom, path));
            // The railings: from beside the shaft the way onto the platform goes round to its front.
            var beside = top + new Vector3(2.2f, 0, 0);
            Assert.Equal(PathStatus.Complete, nav.CalculatePath(beside, top, path));
            Assert.True(path.Corners.Take(path.CornerCount).Any(c => c.Z < top.Z - 0.9f), "the way goes round the railing");
        }
        finally
        {
            TestGame.DeleteFolder(folder);
        }
    }
}
