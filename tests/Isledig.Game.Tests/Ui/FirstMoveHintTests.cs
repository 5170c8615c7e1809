/*
 * Plays the real game in two sessions over one data folder to check that the first-move hint
 * remembers whether the player ever steered. Each session is a TestGame on _folder, and the first
 * is disposed before the second opens, so the second knows only what was stored there.
 * StepUntilAshore must come before a check, and Hint then reads the hint's group from the active
 * scene.
 */
using Isledig.Engine.Input;
using Isledig.Engine.Storage;
using Isledig.Engine.UI;
using Isledig.Game.Player;
using Isledig.Game.Tests.Foundation;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Ui;

/// <summary>The first-move hint shows until the player steers once, and never again in a later session.</summary>
public sealed class FirstMoveHintTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name keeps one test's stored prefs
    /// out of the other's sessions.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isledig-hint-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => TestGame.DeleteFolder(_folder);

    private static UiGroup Hint(TestGame game) => game.App.World.Scenes.ActiveScene.FindComponent<FirstMoveHint>()!._group;

    private static void StepUntilAshore(TestGame game) =>
        Assert.True(game.Host.StepUntil(() => game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot.isControlled, 900));

    [Fact]
    public void After_steering_once_a_restart_shows_no_hint_and_writes_nothing_for_it()
    {
        using (var first = new TestGame(_folder))
        {
            StepUntilAshore(first);
            first.Host.Step(2);
            Assert.True(Hint(first).IsShown);
            first.Host.Step(60);
            Assert.True(Hint(first).IsShown);

            // Fed input lasts one frame, so W is fed again before every step to count as held.
            for (var i = 0; i < 5; i++)
            {
                first.App.World.Input.FeedKey(Key.W);
                first.Host.Step();
            }
            Assert.False(Hint(first).IsShown);
            Assert.Equal(1, first.Resolve<IPrefsStore>().GetInt(FirstMoveHint.SeenKey));
        }

        // Only the second session gets the recorder, so the first one's write of the seen key is
        // not in Writes.
        var files = new RecordingFiles();
        using var second = new TestGame(_folder, files);
        StepUntilAshore(second);
        for (var i = 0; i < 120; i++)
        {
            second.Host.Step();
            Assert.False(Hint(second).GameObject.ActiveSelf);
        }
        Assert.DoesNotContain(PrefsStore.DefaultFileName, files.Writes);
    }

    [Fact]
    public void A_player_who_never_steered_sees_the_hint_again_next_time()
    {
        using (var first = new TestGame(_folder))
        {
            StepUntilAshore(first);
            first.Host.Step(30);
            Assert.True(Hint(first).IsShown);
        }
        using var second = new TestGame(_folder);
        StepUntilAshore(second);
        second.Host.Step(2);
        Assert.True(Hint(second).IsShown);
    }
}
