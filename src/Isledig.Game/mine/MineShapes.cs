using Isledig.Game.Pixels;

namespace Isledig.Game.Mine;

/// <summary>
/// Tetromino shapes as wall cells: every quarter turn of a kind's block as offsets from its first
/// element, and whether any of them fits a grid of free cells anywhere.
/// </summary>
public static class MineShapes
{
    /// <summary>The four turns of the kind's draggable block (none when it has no block template).</summary>
    public static IEnumerable<(int X, int Y)[]> TurnsOf(TetrominoIdentificator kind)
    {
        if (kind.BlockTemplate?.GetComponent<TetrominoBlockBehaviour>() is not { } template) yield break;
        // Doubled coordinates keep half-cell centres exact; differences are whole cells.
        var cells = template.Elements.Select(e => ((int)MathF.Round(e.Transform.LocalPosition.X * 2), (int)MathF.Round(e.Transform.LocalPosition.Y * 2))).ToArray();
        for (var turn = 0; turn < 4; turn++)
        {
            var first = cells[0];
            yield return cells.Select(c => ((c.Item1 - first.Item1) / 2, (c.Item2 - first.Item2) / 2)).ToArray();
            cells = cells.Select(c => (c.Item2, -c.Item1)).ToArray();
        }
    }

    /// <summary>Whether some shape, in some turn, covers only free cells somewhere on the grid.</summary>
    public static bool AnyFits(bool[,] free, IReadOnlyList<(int X, int Y)[]> shapes)
    {
        var w = free.GetLength(0);
        var h = free.GetLength(1);
        foreach (var shape in shapes)
            for (var x = 0; x < w; x++)
                for (var y = 0; y < h; y++)
                {
                    var fits = true;
                    foreach (var (dx, dy) in shape)
                    {
                        var cx = x + dx;
                        var cy = y + dy;
                        if (cx < 0 || cy < 0 || cx >= w || cy >= h || !free[cx, cy]) { fits = false; break; }
                    }
                    if (fits) return true;
                }
        return false;
    }
}
