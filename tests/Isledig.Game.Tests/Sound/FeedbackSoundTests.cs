/*
 * Runs a whole game without a window and counts how often each sound cue plays. The constructor
 * waits for the bot to be idle and removes the guides, so their notes cannot interrupt a test.
 * Most tests then prepare the scene, take Counts, trigger one event, let time pass and call Expect
 * with the plays they want. The snapshot must come after the preparation, because building sites
 * and loading pixels may sound too.
 */
using System.Numerics;
using Isledig.Engine.Audio;
using Isledig.Engine.Physics;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;
using Isledig.Game.Player;
using Isledig.Game.Tests.Environments;

namespace Isledig.Game.Tests.Sound;

/// <summary>Every piece of feedback in the running game plays its cue, once per event; restoring a saved island plays none.</summary>
public sealed class FeedbackSoundTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test puts a new game here; the properties and Dispose then
    /// work on that one.
    /// </summary>
    private TestGame _game = new();

    public FeedbackSoundTests()
    {
        Assert.True(_game.Host.StepUntil(() => Bot.CurrentState is IdleBotState, 600));
        _game.QuietGuides();
    }

    public void Dispose() => _game.Dispose();

    private PlayerBotLogicService Bot => _game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
    private SoundSystem Sounds => SoundSystem.Of(_game.App.World);
    /// <summary>
    /// Finds a factory block by its number under the island's first root object, so island 1 must
    /// be loaded before this is used.
    /// </summary>
    private Engine.Scenes.GameObject Block(int id) =>
        _game.App.World.Scenes.GetScene("Island_1")!.RootObjects[0].FindChild($"FactoryBlocks/FactoryBlock_{id}")!;
    private T In<T>(int id) where T : class => Block(id).GetComponentInChildren<T>(includeInactive: true)!;

    private Dictionary<SoundCue, int> Counts() => SoundBank.Cues.ToDictionary(c => c, Sounds.PlayCount);

    /// <summary>
    /// Goes through all cues, not just the listed ones: a cue that is not mentioned must have
    /// played zero times, so stray sounds fail the test as well.
    /// </summary>
    private void Expect(Dictionary<SoundCue, int> before, params (SoundCue Cue, int Plays)[] expected)
    {
        var after = Counts();
        foreach (var cue in SoundBank.Cues)
        {
            // DefaultIfEmpty supplies the zero for an unlisted cue, and Single throws if a test
            // lists the same cue twice.
            var want = expected.Where(e => e.Cue == cue).Select(e => e.Plays).DefaultIfEmpty(0).Single();
            Assert.True(after[cue] - before[cue] == want, $"{cue}: {after[cue] - before[cue]} plays, expected {want}");
        }
    }

    [Fact]
    public void Digging_a_block_out_swings_hits_digs_and_lands_each_pixel()
    {
        var block = (PixelBlockBehaviour)_game.App.World.Scenes.GetScene("Island_1")!.FindComponents<PixelContainerService>().Single(c => c.Id == 1).Blocks[0].Block;
        // The agent is switched off so that navigation does not pull the bot away from where it is
        // placed by hand.
        Bot.NavAgent.Enabled = false;
        Bot.Transform.Position = block.Transform.Position + new Vector3(0, -0.48f, -0.9f);
        Bot.Transform.Rotation = Quaternion.Identity;
        var before = Counts();

        for (var i = 0; i < block.NeedHitCount; i++)
        {
            Bot.StartAttack();
            Bot.EndAttack();
            // Waiting a little longer than a pixel's jump lets each one land before the next hit,
            // so all landings are counted by the end.
            _game.Host.StepSeconds(BotPixelsContainerService.JumpDuration + 0.1f);
        }

        Assert.True(block.IsDugOut);
        var hits = block.NeedHitCount;
        Expect(before, (SoundCue.Swing, hits), (SoundCue.Hit, hits), (SoundCue.BlockDugOut, 1), (SoundCue.PixelLands, hits));
    }

    [Fact]
    public void Handing_pixels_to_a_site_sounds_each_one_and_the_last_one_builds()
    {
        var site = In<EnvironmentStarterService>(1);
        var carrier = Bot.PixelContainer;
        var sand = _game.Resolve<DropPixelContainer>().GetDropDataByType(PixelType.SandPixel)!;
        // The carrier gets exactly as many pixels as the site takes, so the last one handed over
        // is also the one that completes it.
        for (var i = 0; i < site.MaxLimit; i++) carrier.AddPixels(sand, PixelType.SandPixel);
        // A second passes before the count, which keeps the sounds of loading the carrier out of
        // the result.
        _game.Host.StepSeconds(1);
        var before = Counts();

        ((EnvironmentPixelDetector)site.Detector).OnTriggerEnter(Bot.GetComponent<Collider>()!);
        _game.Host.StepSeconds(3);

        Assert.True(site.IsDone);
        Expect(before, (SoundCue.PixelHandedOver, site.MaxLimit), (SoundCue.SiteBuilt, 1));
    }

    [Fact]
    public void A_factory_reaching_its_next_level_plays_the_upgrade()
    {
        var site = In<EnvironmentStarterService>(1);
        while (!site.IsDone) site.AddItem(site.NeedType);
        // The site is built and settled before the snapshot, so only the upgrade that follows is
        // counted.
        _game.Host.Step(2);
        var before = Counts();

        // Six sand and six rock pixels bring the factory to level 1. The whole delivery must give
        // one upgrade sound and no other cue.
        In<FabricUpdateService>(1).OnStartDetect(this, new FakeCarrier(Enumerable.Repeat(PixelType.SandPixel, 6).Concat(Enumerable.Repeat(PixelType.RockPixel, 6)).ToArray()));
        _game.Host.StepSeconds(3);

        Assert.Equal(1, In<FabricUpdateService>(1).CurrentUpdateLevel);
        Expect(before, (SoundCue.Upgrade, 1));
    }

    [Fact]
    public void Money_changing_hands_and_buttons_sound_but_the_purse_emptied_at_an_island_s_end_does_not()
    {
        var player = _game.Resolve<PlayerData>();
        var button = _game.App.World.CreateObject("button").AddComponent<UiButton>();
        var before = Counts();

        // Paying 30 and earning 45 each give one CoinPaid. The later change that takes the purse
        // to exactly zero gives none, so the total is 2.
        player.UpdateMoney(-30);
        _game.Host.StepSeconds(1);
        player.UpdateMoney(45);
        _game.Host.StepSeconds(1);
        player.UpdateMoney(-player.CurrentMoney);
        button.Click();

        Expect(before, (SoundCue.CoinPaid, 2), (SoundCue.Button, 1));
    }

    [Fact]
    public void A_restart_over_a_built_site_and_a_loaded_carrier_plays_nothing_while_it_restores()
    {
        var site = In<EnvironmentStarterService>(1);
        while (!site.IsDone) site.AddItem(site.NeedType);
        var sand = _game.Resolve<DropPixelContainer>().GetDropDataByType(PixelType.SandPixel)!;
        for (var i = 0; i < 3; i++) Bot.PixelContainer.AddPixels(sand, PixelType.SandPixel);
        _game.Host.Step(2);

        // Restart disposes the running game and returns a new one on the same data folder, which
        // replaces the old one in the field.
        _game = _game.Restart();
        Assert.True(_game.Host.StepUntil(() => _game.App.World.Scenes.GetScene("Island_1") is not null, 600));
        _game.QuietGuides();
        Assert.True(_game.Host.StepUntil(() => Bot.CurrentState is IdleBotState, 600));

        // The three pixels prove that the saved state really came back; without this check,
        // silence could simply mean that nothing was restored.
        Assert.Equal(3, Bot.PixelContainer.GetPixelsCount(PixelType.SandPixel));
        // The total needs no earlier snapshot, since the new game has its own world and any play
        // since its start would count.
        Assert.Equal(0, Sounds.TotalPlays);
    }
}
