/*
 * Checks how pixel blocks of island 1 are cut, dug out and regrown, and how their container picks
 * the nearest block and remembers being opened to workers. Most tests skip the bot's swing:
 * CutterAt takes the digging cutter off the bot and sets it at a block, and each call to Disable
 * with that cutter counts as one hit. Regrowth is then driven by stepping the host's time and by
 * calling the container's trigger methods directly.
 */
using System.Numerics;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;
using Isledig.Game.Player;

namespace Isledig.Game.Tests.Pixels;

/// <summary>Pixel containers of island 1 and the player's digging, in the running game.</summary>
public sealed class PixelContainerTests : IDisposable
{
    private readonly TestGame _game = new();

    public PixelContainerTests() => _game.Host.Step(5);

    public void Dispose() => _game.Dispose();

    private PixelContainerService Container(int id) =>
        _game.App.World.Scenes.GetScene("Island_1")!.FindComponents<PixelContainerService>().Single(c => c.Id == id);

    private PlayerBotLogicService Bot => _game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;

    /// <summary>
    /// Kept after the first lookup, because CutterAt detaches the cutter from the bot and a second
    /// search among the bot's children would no longer find it.
    /// </summary>
    private BotDiggingCutter? _cutter;

    private BotDiggingCutter CutterAt(PixelBlockBehaviour block)
    {
        var cutter = _cutter ??= Bot.GetComponentInChildren<BotDiggingCutter>(includeInactive: true)!;
        cutter.Transform.SetParent(null);
        // Half a unit towards -z from the block's centre, so the cut takes a part of the block
        // rather than its middle.
        cutter.Transform.Position = block.Transform.Position + new Vector3(0, 0, -0.5f);
        return cutter;
    }

    [Fact]
    public void Hits_carve_the_block_keep_only_the_newest_cut_and_dig_it_out_after_its_count()
    {
        var container = Container(2); // rock: three hits
        var block = (PixelBlockBehaviour)container.Blocks[0].Block;
        var cutter = CutterAt(block);
        // Measured before the first hit, as the baseline that the cut mesh must fall below.
        var whole = block.ScaleMesh.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Volume();

        // A hit that doesn't finish the block hides the whole mesh and shows a separate cut object
        // in its place, on layer 7 and with the digging material among its materials.
        block.Disable(cutter);
        var first = block.ShownMesh!;
        Assert.NotSame(block.ScaleMesh.GameObject, first);
        Assert.False(block.ScaleMesh.GameObject.ActiveSelf);
        Assert.Equal(7, first.Layer);
        Assert.True(first.GetComponent<MeshRenderer>()!.Mesh!.Volume() < whole - 0.01f);
        Assert.Contains(first.GetComponent<MeshRenderer>()!.Materials, m => m == block.PixelDropData.DiggingMaterial);

        // The cutter moves so that the second cut differs from the first. The earlier cut object
        // must be destroyed, leaving one child besides the whole mesh.
        cutter.Transform.Position += new Vector3(0.2f, 0.2f, 0);
        block.Disable(cutter);
        Assert.True(first.IsDestroyed);
        Assert.Single(block.Transform.Children, c => c != block.ScaleMesh);

        // The third hit reaches the rock's count: the last cut goes too, and the container's entry
        // and its count of disabled blocks follow.
        block.Disable(cutter);
        Assert.True(block.IsDugOut);
        Assert.DoesNotContain(block.Transform.Children, c => c != block.ScaleMesh);
        Assert.True(container.Blocks[0].IsDisable);
        Assert.Equal(1, container.DisabledCount);
    }

    [Fact]
    public void A_block_of_one_hit_is_dug_out_at_once_without_a_cut()
    {
        var container = Container(1);
        var block = (PixelBlockBehaviour)container.Blocks[0].Block;
        // With an attack count of 1 the first hit is also the last, so no cut object is made and
        // the whole mesh stays the only child.
        block._pixelDropData = new PixelDropData { _attackCount = 1, _typeOfPixel = PixelType.SandPixel };
        block.Disable(CutterAt(block));
        Assert.True(block.IsDugOut);
        Assert.Single(block.Transform.Children);
    }

    [Fact]
    public void Dug_out_blocks_grow_back_only_while_no_bot_is_inside_and_keep_their_time()
    {
        var container = Container(1);
        var entry = container.Blocks[0];
        var block = (PixelBlockBehaviour)entry.Block;
        var cutter = CutterAt(block);
        while (!block.IsDugOut) block.Disable(cutter);
        var botCollider = Bot.GetComponent<Collider>()!;

        _game.Host.StepSeconds(1f);
        var before = entry.DisableCurTime;
        Assert.True(before > 0.9f);
        // From here the regrowth clock must stand still: even twice the full delay leaves the
        // entry disabled and its time exactly as it was.
        container.OnTriggerEnter(botCollider);
        _game.Host.StepSeconds(entry.TimeToEnable * 2);
        Assert.True(entry.IsDisable);
        Assert.Equal(before, entry.DisableCurTime);

        container.OnTriggerExit(botCollider);
        // Only the rest of the delay is stepped. With a delay of 8 s and 1 s already counted that
        // is 7.1 s, too short if leaving had restarted the clock.
        _game.Host.StepSeconds(entry.TimeToEnable - before + 0.1f);
        Assert.False(entry.IsDisable);
        Assert.Equal(0, block.HitCount);
        Assert.True(block.ScaleMesh.GameObject.ActiveSelf);
        Assert.Equal(entry, container.GetNearestPixelBlock(entry.WorldPosition));
    }

    [Fact]
    public void Regrowth_delays_lie_between_one_more_than_the_base_and_twice_it()
    {
        // The base is 5 s, so delays run from 5 + 1 = 6 to 2 * 5 = 10 s, both ends allowed.
        foreach (var entry in Container(2).Blocks)
            Assert.InRange(entry.TimeToEnable, 5f + 1f, 10f);
    }

    [Fact]
    public void The_nearest_whole_block_wins_ties_in_order_and_none_is_left_when_all_are_dug()
    {
        var container = Container(3);
        var blocks = container.Blocks;
        // The midpoint is equally far from the first two blocks, so only their order in the list
        // can decide.
        var between = (blocks[0].WorldPosition + blocks[1].WorldPosition) / 2;
        Assert.Same(blocks[0], container.GetNearestPixelBlock(between));
        foreach (var b in blocks)
        {
            var block = (PixelBlockBehaviour)b.Block;
            var cutter = CutterAt(block);
            while (!block.IsDugOut) block.Disable(cutter);
        }
        Assert.Null(container.GetNearestPixelBlock(between));
    }

    [Fact]
    public void Opening_a_container_to_workers_is_saved_per_island()
    {
        Assert.False(Container(4).IsAvailableToBot);
        Container(4).DoAvailableForBot();
        // The second game starts on the saved data of the first, so the open state it reports must
        // come from the file, whose name holds the container's id and then the island's number.
        using var again = _game.Restart();
        again.Host.Step(5);
        var reopened = again.App.World.Scenes.GetScene("Island_1")!.FindComponents<PixelContainerService>();
        Assert.True(reopened.Single(c => c.Id == 4).IsAvailableToBot);
        Assert.True(File.Exists(Path.Combine(_game.DataDirectory, "pix_4_1")));
        // Only the container opened wrote its file (heap 1 is open to workers as authored).
        Assert.False(File.Exists(Path.Combine(_game.DataDirectory, "pix_1_1")));
    }
}
