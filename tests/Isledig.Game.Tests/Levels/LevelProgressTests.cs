/*
 * Drives the progress slider, the level popup and the exit station inside a running headless game.
 * The tests call the public or internal entry points directly (UpdateProgress, a button's OnClick,
 * the detector's trigger methods) and step the host where the game needs time to react. The
 * station lives in the scene Island_1, while the bot, slider and popups are found in the active
 * scene, and the last test checks that the popups don't keep callbacks from an island alive.
 */
using Isledig.Engine.Physics;
using Isledig.Game.Bots;
using Isledig.Game.Levels;
using Isledig.Game.Player;
using Isledig.Game.UI;
using Isledig.Game.Vfx;

namespace Isledig.Game.Tests.Levels;

/// <summary>The island's progress displays and the exit station, in the running game.</summary>
public sealed class LevelProgressTests : IDisposable
{
    private readonly TestGame _game = new();

    /// <summary>
    /// The steps run before any lookup below, each of which searches the scene anew and expects to
    /// find its object.
    /// </summary>
    public LevelProgressTests() => _game.Host.Step(5);

    public void Dispose() => _game.Dispose();

    private GamePanel Panel => _game.App.World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!.GetPanel<GamePanel>();
    private LevelProgressSlider Slider => _game.App.World.Scenes.ActiveScene.FindComponent<LevelProgressSlider>()!;
    private LevelProgressService Station => _game.App.World.Scenes.GetScene("Island_1")!.FindComponent<LevelProgressService>()!;
    private PlayerBotLogicService Bot => _game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;

    [Theory]
    [InlineData(5, 5)]
    [InlineData(6, 5)]
    [InlineData(0, 0)]
    public void A_display_completes_once_its_value_reaches_the_maximum(int value, int max)
    {
        Slider.UpdateProgress(value, max);
        // The repeated call must not undo the completion. A value above the maximum counts as
        // complete, and so does 0 of 0.
        Slider.UpdateProgress(value, max);
        Assert.True(Slider.IsCompleteProgress);
        Assert.True(Slider.IsStarLit);

        // Clearing the level puts the star out, and reaching the maximum again must light it, so
        // completion can't be remembered as done once and for all.
        _game.Resolve<ILevelStatus>().ClearLevel();
        Assert.False(Slider.IsStarLit);
        Slider.UpdateProgress(max, max);
        Assert.True(Slider.IsStarLit);
    }

    [Fact]
    public void The_next_level_button_sends_the_player_on_only_while_the_island_is_complete()
    {
        var popup = Panel.LevelProgressContext;
        var sent = 0;
        var closed = 0;
        // The first callback counts closings and the second counts departures. Compared as (sent,
        // closed), they show that a click at 3/4 does neither and one at 4/4 does both once.
        popup.OpenLevelProgress(() => closed++, () => sent++);
        popup.UpdateProgress(3, 4);
        popup._nextLevelBtn.OnClick.Invoke();
        Assert.Equal((0, 0), (sent, closed));
        Assert.Equal("3/4", popup._sliderInfo.Text);
        Assert.Equal(popup._lockedColor, popup._nextLevelBackground!.Color);

        popup.UpdateProgress(4, 4);
        Assert.Equal(popup._liveColor, popup._nextLevelBackground.Color);
        popup._nextLevelBtn.OnClick.Invoke();
        Assert.Equal((1, 1), (sent, closed));

        // The next island starts unfinished: the button must not send anyone on before its wall is full.
        popup.OpenLevelProgress(() => closed++, () => sent++);
        // The popup was last live at 4/4, so this update has to lock it again, and sent must stay
        // at 1.
        popup.UpdateProgress(0, 4);
        popup._nextLevelBtn.OnClick.Invoke();
        Assert.False(popup.IsNextLevelLive);
        Assert.Equal(popup._lockedColor, popup._nextLevelBackground.Color);
        Assert.Equal(1, sent);
    }

    [Fact]
    public void The_exit_station_lets_a_bot_walk_across_holds_one_that_stops_asks_once_a_visit_and_sails_on_with_confetti()
    {
        var detector = Station._playerPixelDetector;
        var collider = Bot.GetComponent<Collider>()!;
        // The confetti is made with the station, idle, so sailing on does not make it.
        var made = ((VFXCreatorService)_game.Resolve<IVFXControllable>()).InstancesOf(VFXType.Confetti).ToArray();
        Assert.Equal(Station._confettiTargets.Length, made.Length);
        Assert.All(made, e => Assert.False(e.IsPlaying));
        // This contact begins before the bot is under control. It must not open the station, even
        // in the steps after control arrives.
        detector.OnTriggerEnter(collider);
        Assert.True(_game.Host.StepUntil(() => Bot.isControlled, 600));
        _game.Host.Step(5);
        Assert.False(Station.IsOpen);

        // Walking across: nothing opens while the stick is held.
        detector.OnTriggerEnter(collider);
        for (var i = 0; i < 20; i++)
        {
            // The stick is fed again before each step. When the loop ends so does the feeding, and
            // that is how the bot comes to a stop on the pad.
            _game.App.World.Input.FeedGamepad(new System.Numerics.Vector2(0, 1));
            _game.Host.Step(1);
        }
        Assert.False(Station.IsOpen);
        // Coming to a stop on it: held at the pad, the popup up.
        Assert.True(_game.Host.StepUntil(() => Station.IsOpen, 120));
        Assert.Equal(detector.Transform.Position.X, Bot.Transform.Position.X, 3);
        // Holding the bot means its NavAgent is switched off; closing the popup must switch it on
        // again or the bot could not walk away.
        Assert.False(Bot.NavAgent.Enabled);

        var popup = Panel.LevelProgressContext;
        popup._closeBtn.OnClick.Invoke();
        Assert.False(Station.IsOpen);
        Assert.True(Bot.NavAgent.Enabled);
        // Entering again without an exit still counts as the same visit, so the popup stays closed
        // for these 30 steps. The exit and entry further down start a new visit.
        detector.OnTriggerEnter(collider);
        _game.Host.Step(30);
        Assert.False(Station.IsOpen);

        detector.OnTriggerExit(collider);
        detector.OnTriggerEnter(collider);
        Assert.True(_game.Host.StepUntil(() => Station.IsOpen, 120));
        // The next-level button acts only on a complete island, so progress is set to full before
        // the click.
        popup.UpdateProgress(120, 120);
        popup._nextLevelBtn.OnClick.Invoke();
        Assert.IsType<DebriefBotState>(Bot.CurrentState);
        var confetti = ((VFXCreatorService)_game.Resolve<IVFXControllable>()).InstancesOf(VFXType.Confetti);
        // The same instances made with the station must now be playing, each under its own target
        // in the order of _confettiTargets.
        Assert.Equal(made, confetti);
        Assert.All(confetti, e => Assert.True(e.IsPlaying));
        Assert.Equal(Station._confettiTargets, confetti.Select(c => c.Transform.Parent!));
    }

    /// <summary>Opens a popup with a callback that alone holds an object, as an island's station or shop would.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference OpenHolding(Action<Action> open)
    {
        var island = new object();
        // Using island in the lambda makes the closure hold it. As the method is not inlined, its
        // local is gone from the stack on return, and only a kept callback can keep the object
        // alive.
        open(() => GC.KeepAlive(island));
        return new WeakReference(island);
    }

    [Fact]
    public void The_main_scene_s_popups_let_go_of_an_island_s_callbacks_once_closed()
    {
        // The popups outlive every island: a callback kept after closing would hold the island left behind.
        var panel = Panel;
        // The same callback goes in for every parameter, so a popup that lets go of only some of
        // them still keeps the object alive.
        var progress = OpenHolding(a => panel.LevelProgressContext.OpenLevelProgress(a, a));
        panel.LevelProgressContext.CloseLevelProgressContext();
        var shop = OpenHolding(a => panel.ShopContext.OpenShop(a, a, a));
        panel.ShopContext.CloseWorkerHouse();
        var house = OpenHolding(a => panel.WorkerHouseContext.OpenWorkerHouse(a, a, a));
        panel.WorkerHouseContext.CloseWorkerHouse();
        var note = OpenHolding(a => panel.AdditionalInfoContext.OpenAdditionalContext(a, "note"));
        panel.AdditionalInfoContext.Close();

        // The second collection takes what was freed only once the finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal([false, false, false, false], new[] { progress, shop, house, note }.Select(w => w.IsAlive));
    }
}
