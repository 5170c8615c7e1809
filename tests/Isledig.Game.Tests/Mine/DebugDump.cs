/*
 * Fills a saved game with mine blocks in the folder named by MINE_PREP, deleting what was there
 * first, and does nothing when the variable is unset.
 */
using Isledig.Game.Pixels;
namespace Isledig.Game.Tests.Mine;
public class DebugDump
{
    [Fact]
    public void Dump()
    {
        var dir = Environment.GetEnvironmentVariable("MINE_PREP");
        if (dir is null) return;
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var w = new MineWorld(new TestGame(dir));
        w.AddTetrominoes(TetrominoType.Squad, 14);
        w.AddTetrominoes(TetrominoType.G, 14);
        // With MINE_ROWS at 3, rows 0 to 2 are filled, then cells (0, 3) and (1, 3).
        if (Environment.GetEnvironmentVariable("MINE_ROWS") is { } rows) { w.FillRows(0, int.Parse(rows) - 1); w.Fill((0, int.Parse(rows)), (1, int.Parse(rows))); }
        w.Game.Host.Step(10);
        w.Game.App.Dispose();
    }
}
