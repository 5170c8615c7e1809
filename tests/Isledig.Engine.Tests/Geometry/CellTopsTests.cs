using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Tests.Geometry;

public class CellTopsTests
{
    // Two levels with a hole, a notch and a lone cell: rectangles of different sizes meet along
    // edges whose corners do not line up.
    private static readonly string[] Map =
    [
        "1112221",
        "1102220",
        "1122221",
        "0111122",
        "2111100",
    ];

    private static CellColors Grid()
    {
        var cells = new CellColors(Map[0].Length, Map.Length, -3f, 2f);
        for (var z = 0; z < Map.Length; z++)
            for (var x = 0; x < Map[z].Length; x++)
                if (Map[z][x] != '0') cells.Set(x, z, Color.White, (byte)(Map[z][x] - '0'));
        return cells;
    }

    [Fact]
    public void The_faces_cover_each_cell_of_their_level_once_and_no_other_and_share_every_corner_along_their_edges()
    {
        var cells = Grid();
        var rects = new[] { CellTops.Rects(cells, 1), CellTops.Rects(cells, 2) };
        var corners = new HashSet<(int X, int Z)>();
        foreach (var r in rects) CellTops.AddCorners(r, corners);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        // Both levels at one height, so their shared edges must be watertight too.
        var faces = rects.Select(r => CellTops.Faces(cells, r, 1f, corners, positions, normals, colors)).ToArray();

        // Fewer rectangles than cells: they are merged.
        Assert.True(rects[0].Count < Map.Sum(row => row.Count(c => c == '1')));

        var triangles = new List<(Vector2 A, Vector2 B, Vector2 C)>();
        for (var level = 1; level <= 2; level++)
        {
            var tris = faces[level - 1];
            for (var t = 0; t < tris.Length; t += 3)
            {
                var (a, b, c) = (Flat(positions[tris[t]]), Flat(positions[tris[t + 1]]), Flat(positions[tris[t + 2]]));
                // Wound as a cell's top is (seen from above in the engine's axes), never degenerate.
                var cross = Cross(b - a, c - a);
                Assert.True(cross < -1e-4f, $"triangle {t / 3} of level {level} is flipped or flat");
                triangles.Add((a, b, c));
                // Each triangle lies within one rectangle of the level: its middle is over a cell of that level.
                var mid = (a + b + c) / 3 - new Vector2(cells.MinX, cells.MinZ);
                var cell = (int)MathF.Floor(mid.X) + (int)MathF.Floor(mid.Y) * cells.Width;
                Assert.Equal(level, cells.Levels[cell]);
            }
            var area = 0f;
            for (var t = 0; t < tris.Length; t += 3)
                area += -Cross(Flat(positions[tris[t + 1]]) - Flat(positions[tris[t]]), Flat(positions[tris[t + 2]]) - Flat(positions[tris[t]])) / 2;
            Assert.Equal(cells.Levels.Count(l => l == level), area, 3);
        }

        // No corner of any face lies inside another face's edge: no T-junction, no crack.
        foreach (var p in positions.Select(Flat).Distinct())
            foreach (var (a, b, c) in triangles)
                foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
                    Assert.False(StrictlyInside(p, u, v), $"corner {p} lies inside the edge {u}–{v}");
        Assert.All(normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Fact]
    public void A_level_with_no_cells_has_no_faces()
    {
        var cells = Grid();
        var rects = CellTops.Rects(cells, 3);
        Assert.Empty(rects);
        Assert.Empty(CellTops.Faces(cells, rects, 0f, new HashSet<(int, int)>(), [], [], []));
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool StrictlyInside(Vector2 p, Vector2 u, Vector2 v)
    {
        if (MathF.Abs(Cross(v - u, p - u)) > 1e-5f) return false;
        var t = Vector2.Dot(p - u, v - u) / (v - u).LengthSquared();
        return t > 1e-4f && t < 1 - 1e-4f;
    }
}
