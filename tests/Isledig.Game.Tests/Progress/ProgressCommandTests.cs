/*
 * Runs single guide steps outside the guide's own sequence and checks what completes each one,
 * what it shows meanwhile and that starting it allocates nothing. Make builds a step on a
 * template, instantiates it through the island's container and counts its completions; the test
 * then calls DoProgressStart and advances the host or sends the signal the step waits for. The
 * constructor waits until the bot is under control, since several steps measure from its position.
 * A second class checks how long notes are wrapped into lines.
 */
using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Pixels;
using Isledig.Game.Player;
using Isledig.Game.Progress;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Progress;

/// <summary>The guide's steps, one at a time, on island 1 of the running game with the bot ashore.</summary>
public sealed class ProgressCommandTests : IDisposable
{
    private readonly TestGame _game = new();

    public ProgressCommandTests()
    {
        _game.Host.Step(5);
        Assert.True(_game.Host.StepUntil(() => Bot.isControlled, 600));
        // The island's own guide would talk over these steps.
        Island.FindComponent<ProgressCommandService>()!.GameObject.SetActive(false);
    }

    public void Dispose() => _game.Dispose();

    private Scene Island => _game.App.World.Scenes.GetScene("Island_1")!;
    private PlayerBotLogicService Bot => _game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;

    /// <summary>A step set up in the island's container, its completions counted.</summary>
    private (T Step, Func<int> Done) Make<T>(Action<T> set) where T : ProgressCommand, new()
    {
        // The step is configured on a template and then instantiated by the island's container, so
        // the copy gets its services the way scene objects do. Tests must use the returned copy,
        // as the template itself is never started.
        var template = new GameObject("Step");
        template.AddComponent(set);
        var copy = Autofac.ResolutionExtensions.Resolve<IInstantiator>(Island.Container!).Instantiate(template);
        var step = copy.GetComponent<T>()!;
        // The count is handed back as a function because the tuple is returned before any
        // completion; a plain int would stay at 0.
        var done = 0;
        step.OnCommandDone += (_, _) => done++;
        // One frame lets the copy's own start-up run before a test calls DoProgressStart.
        _game.Host.Step(1);
        return (step, () => done);
    }

    private Transform Point(Vector3 at)
    {
        var go = _game.App.World.CreateObject("Point");
        go.Transform.Position = at;
        return go.Transform;
    }

    [Fact]
    public void A_walk_step_is_done_in_the_first_frame_the_bot_stands_within_its_radius_and_a_delayed_one_waits_out_its_delay()
    {
        // The target lies 0.5 to the side and 3 above the bot. The straight distance is about
        // 3.04, far over the radius of 1, so the step can only complete if height is left out and
        // the 0.5 alone is compared.
        var (walk, walked) = Make<MoveToPointCommand>(c => { c.TargetPoint = Point(Bot.Transform.Position + new Vector3(0.5f, 3, 0)); c._distanceOffset = 1f; });
        walk.DoProgressStart();
        _game.Host.Step(1);
        Assert.Equal(1, walked());

        var (delayed, delayedDone) = Make<MoveToPointWithDelay>(c => { c.TargetPoint = Point(Bot.Transform.Position); c._delay = 1f; });
        delayed.DoProgressStart();
        // The two waits bracket the 1 s delay: not done at 0.9 s, done by 1.1 s.
        _game.Host.StepSeconds(0.9f);
        Assert.Equal(0, delayedDone());
        _game.Host.StepSeconds(0.2f);
        Assert.Equal(1, delayedDone());
    }

    [Theory]
    [InlineData(false, 0, "pixel-square")]
    [InlineData(true, 1, "star")]
    public void A_dig_step_counts_its_kind_or_any_kind_and_reads_in_the_kind_colour_beside_the_kind_icon(bool allowAll, int expected, string icon)
    {
        var heap = Island.FindComponents<PixelContainerService>().First(h => h.Id == 1);
        var (dig, done) = Make<DiggingPixelsCommand>(c =>
        {
            c._pixelContainer = heap;
            c._pixelType = PixelType.RockPixel;
            c._allowAllType = allowAll;
            c._neededPixelsCount = 3;
            c._colorPixels = new Isledig.Engine.Rendering.Color(1, 0, 0);
            c._pixelSprite = Content.PixelKinds.Identificators.Find(PixelType.RockPixel)!.PixelSprite;
        });
        var sand = _game.Resolve<DropPixelContainer>().GetDropDataByType(PixelType.SandPixel)!;
        // The step asks for three rock pixels but the bot gets three of sand, before the step
        // starts. They count only when all types are allowed, which gives the expected 0 or 1
        // completions.
        for (var i = 0; i < 3; i++) Bot.PixelContainer.AddPixels(sand, PixelType.SandPixel);

        dig.DoProgressStart();
        _game.Host.Step(2);

        // The colour (1, 0, 0) is written into the text as the hex tag FF0000; the wording is the
        // same in both cases.
        Assert.Equal("Collect 3 <color=#FF0000>pixels</color>", dig.Text);
        Assert.Equal(expected, done());
        // Any kind asked for keeps the guide's own icon; one kind shows that kind's marked cube.
        var panel = Autofac.ResolutionExtensions.Resolve<ProgressUIVisualizator>(_game.App.World.Project.Container);
        Assert.Equal(icon, panel.IconName);
    }

    [Fact]
    public void A_press_step_ignores_touches_until_its_tetromino_is_there_then_the_first_touch_hides_the_hand_and_lifting_it_completes()
    {
        var queue = Island.FindComponent<TetrominoContainerService>()!;
        var dome = Island.FindComponents<DomeService>(includeInactive: true).First();
        var (press, done) = Make<InputProgressCommand>(c =>
        {
            c._tetrominoContainer = queue;
            // The needed type is taken from the dome's holder, and the same holder is queued
            // later, so the two are sure to match.
            c._needTetromino = dome.Holder.TetroType;
            c._data = "Drag the block";
            c._handPosition = new Vector3(10, 20, 0);
        });
        var hand = Autofac.ResolutionExtensions.Resolve<ProgressUIHand>(_game.App.World.Project.Container);
        var input = _game.App.World.Input;
        press.DoProgressStart();
        // A full press and release while the queue lacks the tetromino must neither show the hand
        // nor count towards the step.
        Tap(input);
        Assert.False(hand.IsVisible);

        // On the shelf once the mine view shows the queue.
        queue.AddTetromino(dome.Holder.TetroIdentificator, dome.Holder);
        queue.SpawnTetrominos();
        _game.Host.Step(1);
        Assert.True(hand.IsVisible);
        Assert.Equal(new Vector2(10, 20), hand.Position);
        // The press is fed for one frame, which hides the hand without completing. The next frame
        // gets no pointer, which reads as lifting the finger and completes the step.
        input.FeedPointer(0, new Vector2(600, 400));
        _game.Host.Step(1);
        Assert.False(hand.IsVisible);
        Assert.Equal(0, done());
        _game.Host.Step(1);
        Assert.Equal(1, done());
    }

    private void Tap(Isledig.Engine.Input.InputState input)
    {
        // The pointer is fed for the first step only, so the second one sees it lifted.
        input.FeedPointer(0, new Vector2(600, 400));
        _game.Host.Step(1);
        _game.Host.Step(1);
    }

    [Fact]
    public void Waiting_reveal_delay_and_note_steps_complete_on_their_signal_only()
    {
        var (wait, waited) = Make<WaitingCommand>(_ => { });
        // A signal sent before the step starts is dropped, and of the two sent after it only the
        // first counts, so the total stays at 1.
        wait.DoAfterWaiting();
        wait.DoProgressStart();
        Assert.Equal(0, waited());
        wait.DoAfterWaiting();
        wait.DoAfterWaiting();
        Assert.Equal(1, waited());

        var (delay, delayed) = Make<TimeDelayCommand>(c => c._delay = 0.5f);
        // The opening step runs its list of actions as it starts and is done within that same
        // call. Its action here starts the delay step, so the delay is timed from that moment.
        var (open, opened) = Make<OpenHiddenObjectsCommand>(c => c._openObjects.Add(delay.DoProgressStart));
        open.DoProgressStart();
        Assert.Equal(1, opened());
        // 0.45 s falls short of the 0.5 s delay; another 0.1 s passes it.
        _game.Host.StepSeconds(0.45f);
        Assert.Equal(0, delayed());
        _game.Host.StepSeconds(0.1f);
        Assert.Equal(1, delayed());

        var (note, noted) = Make<ShowAdditionalInfoCommand>(c => c._additionalInfo = "Read me");
        note.DoProgressStart();
        var info = _game.App.World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!.GetPanel<GamePanel>().AdditionalInfoContext;
        Assert.Equal("Read me", info.Text);
        Assert.Equal(0, noted());
        // Showing the note doesn't complete the step; closing the panel does, within the call and
        // without a frame in between.
        info.Close();
        Assert.Equal(1, noted());
    }

    [Fact]
    public void The_last_step_waits_for_a_full_wall_then_points_at_the_exit()
    {
        var mine = Island.FindComponent<Isledig.Game.Mine.MineLogicService>()!;
        // The exit is 20 units away, so the step can't complete by the bot already standing there
        // when the target switches.
        var exit = Point(Bot.Transform.Position + new Vector3(20, 0, 0));
        var (end, done) = Make<EndLevelCommand>(c => { c._mineLogic = mine; c._finishTarget = exit; c._data = "Sail on"; });
        end.DoProgressStart();
        _game.Host.Step(3);
        Assert.NotSame(exit, end.TargetPoint);

        // Each cell is marked as filled first, and CheckFillLines then evaluates the marked wall.
        // Only after that does the step take the exit as its target.
        foreach (var cell in mine.Detectors) cell.UpdateFillStatusOnLoad(true);
        mine.CheckFillLines(false);
        _game.Host.Step(2);
        Assert.Same(exit, end.TargetPoint);
        Bot.Transform.Position = exit.Position;
        _game.Host.Step(2);
        Assert.Equal(1, done());
    }

    [Fact]
    public void Starting_a_guide_step_makes_nothing()
    {
        // Each window starts steps never started before, as the guide does once per island.
        var mine = Island.FindComponent<Isledig.Game.Mine.MineLogicService>()!;
        var heap = Island.FindComponents<PixelContainerService>().First(h => h.Id == 1);
        // The steps must start but not finish inside the measured window: the target is 40 units
        // off, at least 50 pixels are needed and the condition stays false.
        var far = Point(Bot.Transform.Position + new Vector3(40, 0, 0));
        var sprite = Content.PixelKinds.Identificators.Find(PixelType.SandPixel)!.PixelSprite;
        var rounds = new Queue<ProgressCommand[]>();
        // All rounds are built before measuring, so making the steps isn't counted. Each window
        // takes one round and an empty queue throws, so there must be at least as many rounds as
        // LeastOfWindows runs windows.
        for (var k = 0; k < 3; k++)
            rounds.Enqueue(
            [
                Make<MoveToUnlockAndVisualizeCommand>(c => { c.TargetPoint = far; c._data = $"Walk there {k}"; }).Step,
                Make<DiggingPixelsCommand>(c => { c._pixelContainer = heap; c._neededPixelsCount = 50 + k; c._pixelSprite = sprite; }).Step,
                Make<WaitUntilCommand>(c => c._condition = static () => false).Step,
                Make<EndLevelCommand>(c => { c._mineLogic = mine; c._finishTarget = far; c._data = "Sail on"; }).Step,
            ]);
        _game.Host.Step(30);

        // The smallest result is what counts, so a stray allocation in one window doesn't fail the
        // test while one made on each start does.
        var least = Isledig.Tests.Allocations.LeastOfWindows(() =>
        {
            foreach (var step in rounds.Dequeue())
            {
                step.DoProgressStart();
                _game.Host.Step(2);
            }
            _game.Host.Step(20);
        });

        Assert.Equal(0, least);
    }
}

/// <summary>The guide's notes broken into lines that read at full size in the information popup.</summary>
public sealed class NoteWrapTests
{
    [Theory]
    [InlineData("Workers dig and deliver on their own. Hire one in the worker house.")]
    [InlineData("A new island! Your tools and coins stayed behind; the first factory here takes <color=#9AA4B1>rock</color>.")]
    [InlineData("Short note.")]
    public void A_note_breaks_at_spaces_into_lines_of_at_most_34_visible_characters_and_keeps_every_word(string note)
    {
        // Tags are removed before measuring, so the colour tag in the second note takes up none of
        // the 34 characters.
        var wrapped = Isledig.Game.Content.Tutorials.Wrap(note);
        var lines = wrapped.Split('\n');
        Assert.All(lines, l => Assert.True(System.Text.RegularExpressions.Regex.Replace(l, "<[^>]*>", "").Length <= 34, l));
        // Joining the lines with single spaces must give back the note, so each break replaces
        // exactly one space and no word is split or lost.
        Assert.Equal(note, string.Join(' ', lines));
        // Lines are filled: none could have taken the next line's first word.
        for (var i = 0; i + 1 < lines.Length; i++)
        {
            // The next line's first word is measured without tags, plus 1 for the joining space. A
            // line of 30 followed by a word of 4 would make 35, so that break is needed.
            var next = System.Text.RegularExpressions.Regex.Replace(lines[i + 1].Split(' ')[0], "<[^>]*>", "");
            Assert.True(System.Text.RegularExpressions.Regex.Replace(lines[i], "<[^>]*>", "").Length + 1 + next.Length > 34);
        }
    }
}
