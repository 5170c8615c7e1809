using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Rendering;
using Isledig.Game.Content;

namespace Isledig.Game.Tests.Levels;

public class GroundTests
{
    [Fact]
    public void The_drawn_ground_shows_every_cell_of_the_walkable_ground_in_its_colour_and_level_in_a_few_faces()
    {
        using var game = new TestGame();
        game.Host.Step(10);
        var ground = game.App.World.Scenes.GetScene("Island_1")!.RootObjects[0].FindChild("Ground")!;
        var drawn = ground.GetComponent<MeshRenderer>()!;
        var walkable = ground.GetComponent<NavSource>()!.Mesh!;
        // The walls, then every top in one part over the one grid of cell colours.
        Assert.Equal(2, drawn.Materials.Length);
        var cells = drawn.Materials[1].Cells!;

        var mesh = drawn.Mesh!;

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
            var level = centre.Y > 0.95f ? IslandBuilder.GrassLevel : IslandBuilder.SandLevel;
            Assert.Equal(level, cells.Levels[i]);
            // Some top lies over the cell at the walkable height.
            Assert.True(Covers(mesh, 1, new Vector2(centre.X, centre.Z), centre.Y), $"no top over the cell at {centre}");
            checkedCells++;
        }
        Assert.True(checkedCells > 400, $"only {checkedCells} top triangles checked");
        // Far fewer faces than the walkable ground's cell by cell tops.
        Assert.True(mesh.GetIndices(1).Length < checkedCells * 3 / 4);
        // Cells the walkable ground has no top for are in no level.
        Assert.Contains((byte)0, cells.Levels);
    }

    private static bool Covers(Mesh mesh, int submesh, Vector2 point, float y)
    {
        var q = mesh.Positions;
        var tris = mesh.GetIndices(submesh);
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            if (MathF.Abs(q[tris[t]].Y - y) > 1e-3f) continue;
            Vector2 a = new(q[tris[t]].X, q[tris[t]].Z), b = new(q[tris[t + 1]].X, q[tris[t + 1]].Z), c = new(q[tris[t + 2]].X, q[tris[t + 2]].Z);
            float Side(Vector2 u, Vector2 v) => (v.X - u.X) * (point.Y - u.Y) - (v.Y - u.Y) * (point.X - u.X);
            float s1 = Side(a, b), s2 = Side(b, c), s3 = Side(c, a);
            if ((s1 <= 0 && s2 <= 0 && s3 <= 0) || (s1 >= 0 && s2 >= 0 && s3 >= 0)) return true;
        }
        return false;
    }
}
