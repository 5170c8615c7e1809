using System.Numerics;
using Isledig.Game.Content;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;
using Isledig.Game.Vfx;

namespace Isledig.Game.Tests.Mine;

/// <summary>Dropping blocks on island 1's mine wall: fit, preview, fill and pay, full rows, the cleared wall.</summary>
public sealed class WallTests : IDisposable
{
    private readonly MineWorld _w = new();

    public void Dispose() => _w.Dispose();

    private int Money => _w.Game.Resolve<PlayerData>().CurrentMoney;

    [Theory]
    [InlineData(2, 0, false, true)] // four free cells under four elements
    [InlineData(2, 0, true, false)] // one of them already filled
    [InlineData(9, 0, false, false)] // half of the block hangs past the right edge
    public void A_block_fills_the_cells_under_it_only_when_it_covers_exactly_one_free_cell_per_element(int x, int y, bool blockOne, bool fits)
    {
        if (blockOne) _w.Fill((x + 1, y));
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.OpenMine();
        var block = _w.Slot(0);
        var start = block.Transform.Position;
        var money = Money;

        _w.DragFirstCellTo(block, x, y, release: false);
        Assert.Equal(fits, block.IsPlaced);
        if (fits)
        {
            // The block vanishes and the wall shows it in the four cells it would fill.
            Assert.All(block.Elements, e => Assert.False(e.GetComponentInChildren<Isledig.Engine.Rendering.MeshRenderer>()!.Visible));
            Assert.All(block.LastDetectors, c => Assert.True(c.IsPreviewed));
            Assert.All(block.LastDetectors, c => Assert.Same(MineContent.BlockMaterial(PixelType.SandPixel), c.TetroRenderer.Materials[0]));
        }
        _w.Lift();
        _w.Game.Host.StepSeconds(0.3f);

        var filled = new[] { (x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1) }.Count(c => c.Item1 < 10 && _w.Cell(c.Item1, c.Item2).IsFilled);
        if (fits)
        {
            Assert.Equal(4, filled);
            Assert.True(block.IsDestroyed);
            Assert.Equal(0, _w.Dome(TetrominoType.Squad).Holder.Count);
            Assert.Equal(money + 4 * 5, Money);
        }
        else
        {
            Assert.Equal(blockOne ? 1 : 0, filled);
            Assert.False(block.IsDestroyed);
            Assert.Equal(start, block.Transform.Position);
            Assert.True(block.IsEnabled);
            Assert.Equal(money, Money);
            // Once it is back, no wall cell keeps a preview.
            Assert.DoesNotContain(_w.Mine.Detectors.Cast<DetectorTetromino>(), c => c.IsPreviewed);
        }
    }

    [Fact]
    public void One_drop_that_completes_two_rows_removes_both_lower_first_and_drops_the_rest_by_two()
    {
        var hole = new[] { (4, 0), (5, 0), (4, 1), (5, 1) };
        _w.FillRows(0, 1, hole);
        _w.Fill((0, 2));
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.OpenMine();
        var removed = new List<int>();
        _w.Mine.OnRowRemoved += removed.Add;

        _w.DragFirstCellTo(_w.Slot(0), 4, 0);
        _w.Game.Host.Step(2);

        Assert.Equal([0, 1], removed);
        Assert.All(Enumerable.Range(0, 10), x => Assert.False(_w.Cell(x, 0).GameObject.ActiveSelf || _w.Cell(x, 1).GameObject.ActiveSelf));
        Assert.Equal(0f, _w.Cell(0, 2).Transform.LocalPosition.Y, 4);
        Assert.Equal(9f, _w.Cell(3, 11).Transform.LocalPosition.Y, 4);
        // One explosion per removed cell, all at once.
        Assert.Equal(20, _w.Game.Resolve<IVFXControllable>() is VFXCreatorService vfx ? vfx.InstancesOf(VFXType.FireExplosion).Count : -1);
        Assert.Equal(21, _w.Mine.FilledDetectorsCount);
        Assert.Equal(2, _w.Mine.RowsRemoved);
    }

    [Fact]
    public void The_mine_is_cleared_only_when_every_cell_is_filled_removed_rows_counting()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.OpenMine();
        _w.FillRows(0, 11, (8, 11), (9, 11), (8, 10), (9, 10));
        _w.Game.Host.Step(2);
        Assert.Equal(10, _w.Mine.RowsRemoved);
        Assert.Equal(116, _w.Mine.FilledDetectorsCount);
        Assert.False(_w.Mine.IsMineCleared);

        _w.Fill((8, 11), (9, 11), (8, 10), (9, 10));
        _w.Game.Host.Step(2);
        Assert.True(_w.Mine.IsMineCleared);

        // The level's end resets the count until the next check.
        _w.Game.Resolve<ILevelStatus>().ClearLevel();
        Assert.Equal(0, _w.Mine.FilledDetectorsCount);
    }

    [Fact]
    public void Pockets_no_shape_of_the_island_can_cover_fill_with_rubble_after_a_drop_and_the_wall_can_finish()
    {
        // Two single-cell pockets in the top row, and one square's room in rows 9 and 10.
        _w.FillRows(0, 11, (3, 11), (7, 11), (4, 9), (5, 9), (4, 10), (5, 10));
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.OpenMine();
        _w.Game.Host.Step(2);
        Assert.False(_w.Mine.IsMineCleared);
        Assert.False(_w.Cell(3, 11).IsFilled);

        // Rows 0 to 8 are gone: the square's room is now at the bottom of the wall.
        Assert.Equal(9, _w.Mine.RowsRemoved);
        _w.DragFirstCellTo(_w.Slot(0), 4, 0);
        _w.Game.Host.Step(2);

        Assert.True(_w.Mine.IsMineCleared);
        Assert.Equal(12, _w.Mine.RowsRemoved);
    }

    [Fact]
    public void Rows_are_only_checked_in_the_mine_view()
    {
        _w.FillRows(0, 0);
        _w.Game.Host.Step(3);
        Assert.Equal(0, _w.Mine.RowsRemoved);
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.OpenMine();
        Assert.Equal(1, _w.Mine.RowsRemoved);
    }
}
