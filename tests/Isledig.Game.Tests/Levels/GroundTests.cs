using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Rendering;

namespace Isledig.Game.Tests.Levels;

public class GroundTests
{
    [Fact]
    public void The_drawn_ground_shows_every_cell_of_the_walkable_ground_in_its_colour_and_level_in_a_few_quads()
    {
        using var game = new TestGame();
        game.Host.Step(10);
        var ground = game.App.World.Scenes.GetScene("Island_1")!.RootObjects[0].FindChild("Ground")!;
        var drawn = ground.GetComponent<MeshRenderer>()!;
        var walkable = ground.GetComponent<NavSource>()!.Mesh!;
        var grass = drawn.Materials[1];
        var sand = drawn.Materials[2];
        var cells = grass.Cells!;
        Assert.Same(cells, sand.Cells);

        // Each level's tops are one quad.
        Assert.Equal(6, drawn.Mesh!.GetIndices(1).Length);
        Assert.Equal(6, drawn.Mesh.GetIndices(2).Length);

        var checkedCells = 0;
        var p = walkable.Positions;
        var n = walkable.Normals;
        var c = walkable.Colors;
        var tris = walkable.GetIndices(0);
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            if (n[tris[t]].Y < 0.99f || n[tris[t + 2]].Y < 0.99f) continue;
            var centre = (p[tris[t]] + p[tris[t + 1]] + p[tris[t + 2]]) / 3;
            var x = (int)MathF.Floor(centre.X - cells.MinX);
            var z = (int)MathF.Floor(centre.Z - cells.MinZ);
            var i = x + z * cells.Width;
            // A cell's colour rides on the last corner of its triangles.
            Assert.Equal(c[tris[t + 2]], cells.Colors[i]);
            var level = centre.Y > 0.95f ? grass.CellLevel : sand.CellLevel;
            Assert.Equal(level, cells.Levels[i]);
            // The quad of that level lies over the cell at the walkable height.
            var quad = drawn.Mesh.GetIndices(level == grass.CellLevel ? 1 : 2);
            var q = drawn.Mesh.Positions;
            Assert.Equal(centre.Y, q[quad[0]].Y, 3);
            var min = Vector2.Min(new Vector2(q[quad[0]].X, q[quad[0]].Z), new Vector2(q[quad[2]].X, q[quad[2]].Z));
            var max = Vector2.Max(new Vector2(q[quad[0]].X, q[quad[0]].Z), new Vector2(q[quad[2]].X, q[quad[2]].Z));
            Assert.InRange(centre.X, min.X, max.X);
            Assert.InRange(centre.Z, min.Y, max.Y);
            checkedCells++;
        }
        Assert.True(checkedCells > 400, $"only {checkedCells} top triangles checked");
        // Cells the walkable ground has no top for are in no level.
        Assert.Contains((byte)0, cells.Levels);
    }
}
