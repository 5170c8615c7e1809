/*
 * Drives the mine's block queue from a dome's new tetromino to a filled wall cell. Adding
 * tetrominoes to a dome queues blocks; opening the mine moves them into a few visible slots, and a
 * drag, tap, key or skip button then acts on a slot's block. MineWorld supplies the game, the wall
 * and simulated input, and xUnit builds a new one for each test, so no queue state carries over.
 * Animations and input advance only with stepped frames, which is why most actions are followed by
 * a step before the check.
 */
using System.Numerics;
using Isledig.Engine.Input;
using Isledig.Engine.Physics;
using Isledig.Game.Bots;
using Isledig.Game.Pixels;

namespace Isledig.Game.Tests.Mine;

/// <summary>The queue of waiting blocks, the mine view switch, and the player's touches and keys on the blocks.</summary>
public sealed class BlockQueueTests : IDisposable
{
    private readonly MineWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads the blocks in slot order, so comparing two results shows both which blocks are visible
    /// and how they moved.
    /// </summary>
    private TetrominoBlockBehaviour[] Shown() => Enumerable.Range(0, _w.Container.SlotCount).Select(_w.Slot).ToArray();

    [Fact]
    public void Blocks_wait_hidden_until_the_view_opens_then_fill_the_points_in_order_and_placing_the_head_shifts_them()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 2);
        _w.AddTetrominoes(TetrominoType.G, 3);
        Assert.Equal(5, _w.Container.QueuedCount);
        Assert.Null(_w.Container.SlotAt(0));

        _w.OpenMine();
        var first = Shown();
        Assert.Equal([TetrominoType.Squad, TetrominoType.Squad, TetrominoType.G], first.Select(b => b.Holder!.TetroType));
        Assert.True(_w.Container.IsAvailableType(TetrominoType.Squad));
        Assert.All(first, b => Assert.True(b.IsEnabled));
        Assert.All(first, b => Assert.True(b.RemoveService.IsVisible));
        // Blocks in slots don't count as queued: five were added, three are shown, so this is 2.
        // Placing one block draws one more from the queue and leaves 1.
        var fourth = _w.Container.QueuedCount;

        _w.DragFirstCellTo(first[0], 0, 0);
        // The wait lets the shift to the neighbouring points finish; the position check below
        // compares exactly and would fail midway.
        _w.Game.Host.StepSeconds(0.6f);
        var next = Shown();
        // Same-instance checks prove that the remaining blocks themselves move up a slot, rather
        // than being rebuilt with the same shapes.
        Assert.Same(first[1], next[0]);
        Assert.Same(first[2], next[1]);
        Assert.Equal(TetrominoType.G, next[2].Holder!.TetroType);
        Assert.Equal(fourth - 1, _w.Container.QueuedCount);
        Assert.Equal(next[0].Transform.Position, _w.Container._visiblePoints[0].Position);

        // Closing hides them where they are; a block made meanwhile waits for the next opening.
        _w.Starter.OnExit();
        Assert.All(next, b => Assert.False(b.GameObject.ActiveSelf));
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        Assert.All(next, b => Assert.False(b.GameObject.ActiveSelf));
        _w.OpenMine();
        // Closing must keep the slots' contents, so reopening shows the same three blocks and not
        // the Squad added in between.
        Assert.Equal(next, Shown());
    }

    [Fact]
    public void A_free_point_takes_the_first_waiting_shape_the_wall_has_room_for()
    {
        // Only a square pocket is left: the square fits, the hook does not, in any turn.
        _w.FillRows(0, _w.Mine.Size.Y - 1, (0, 0), (1, 0), (0, 1), (1, 1));
        var hook = _w.Dome(TetrominoType.G).Holder.TetroIdentificator;
        var square = _w.Dome(TetrominoType.Squad).Holder.TetroIdentificator;
        Assert.False(_w.Mine.Fits(hook));
        Assert.True(_w.Mine.Fits(square));

        _w.AddTetrominoes(TetrominoType.G, 2);
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.OpenMine();
        // The Squad was added last but comes first: both G blocks are passed over while nothing of
        // their shape fits. The other slots are still filled, in queue order, with shapes that
        // have no room.
        Assert.Equal([TetrominoType.Squad, TetrominoType.G, TetrominoType.G], Shown().Select(b => b.Holder!.TetroType));
    }

    [Fact]
    public void The_skip_button_sends_a_block_to_the_back_of_the_queue_without_changing_the_dome()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.AddTetrominoes(TetrominoType.G, 3);
        _w.OpenMine();
        var first = Shown();

        first[0].RemoveService.RemoveButton!.Click();
        _w.Game.Host.StepSeconds(0.6f);

        var next = Shown();
        Assert.True(first[0].IsDestroyed);
        Assert.Equal([first[1], first[2]], next[..2]);
        Assert.Equal(TetrominoType.G, next[2].Holder!.TetroType);
        Assert.Equal(1, _w.Container.QueuedCount);
        // The dome still counts its one Squad, because skipping only reorders the queue and uses
        // nothing up.
        Assert.Equal(1, _w.Dome(TetrominoType.Squad).Holder.Count);
        // The last G moves up, and the skipped square comes back after it.
        next[2].RemoveService.RemoveButton!.Click();
        _w.Game.Host.StepSeconds(0.6f);
        Assert.Equal(TetrominoType.Squad, _w.Slot(2).Holder!.TetroType);
        // Three blocks are in slots and one G is queued, so the total stays 4 after two skips.
        Assert.Equal(4, _w.Container.TotalCount);
    }

    [Fact]
    public void Only_the_players_bot_opens_the_mine_and_the_view_takes_the_camera_pauses_the_bot_and_hides_the_joystick()
    {
        var factory = _w.World.Scenes.ActiveScene.FindComponent<BotFactoryService>()!;
        var worker = factory.SpawnBot(BotType.ArtificalBot);
        _w.Game.Host.Step(2);
        // Calls the trigger directly with the worker's collider, so the result depends on who
        // enters and not on the worker walking there.
        _w.Starter.OnTriggerEnter(worker.GetComponent<Collider>()!);
        Assert.False(_w.Starter.IsOpen);
        Assert.True(_w.Logic.Is3DMode);

        _w.OpenMine();
        Assert.True(_w.Starter.IsOpen);
        Assert.False(_w.Logic.Is3DMode);
        Assert.Null(_w.Bot.CurrentState);
        Assert.Same(_w.Starter.MineCamera, Isledig.Engine.Cameras.CameraBrain.Of(_w.World).LiveCamera);
        // The search has to include inactive objects: the joystick is hidden at this point, and an
        // ordinary search would pass over it.
        Assert.False(_w.World.Scenes.ActiveScene.FindComponent<Joystick>(includeInactive: true)!.GameObject.ActiveInHierarchy);
        Assert.True(_w.Starter.CloseButton.Button.GameObject.ActiveInHierarchy);

        _w.Starter.CloseButton.Button.Click();
        Assert.False(_w.Starter.IsOpen);
        Assert.NotNull(_w.Bot.CurrentState);
        Assert.True(_w.World.Scenes.ActiveScene.FindComponent<Joystick>(includeInactive: true)!.GameObject.ActiveInHierarchy);
        // The live camera is checked only after frames have run, as the switch back need not be
        // complete at the click itself.
        _w.Game.Host.Step(2);
        Assert.NotSame(_w.Starter.MineCamera, Isledig.Engine.Cameras.CameraBrain.Of(_w.World).LiveCamera);
    }

    [Fact]
    public void A_tap_turns_a_block_a_quarter_turns_while_turning_are_ignored_and_a_long_press_does_not_turn()
    {
        _w.AddTetrominoes(TetrominoType.G, 1);
        _w.OpenMine();
        var block = _w.Slot(0);
        var at = _w.Screen(block.Elements[0].Transform.Position);
        var start = block.Transform.Position;
        // Reads the roll from the pivot, not the block's own transform, because a turn rotates the
        // pivot while the block's position must stay put.
        float Roll() => block._pivot.EulerAngles.Z;

        _w.Hold(at, 2);
        _w.Lift();
        // The second tap comes while the first turn is still running. Were it accepted or queued,
        // the roll would end at -180 and not -90.
        _w.Hold(at, 2);
        _w.Lift();
        _w.Game.Host.StepSeconds(0.3f);
        Assert.Equal(-90f, Normalize(Roll()), 1);
        Assert.Equal(start, block.Transform.Position);

        // Thirty frames of holding count as a long press, so the roll must stay at the -90 the
        // first tap left.
        _w.Hold(at, 30);
        _w.Lift();
        _w.Game.Host.StepSeconds(0.3f);
        Assert.Equal(-90f, Normalize(Roll()), 1);
        Assert.Equal(start, block.Transform.Position);
    }

    /// <summary>
    /// Maps an angle into -180 up to, but not including, 180, so that 270 and -90 compare equal:
    /// 270 + 540 = 810, the remainder by 360 is 90, and 90 - 180 = -90. The remainder keeps its
    /// sign in C#, so the input must not be below -540.
    /// </summary>
    private static float Normalize(float degrees) => (degrees + 540f) % 360f - 180f;

    [Fact]
    public void A_drag_keeps_the_blocks_depth_lifts_its_cells_once_and_a_touch_off_any_block_moves_nothing()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 2);
        _w.OpenMine();
        var block = _w.Slot(0);
        var z = block.Transform.Position.Z;
        var rest = block.Elements[0].Transform.LocalPosition;

        // The finger stays down after this call, so the checks below see the block in mid-drag.
        _w.DragPointer(_w.Screen(block.Elements[0].Transform.Position), _w.CellScreen(3, 6), release: false);
        Assert.True(block.IsDragging);
        Assert.Equal(z, block.Transform.Position.Z);
        // The lift is a direction in world space, so it is turned into the cell's local space
        // before being added to the resting place. One offset only is expected, however many
        // frames the drag lasted; adding it on each frame would overshoot.
        Assert.Equal(rest + block.Elements[0].Transform.InverseTransformDirection(block._offset), block.Elements[0].Transform.LocalPosition);
        // Let go over the wall: it lands, and its cells are back in place for the last frame it lives.
        _w.Lift();
        Assert.Equal(rest, block.Elements[0].Transform.LocalPosition);
        _w.Game.Host.StepSeconds(0.6f);
        Assert.Equal(4, _w.Mine.FilledDetectorsCount);

        // From empty sky above the wall: nothing follows the finger.
        var moved = _w.Slot(0);
        var otherAt = moved.Transform.Position;
        // The touch begins where no block lies, so although it ends over the wall, the slot's
        // block stays and the count remains at the first Squad's 4 cells.
        _w.DragPointer(new Vector2(640, 20), _w.CellScreen(5, 5));
        Assert.Equal(otherAt, moved.Transform.Position);
        Assert.Equal(4, _w.Mine.FilledDetectorsCount);
    }

    [Fact]
    public void Touches_move_no_block_once_the_view_is_closed_and_a_drag_under_way_goes_home()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.OpenMine();
        var block = _w.Slot(0);
        var start = block.Transform.Position;
        _w.DragPointer(_w.Screen(block.Elements[0].Transform.Position), _w.CellScreen(4, 4), release: false);
        Assert.True(block.IsDragging);

        // Closes the view with the finger still down. The touch that follows over the wall must
        // neither resume the drag nor drop the block there.
        _w.Starter.OnExit();
        _w.Hold(_w.CellScreen(6, 6), 5);
        _w.Lift();
        Assert.False(block.IsDragging);
        Assert.Equal(start, block.Transform.Position);
        Assert.Equal(0, _w.Mine.FilledDetectorsCount);
        _w.OpenMine();
        // A block sent home by closing must be usable again at the next opening.
        Assert.True(block.IsEnabled);
    }

    [Fact]
    public void Keys_choose_pick_up_move_turn_and_drop_a_block_cell_by_cell()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.AddTetrominoes(TetrominoType.G, 1);
        _w.OpenMine();
        // Runs two frames after feeding a key, so that each press is handled before the next one;
        // the loops below rely on one press moving one cell.
        void Press(Key key)
        {
            _w.World.Input.FeedKey(key);
            _w.Game.Host.Step();
            _w.Game.Host.Step();
        }
        // E moves the choice from slot 0 to slot 1 and Space picks that block up, which is why the
        // held block is the G and not the Squad.
        Press(Key.E);
        Press(Key.Space);
        var held = _w.Slot(1);
        Assert.True(held.IsDragging);
        Assert.Equal(TetrominoType.G, held.Holder!.TetroType);
        Press(Key.R);
        _w.Game.Host.StepSeconds(0.3f);
        // Far down and to the left: the block stops at the wall's corner.
        for (var i = 0; i < 14; i++) Press(Key.Down);
        // The presses need not match the distance, since the wall's edges stop the block: 14
        // presses down already exceed the wall's 12 rows.
        for (var i = 0; i < 8; i++) Press(Key.Left);
        Press(Key.Space);
        _w.Game.Host.Step(2);

        // Dropping destroys the block and leaves its four cells filled in the wall, so the result
        // is read from the detectors.
        Assert.True(held.IsDestroyed);
        Assert.Equal(4, _w.Mine.FilledDetectorsCount);
        // Turned once, the L lies on its side in the wall's bottom-left corner.
        var filled = _w.Mine.Detectors.Cast<DetectorTetromino>().Where(c => c.IsFilled).Select(c => c.Transform.LocalPosition).ToArray();
        Assert.Contains(filled, p => p.X == 0 && p.Y == 0);
        Assert.All(filled, p => Assert.True(p.X <= 2 && p.Y <= 1, $"{p}"));
    }
}
