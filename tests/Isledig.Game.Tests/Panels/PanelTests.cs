/*
 * Drives the panels and popups of a running game and checks what changes at once and what changes
 * only as frames pass. xUnit makes a new instance per test case, so each case has its own
 * TestGame, stepped three frames by the constructor and disposed at the end. The private
 * properties find the panels through the active scene's UIControlSystem. A test calls a panel,
 * clicks a button or feeds input, then steps the host so that slides, delays and keys can take
 * effect. The allocation test measures games it starts itself, not the shared one.
 */
using Isledig.Engine.Input;
using Isledig.Engine.UI;
using Isledig.Game.Levels;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Panels;

/// <summary>The panels, the yes/no and information popups, and keys on popups, in the running game.</summary>
public sealed class PanelTests : IDisposable
{
    private readonly TestGame _game = new();

    public PanelTests() => _game.Host.Step(3);

    public void Dispose() => _game.Dispose();

    private UIControlSystem Ui => _game.App.World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!;
    private GamePanel Game => Ui.GetPanel<GamePanel>();
    private DebriefPanel Debrief => Ui.GetPanel<DebriefPanel>();
    private LobbyPanel Lobby => Ui.GetPanel<LobbyPanel>();

    /// <summary>
    /// Visibility is read from the panel's Canvas, not from its GameObject, because a hidden panel
    /// is told by its canvas being disabled.
    /// </summary>
    private static bool CanvasOn(Engine.Scenes.Component panel) => panel.GetComponent<Canvas>()!.Enabled;

    [Fact]
    public void The_game_panel_shows_at_start_and_switching_hides_the_others_after_their_delay()
    {
        Assert.True(CanvasOn(Game));
        Assert.False(CanvasOn(Debrief));
        Assert.False(CanvasOn(Lobby));

        // The new panel's canvas must be on in the same call, with no frame stepped in between,
        // while the old one stays on to slide out.
        Ui.ShowLobby();
        Assert.True(CanvasOn(Lobby));
        // The game panel's elements slide out first; its canvas goes off a moment later.
        Assert.True(CanvasOn(Game));
        // The extra 0.05 s carries the clock past the delay, so the check does not fall on the
        // very frame where the canvas switches.
        _game.Host.StepSeconds(UIPanel.DisableDelay + 0.05f);
        Assert.False(CanvasOn(Game));

        // Hiding the lobby has to bring the game panel back without a separate call to show it.
        Ui.HideLobby();
        _game.Host.StepSeconds(UIPanel.DisableDelay + 0.05f);
        Assert.True(CanvasOn(Game));
        Assert.False(CanvasOn(Lobby));
    }

    [Fact]
    public void Showing_the_shown_game_panel_again_replays_its_slide_in_and_hides_the_rest_again()
    {
        var hud = Game.elements[0];
        var move = hud.GetComponent<TweenSingleMovement>()!;
        // A second is given for the slide-in at start to end; otherwise IsMoving further down
        // could be left over from it and prove no replay.
        _game.Host.StepSeconds(1f);
        Assert.False(move.IsMoving);
        // No frame runs between these two calls, so the game panel is shown again while its own
        // hiding is still pending, and the debrief is hidden straight after being shown.
        Ui.ShowPanel<DebriefPanel>();
        Ui.ShowPanel<GamePanel>();
        Assert.True(move.IsMoving);
        Assert.Equal(hud.MoveEnableIndex, move.CurrentIndex);
        // A panel shown again within its hiding delay keeps its canvas.
        _game.Host.StepSeconds(UIPanel.DisableDelay + 0.1f);
        Assert.True(CanvasOn(Game));
        Assert.False(CanvasOn(Debrief));
    }

    [Fact]
    public void A_panel_type_without_a_panel_fails_with_its_name()
    {
        var e = Assert.Throws<ArgumentException>(() => Ui.GetPanel<MissingPanel>());
        // The space after the type name is part of the expected message; trimming it on either
        // side breaks the equality.
        Assert.Equal($"Cant find panel with type {typeof(MissingPanel).FullName} ", e.Message);
    }

    /// <summary>
    /// Implements IPanel so that it can be asked for as a panel, but it is never added to the
    /// scene, so the lookup must fail.
    /// </summary>
    private sealed class MissingPanel : IPanel
    {
        public void Show() { }
        public void Hide() { }
    }

    [Fact]
    public void Completing_and_failing_a_level_open_the_debrief_with_the_matching_content()
    {
        var status = _game.Resolve<ILevelStatus>();
        // The test only reports the result to ILevelStatus; the debrief has to open and choose its
        // content in response.
        status.FailedLevel();
        Assert.Equal(DebriefType.FailedDebrief, Debrief.DebriefType);
        Assert.True(Debrief.failedDebriefUI.GameObject.ActiveSelf);
        Assert.False(Debrief.completeDebriefUI.GameObject.ActiveSelf);

        // Completing straight after failing, with no frame between, checks that the contents swap
        // and do not both stay active.
        status.CompleteLevel();
        Assert.True(Debrief.completeDebriefUI.GameObject.ActiveSelf);
        Assert.False(Debrief.failedDebriefUI.GameObject.ActiveSelf);
        _game.Host.StepSeconds(0.5f);
        Assert.True(CanvasOn(Debrief));
        Assert.False(CanvasOn(Game));
        // Shown twice, wired once.
        Assert.Equal(1, Debrief.levelButton.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_yes_no_answer_is_delivered_once_and_the_popup_scales_away(bool accept)
    {
        var context = Game.ContextElement;
        var yes = 0;
        var no = 0;
        Game.ShowContextElement("Sail on?", () => yes++, () => no++);
        _game.Host.StepSeconds(0.4f);
        Assert.Equal(1f, context.Transform.LocalScale.X, 2);
        var button = accept ? context._acceptBtn : context._declineBtn;
        // Three clicks cover both ways of answering twice: the chosen button again, then the
        // accept button. With accept false the last click is the opposite answer, and the counts
        // must still be (0, 1), not (1, 1).
        button.Click();
        button.Click();
        context._acceptBtn.Click();
        Assert.Equal(accept ? (1, 0) : (0, 1), (yes, no));
        _game.Host.StepSeconds(0.4f);
        Assert.Equal(0f, context.Transform.LocalScale.X, 2);
        // The scale reaching zero is not enough: the popup must also report itself closed.
        Assert.False(context.IsOpen);
    }

    [Fact]
    public void A_yes_no_popup_without_callbacks_still_closes_when_answered()
    {
        Game.ShowContextElement("Really?", null, null);
        Game.ContextElement._acceptBtn.Click();
        _game.Host.StepSeconds(0.4f);
        Assert.False(Game.ContextElement.IsOpen);
        // Answering also takes the listener off the button, so answers from one opening cannot
        // pile up on the next.
        Assert.Equal(0, Game.ContextElement._acceptBtn.OnClick.ListenerCount);
    }

    [Fact]
    public void The_information_popup_slows_the_game_only_after_its_delay_and_closing_restores_full_speed()
    {
        var info = Game.AdditionalInfoContext;
        var time = _game.App.World.Time;
        var closed = 0;

        info.OpenAdditionalContext(() => closed++, "Drag blocks into the wall.");
        // Half the delay passes before closing, then twice the delay after it. A slowdown that
        // closing failed to cancel would have come due by then and changed the time scale.
        _game.Host.StepSeconds(info._delayToTimeScale * 0.5f);
        info.Close();
        _game.Host.StepSeconds(info._delayToTimeScale * 2);
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(1, closed);

        info.OpenAdditionalContext(() => closed++, "Again");
        _game.Host.StepSeconds(info._delayToTimeScale + 0.1f);
        Assert.Equal(AdditionalInfoContext.SlowTimeScale, time.TimeScale);
        info._doneBtn.Click();
        // The popup was already closed by the done button, so this click must not run the callback
        // again: closed goes from 1 to 2, not 3.
        info._closeBtn.Click();
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal(2, closed);
    }

    [Fact]
    public void A_note_closed_and_opened_again_at_once_slows_the_game_a_whole_delay_after_it_was_opened_again()
    {
        var info = Game.AdditionalInfoContext;
        var time = _game.App.World.Time;
        info.OpenAdditionalContext(null, "First");
        // In units of the delay, the first note is open for 0.6. After the next 0.6 its wait would
        // have ended at 1.2, while the second note has waited only 0.6; a further 0.5 brings the
        // second to 1.1 and the slowdown is due.
        _game.Host.StepSeconds(info._delayToTimeScale * 0.6f);
        info.Close();
        info.OpenAdditionalContext(null, "Second");

        // The first note's wait runs out here; it was closed, so it slows nothing.
        _game.Host.StepSeconds(info._delayToTimeScale * 0.6f);
        Assert.Equal(1f, time.TimeScale);
        Assert.True(info.IsSlowDownPending);
        _game.Host.StepSeconds(info._delayToTimeScale * 0.5f);
        Assert.Equal(AdditionalInfoContext.SlowTimeScale, time.TimeScale);
        Assert.False(info.IsSlowDownPending);
        info.Close();
    }

    [Fact]
    public void The_popups_first_openings_and_closes_make_nothing()
    {
        // What they need is made as the game panel starts, while they are shut.
        Action none = () => { };
        // Static local functions capture nothing. Popups builds an array, so it is called only in
        // the preparing and checking steps and not in the measured one.
        static GamePanel PanelOf(TestGame game) =>
            game.App.World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!.GetPanel<GamePanel>();
        static PanelElement[] Popups(GamePanel g) => [g.ShopContext, g.WorkerHouseContext, g.LevelProgressContext, g.AdditionalInfoContext];

        var made = Isledig.Tests.Allocations.LeastOfFreshStarts(
            () =>
            {
                var game = new TestGame();
                Assert.All(Popups(PanelOf(game)), p => Assert.False(p.GameObject.ActiveSelf));
                // Past the island's start, whose own first steps make what they make.
                game.Host.Step(300);
                return game;
            },
            game =>
            {
                var g = PanelOf(game);
                // One at a time, as play opens them.
                g.ShopContext.OpenShop(none, none, none);
                game.Host.Step(30);
                // The shop's own closing method carries this name; the call closes ShopContext,
                // not the worker house.
                g.ShopContext.CloseWorkerHouse();
                game.Host.Step(40);
                g.WorkerHouseContext.OpenWorkerHouse(none, none, none);
                game.Host.Step(30);
                g.WorkerHouseContext.CloseWorkerHouse();
                game.Host.Step(40);
                g.LevelProgressContext.OpenLevelProgress(none, none);
                game.Host.Step(30);
                g.LevelProgressContext.CloseLevelProgressContext();
                game.Host.Step(40);
                g.AdditionalInfoContext.OpenAdditionalContext(none, "A note");
                game.Host.Step(30);
                // This popup is closed through its button, so the click and its listener are part
                // of what is measured.
                g.AdditionalInfoContext._doneBtn.Click();
                game.Host.Step(40);
            },
            game => Assert.All(Popups(PanelOf(game)), p => Assert.False(p.IsShown)));

        // The callbacks passed in are one delegate made beforehand, so the test adds none of its
        // own to the count, which must be exactly zero.
        Assert.Equal(0, made);
    }

    [Fact]
    public void Keys_answer_the_popup_opened_last_enter_accepts_escape_declines_and_tab_moves_the_focus()
    {
        var world = _game.App.World;
        var answers = new List<string>();
        Game.ShowContextElement("Hire?", () => answers.Add("yes"), () => answers.Add("no"));
        _game.Host.Step();

        // Nothing has moved the focus yet, so Enter gives the accepting answer.
        world.Input.FeedKey(Key.Enter);
        _game.Host.Step();
        Assert.Equal(["yes"], answers);

        Game.ShowContextElement("Again?", () => answers.Add("yes"), () => answers.Add("no"));
        _game.Host.Step(2);
        // The gamepad's East button declines directly, without the focus being moved to the
        // decline button first.
        world.Input.FeedGamepadButton(GamepadButton.East);
        _game.Host.Step();
        Assert.Equal(["yes", "no"], answers);

        Game.ShowContextElement("Third?", () => answers.Add("yes"), () => answers.Add("no"));
        _game.Host.Step(2);
        world.Input.FeedKey(Key.Tab);
        _game.Host.Step();
        Assert.Same(Game.ContextElement._declineBtn, UiFocus.Of(world).Focused);
        Assert.True(Game.ContextElement._declineBtn.ShowsFocus);
        // South presses whichever button has the focus. After the Tab that is decline, so the
        // third answer is "no".
        world.Input.FeedGamepadButton(GamepadButton.South);
        _game.Host.Step();
        Assert.Equal(["yes", "no", "no"], answers);
        // With the last popup answered, no popup may go on holding the keys.
        Assert.Null(UiFocus.Of(world).Active);
    }

    [Fact]
    public void The_level_text_reads_the_level_and_shows_while_the_boat_sails()
    {
        Assert.Equal("1\nlevel", GamePanel.LevelText(1));
        Assert.Equal("4\nlevel", GamePanel.LevelText(4));
        var label = Game._levelInfoText!.Label;
        // Hiding the information is what makes the level text appear; the text is set at once,
        // while its fade needs the label's duration to reach full opacity.
        Game.SetVisibleInfo(false);
        Assert.Equal("1\nlevel", label.Text);
        Assert.False(Game.InfoVisible);
        _game.Host.StepSeconds(Game._levelInfoText.duration + 0.1f);
        Assert.Equal(1f, label.Color.A, 2);
        Game.SetVisibleInfo(true);
        Assert.True(Game._infoPanel!.ActiveSelf);
    }
}
