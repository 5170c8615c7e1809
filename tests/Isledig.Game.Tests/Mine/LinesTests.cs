/*
 * Follows the mine lines from their opening to the miner's pay. Emptying a row's place at the top
 * of the wall opens the line behind it, which shows its objects and sets a miner to work on its
 * crystals one after another. Each blow pays the player and raises the crystal's saved hit count.
 * Some tests open a line directly with ShowLine, so they don't depend on the wall.
 */
using Isledig.Game.Foundation;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;

namespace Isledig.Game.Tests.Mine;

/// <summary>Mine lines behind the wall, their crystals and miners.</summary>
public sealed class LinesTests : IDisposable
{
    private readonly MineWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Single makes a missing or doubled line id fail the test at once.
    /// </summary>
    private MineLineService Line(int id) => _w.Mine.Lines.Single(l => l.LineId == id);
    private int Money => _w.Game.Resolve<PlayerData>().CurrentMoney;

    [Fact]
    public void A_line_opens_in_the_frame_its_row_is_uncovered_and_the_vault_only_once_the_wall_is_full()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 1);
        _w.OpenMine();
        _w.Game.Host.Step(3);
        Assert.All(_w.Mine.Lines, l => Assert.False(l.IsOpen));
        Assert.All(_w.Mine.Lines, l => Assert.False(l._lineObj.ActiveSelf));

        // One row gone: the wall drops, the top row's place is empty and its line opens with a miner.
        _w.FillRows(0, 0);
        // One frame is enough: the row's removal and the opening of its line must happen together,
        // so a longer wait would hide a delay.
        _w.Game.Host.Step(1);
        Assert.True(Line(4).IsOpen);
        Assert.True(Line(4)._lineObj.ActiveSelf);
        Assert.NotNull(Line(4).Miner);
        Assert.False(Line(3).IsOpen);

        // Leaves a two-by-two hole in columns 4 and 5 of rows 10 and 11, so the wall is still
        // short of four cells when the vault is checked.
        _w.FillRows(1, 11, (4, 10), (5, 10), (4, 11), (5, 11));
        _w.Game.Host.Step(1);
        Assert.True(Line(3).IsOpen && Line(2).IsOpen);
        // The vault sits behind an empty place too, but waits for the last cell.
        Assert.False(Line(1).IsOpen);
        _w.Fill((4, 10), (5, 10), (4, 11), (5, 11));
        _w.Game.Host.Step(1);
        Assert.True(Line(1).IsOpen);
    }

    [Fact]
    public void A_crystal_breaks_on_the_blow_after_its_budget_each_blow_pays_and_is_saved_and_the_miner_moves_on()
    {
        var line = Line(4);
        var crystal = line.Crystalls[0];
        var budget = crystal._crystallParameters.TotalHitCount;
        var breaks = 0;
        crystal.OnDestroyCrystall += (_, _) => breaks++;
        var money = Money;
        line.ShowLine();
        var miner = line.Miner!;
        Assert.Same(crystal, miner.CurrentCrystall);

        // The miner walks over and swings: one blow a swing until the crystal breaks.
        Assert.True(_w.Game.Host.StepUntil(() => crystal.IsBroken, 60 * 60));
        // The budget is the number of blows a crystal survives; the next one breaks it. With a
        // budget of 4, five blows land and, at 3 each, pay 15.
        Assert.Equal(budget + 1, crystal.CurHitCount);
        Assert.Equal(budget + 1, miner.Blows);
        Assert.Equal(money + (budget + 1) * 3, Money);
        Assert.Equal(1, breaks);
        Assert.False(crystal._renderer!.Visible);
        _w.Game.Host.Step(2);
        Assert.Same(line.Crystalls[1], miner.CurrentCrystall);
        Assert.True(miner.IsWalking);
        // Saves are held back for this delay, so the file is read only once it has passed.
        _w.Game.Host.StepSeconds(WriteBehind.Delay);
        Assert.Equal(budget + 1, new DataSerializator<int>(_w.Game.Resolve<SaveFiles>(), crystal.SavePath).CurrentPixelInsatances);
    }

    [Fact]
    public void A_miner_with_nothing_left_to_strike_stands_idle_and_earns_nothing_more()
    {
        var line = Line(3);
        foreach (var c in line.Crystalls)
            while (!c.IsBroken) c.TakeDamage();
        // Taken after the crystals are broken by hand, so that only what the miner might earn
        // would show as a difference.
        var money = Money;
        line.ShowLine();
        _w.Game.Host.StepSeconds(5);
        Assert.Null(line.Miner!.CurrentCrystall);
        Assert.False(line.Miner.IsWalking);
        Assert.Equal(0, line.Miner.Blows);
        Assert.Equal(money, Money);
    }
}
