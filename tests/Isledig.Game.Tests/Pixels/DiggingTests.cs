/*
 * Drives the player's bot against single pixel blocks of island 1 in a running game, to show when
 * a swing starts, when its hit counts and what ends up in the carrier. The constructor steps the
 * host until the bot is idle, failing after 600 steps. A test then places the bot with FaceBlock
 * and either calls Swing, which opens and closes the attack by hand, or passes colliders to the
 * worker and lets the animation carry the attack through.
 */
using System.Numerics;
using Isledig.Engine.Physics;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Pixels;
using Isledig.Game.Player;

namespace Isledig.Game.Tests.Pixels;

/// <summary>The player's swing and hit against island 1's blocks.</summary>
public sealed class DiggingTests : IDisposable
{
    private readonly TestGame _game = new();

    public DiggingTests() => Assert.True(_game.Host.StepUntil(() => Bot.CurrentState is IdleBotState, 600));

    public void Dispose() => _game.Dispose();

    private PlayerBotLogicService Bot => _game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
    private BotWorkerService Worker => Bot.GetComponent<BotWorkerService>()!;

    private PixelBlockBehaviour BlockOf(int container) =>
        (PixelBlockBehaviour)_game.App.World.Scenes.GetScene("Island_1")!.FindComponents<PixelContainerService>().Single(c => c.Id == container).Blocks[0].Block;

    /// <summary>Stands the bot just in front of a block (on its -z side), facing it.</summary>
    private Collider FaceBlock(PixelBlockBehaviour block)
    {
        // The agent is switched off before the position is written, so navigation has no say in
        // where the bot stands.
        Bot.NavAgent.Enabled = false;
        Bot.Transform.Position = block.Transform.Position + new Vector3(0, -0.48f, -0.9f);
        Bot.Transform.Rotation = Quaternion.Identity;
        return block.ScaleMesh.GameObject.GetComponent<Collider>()!;
    }

    private void Swing()
    {
        // Start and end come back to back, bypassing the animation; the single step then lets the
        // game take in the result.
        Bot.StartAttack();
        Bot.EndAttack();
        _game.Host.Step();
    }

    [Fact]
    public void An_equal_strength_hit_lands_and_flies_one_pixel_per_hit()
    {
        var block = BlockOf(1); // sand, weight 1, shovel strength 1
        FaceBlock(block);
        Swing();
        Assert.Equal(1, block.HitCount);
        Assert.Equal(1, Worker.HitsLanded);
        // Waits out the pixel's jump to the bot, with 0.1 s to spare, before the carrier is
        // counted.
        _game.Host.StepSeconds(BotPixelsContainerService.JumpDuration + 0.1f);
        Assert.Equal(1, Bot.PixelContainer.GetPixelsCount(PixelType.SandPixel));
        Swing();
        // The second hit finishes the block: two hits, two pixels.
        Assert.True(block.IsDugOut);
        _game.Host.StepSeconds(BotPixelsContainerService.JumpDuration + 0.1f);
        Assert.Equal(2, Bot.PixelContainer.GetPixelsCount(PixelType.SandPixel));
    }

    [Fact]
    public void A_weak_bot_lands_nothing_and_is_shown_the_item_it_needs()
    {
        var block = BlockOf(4); // purple, weight 2
        FaceBlock(block);
        var hint = Bot.GameObject.FindChild("ItemHint")!.GetComponent<Canvas>()!;
        Assert.False(hint.Enabled);
        Swing();
        // Strength 1 against weight 2: the hit isn't counted, no pixel is gained and the hint
        // comes on instead.
        Assert.Equal(0, block.HitCount);
        Assert.Equal(0, Bot.PixelContainer.TotalPixelsCount);
        Assert.True(hint.Enabled);
        Assert.Equal("pickaxe", Bot.GameObject.FindChild("ItemHint/Icon")!.GetComponent<UiImage>()!.IconName);
    }

    [Fact]
    public void A_swing_starts_only_on_a_block_and_never_with_a_full_carrier()
    {
        var block = BlockOf(1);
        var collider = FaceBlock(block);
        var starts = 0;
        Worker.OnBreaking += (_, on) => { if (on) starts++; };
        var animator = Bot.Animator.animator!;

        // The bot's own collider belongs to no block, so staying in contact with it must not start
        // a swing.
        Worker.TriggerStay(Bot.GetComponent<Collider>()!);
        Assert.False(animator.IsTriggerSet("Fight"));

        // A capacity of 0 makes even an empty carrier full, so a real block is refused too;
        // raising it to 10 lets the same contact start the swing.
        Bot.UpdateCapacity(0);
        Worker.TriggerStay(collider);
        Assert.False(animator.IsTriggerSet("Fight"));

        Bot.UpdateCapacity(10);
        Worker.TriggerStay(collider);
        Assert.True(animator.IsTriggerSet("Fight"));

        // The swing plays out through the animation's own events.
        Assert.True(_game.Host.StepUntil(() => Worker.HitsLanded == 1, 120));
        Assert.Equal(1, starts);
        Assert.False(Worker.IsAttacking);
    }
}
