using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Geometry;

/// <summary>
/// Flat faces lying over exactly the cells of one level of a <see cref="CellColors"/> grid, merged
/// into rectangles: a few dozen triangles where a quad per cell would take thousands, and no face
/// over a cell of another level, so nothing has to be thrown away pixel by pixel when drawn (which
/// would cost software GL its early depth test, and shade the hidden faces as well).
///
/// Where a rectangle's edge passes a corner of another face (another rectangle, of any level, or a
/// point the caller names, such as the top of a wall), that edge is split there: faces meeting
/// along an edge then share its corners, and no pixel slips through a crack between them.
/// </summary>
public static class CellTops
{
    /// <summary>A rectangle of cells, from (X0, Z0) to (X1, Z1) exclusive, in cell coordinates.</summary>
    public readonly record struct Rect(int X0, int Z0, int X1, int Z1);

    /// <summary>Rectangles covering the cells of <paramref name="level"/>, each cell once: rows of cells grown along x, then along z.</summary>
    public static List<Rect> Rects(CellColors cells, byte level)
    {
        var w = cells.Width;
        var d = cells.Depth;
        var levels = cells.Levels;
        var taken = new bool[w * d];
        bool Free(int x, int z) => levels[x + z * w] == level && !taken[x + z * w];
        var rects = new List<Rect>();
        for (var z = 0; z < d; z++)
            for (var x = 0; x < w; x++)
            {
                if (!Free(x, z)) continue;
                var x1 = x + 1;
                while (x1 < w && Free(x1, z)) x1++;
                var z1 = z + 1;
                while (z1 < d && RowFree(z1)) z1++;
                for (var j = z; j < z1; j++)
                    for (var i = x; i < x1; i++) taken[i + j * w] = true;
                rects.Add(new Rect(x, z, x1, z1));

                bool RowFree(int row)
                {
                    for (var i = x; i < x1; i++)
                        if (!Free(i, row)) return false;
                    return true;
                }
            }
        return rects;
    }

    /// <summary>
    /// Adds the faces of <paramref name="rects"/> at height <paramref name="y"/> to the lists (normal
    /// up, white: the colour comes from the cells) and returns their triangles' indices.
    /// <paramref name="corners"/> holds, in cell coordinates, every point an edge must be split at.
    /// </summary>
    public static int[] Faces(CellColors cells, IReadOnlyList<Rect> rects, float y, IReadOnlySet<(int X, int Z)> corners,
        List<Vector3> positions, List<Vector3> normals, List<Color> colors)
    {
        var indices = new List<int>();
        var ring = new List<(int X, int Z)>();
        foreach (var r in rects)
        {
            // Round the rectangle in the same turn as a cell's top (up +z, across +x, back down, back across).
            ring.Clear();
            for (var z = r.Z0; z < r.Z1; z++) AddIfCorner(r.X0, z, z == r.Z0);
            for (var x = r.X0; x < r.X1; x++) AddIfCorner(x, r.Z1, x == r.X0);
            for (var z = r.Z1; z > r.Z0; z--) AddIfCorner(r.X1, z, z == r.Z1);
            for (var x = r.X1; x > r.X0; x--) AddIfCorner(x, r.Z0, x == r.X1);

            var first = positions.Count;
            foreach (var (x, z) in ring) Add(x, z);
            if (ring.Count == 4)
            {
                // The same diagonal as a cell's top: corners (x0, z0), (x0, z1), (x1, z1), (x1, z0).
                indices.AddRange([first, first + 1, first + 2, first + 3, first, first + 2]);
                continue;
            }
            // Some edge is split: a fan round the middle keeps every triangle whole.
            var middle = positions.Count;
            positions.Add(new Vector3(cells.MinX + (r.X0 + r.X1) * 0.5f, y, cells.MinZ + (r.Z0 + r.Z1) * 0.5f));
            normals.Add(Vector3.UnitY);
            colors.Add(Color.White);
            for (var k = 0; k < ring.Count; k++) indices.AddRange([first + k, first + (k + 1) % ring.Count, middle]);

            void AddIfCorner(int x, int z, bool isRectCorner)
            {
                if (isRectCorner || corners.Contains((x, z))) ring.Add((x, z));
            }
        }
        return indices.ToArray();

        void Add(int x, int z)
        {
            positions.Add(new Vector3(cells.MinX + x, y, cells.MinZ + z));
            normals.Add(Vector3.UnitY);
            colors.Add(Color.White);
        }
    }

    /// <summary>The corners of <paramref name="rects"/>, for <see cref="Faces"/>.</summary>
    public static void AddCorners(IEnumerable<Rect> rects, ISet<(int X, int Z)> corners)
    {
        foreach (var r in rects)
        {
            corners.Add((r.X0, r.Z0));
            corners.Add((r.X0, r.Z1));
            corners.Add((r.X1, r.Z1));
            corners.Add((r.X1, r.Z0));
        }
    }
}
