/*
 * Checks the triangles, transforms and texture runs that ShapeBatch2D builds, reading its vertex
 * and index spans directly with no drawing involved. The shape theory pairs a table of exact areas
 * with Draw, which issues the matching call, then sums the triangle areas. The remaining tests
 * cover the transform stack, the splitting of indices by texture, and the Full callback that
 * empties the batch before it outgrows its index range.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Xunit;

namespace Isledig.Engine.Tests.UI;

public class ShapeBatch2DTests
{
    private const uint White = 0xFFFFFFFF;

    /// <summary>Each shape and the area it should cover, inside the box (x0, y0)-(x1, y1).</summary>
    public static TheoryData<string, float, float, float, float, float> Shapes => new()
    {
        { "rect", 1200f, 10, 20, 40, 60 },
        { "rounded", 4000f - (4 - MathF.PI) * 144, 0, 0, 100, 40 },
        { "pill", 4000f - (4 - MathF.PI) * 400, 0, 0, 100, 40 },
        { "rounded-lines", 4000f - (4 - MathF.PI) * 144 - (94 * 34 - (4 - MathF.PI) * 81), 0, 0, 100, 40 },
        { "rounded-lines-sharp-inside", 4000f - (4 - MathF.PI) * 4 - 94 * 34, 0, 0, 100, 40 },
        { "rect-lines", 4000f - 94 * 34, 0, 0, 100, 40 },
        { "ring", MathF.PI * (100 - 36), -10, -10, 10, 10 },
        { "half-ring", MathF.PI * (100 - 36) / 2, -10, 0, 10, 10 },
        { "disc", MathF.PI * 100, -10, -10, 10, 10 },
        { "quarter", MathF.PI * 25, 0, 0, 10, 10 },
        { "line", 200f, -2, -2, 32, 42 },
        { "triangle", 50f, 0, 0, 10, 10 },
    };

    /// <summary>
    /// The names must match those in Shapes. A name without a case draws nothing, and the area
    /// check then fails at zero.
    /// </summary>
    private static void Draw(ShapeBatch2D b, string shape)
    {
        switch (shape)
        {
            case "rect": b.Rect(10, 20, 30, 40, White); break;
            // Each rounded corner loses a square of side r less a quarter circle, so four lose (4
            // - π)r² together. With r = 12 that takes about 124 off 4000.
            case "rounded": b.RoundedRect(0, 0, 100, 40, 12, White); break;
            // A radius of 50 does not fit a height of 40, so it is expected to be cut to 20; the
            // table's 400 is 20 squared.
            case "pill": b.RoundedRect(0, 0, 100, 40, 50, White); break;
            // The expected area is the outer shape minus the hole: 94×34, with its corner radius
            // reduced by the thickness, 12 - 3 = 9.
            case "rounded-lines": b.RoundedRectLines(0, 0, 100, 40, 12, 3, White); break;
            // The radius 2 is smaller than the thickness 3, so the hole has no rounding left and
            // counts as a plain 94×34 rectangle.
            case "rounded-lines-sharp-inside": b.RoundedRectLines(0, 0, 100, 40, 2, 3, White); break;
            case "rect-lines": b.RectLines(0, 0, 100, 40, 3, White); break;
            case "ring": b.Ring(Vector2.Zero, 6, 10, 0, 360, White); break;
            // The radii are passed larger first, the reverse of the full ring, and must still give
            // the same band. Its box starts at y = 0, so angles from 0 to 180 sweep the positive y
            // side.
            case "half-ring": b.Ring(Vector2.Zero, 10, 6, 0, 180, White); break;
            case "disc": b.Disc(Vector2.Zero, 10, White); break;
            case "quarter": b.Sector(Vector2.Zero, 10, 0, 90, 8, White); break;
            case "line": b.Line(Vector2.Zero, new Vector2(30, 40), 4, White); break;
            case "triangle": b.Triangle(Vector2.Zero, new Vector2(10, 0), new Vector2(0, 10), White); break;
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_cover_their_area_once_and_stay_in_their_box(string shape, float area, float x0, float y0, float x1, float y1)
    {
        var batch = new ShapeBatch2D();
        Draw(batch, shape);
        var vertices = batch.Vertices;
        var indices = batch.Indices;
        Assert.Equal(0, indices.Length % 3);
        var covered = 0f;
        for (var i = 0; i < indices.Length; i += 3)
        {
            for (var k = 0; k < 3; k++) Assert.InRange(indices[i + k], 0, vertices.Length - 1);
            // Half the absolute cross product is the triangle's area, so either winding counts as
            // positive and winding itself is not checked.
            covered += MathF.Abs(Cross(vertices[indices[i]].Position, vertices[indices[i + 1]].Position, vertices[indices[i + 2]].Position)) * 0.5f;
        }
        // Triangles that overlapped or left holes would be off by far more than the curves' flattening.
        Assert.InRange(covered, area * 0.97f, area * 1.001f);
        foreach (var v in vertices)
        {
            Assert.InRange(v.Position.X, x0 - 1e-3f, x1 + 1e-3f);
            Assert.InRange(v.Position.Y, y0 - 1e-3f, y1 + 1e-3f);
        }
    }

    [Fact]
    public void Transforms_nest_and_pop_back()
    {
        var batch = new ShapeBatch2D();
        batch.Push();
        batch.Translate(100, 50);
        batch.Push();
        batch.Rotate(90);
        // The triangle has no area; only its first corner matters. Each call adds three vertices,
        // so the corners of interest are at 0, 3 and 6.
        batch.Triangle(new Vector2(10, 0), new Vector2(0, 0), new Vector2(0, 0), White);
        batch.Pop();
        batch.Triangle(new Vector2(10, 0), new Vector2(0, 0), new Vector2(0, 0), White);
        batch.Pop();
        batch.Triangle(new Vector2(10, 0), new Vector2(0, 0), new Vector2(0, 0), White);

        var v = batch.Vertices;
        // Turned clockwise on a y-down screen: +x goes to +y, then moved.
        AssertNear(new Vector2(100, 60), v[0].Position);
        AssertNear(new Vector2(110, 50), v[3].Position);
        AssertNear(new Vector2(10, 0), v[6].Position);
    }

    [Fact]
    public void A_change_of_texture_starts_a_run_and_runs_cover_every_index_in_order()
    {
        var batch = new ShapeBatch2D { ShapeTexture = 7 };
        batch.Rect(0, 0, 10, 10, White);
        batch.Disc(new Vector2(5, 5), 3, White);
        batch.Glyph(0, 0, 5, 5, 0, 0, 1, 1, 9, White);
        batch.Glyph(5, 0, 10, 5, 0, 0, 1, 1, 9, White);
        batch.Rect(0, 0, 10, 10, White);

        var runs = batch.Runs.ToArray();
        // The rectangle and the disc share texture 7 and join into one run. The last rectangle
        // needs a third run, since merging it with the first would break the drawing order.
        Assert.Equal(new uint[] { 7, 9, 7 }, runs.Select(r => r.Texture));
        var next = 0;
        foreach (var run in runs)
        {
            Assert.Equal(next, run.IndexStart);
            next += run.IndexCount;
        }
        Assert.Equal(batch.Indices.Length, next);
        // Two glyphs of two triangles each, so 2 × 6 indices.
        Assert.Equal(12, runs[1].IndexCount);

        batch.Clear();
        Assert.True(batch.Runs.IsEmpty);
        Assert.True(batch.Vertices.IsEmpty);
    }

    [Fact]
    public void A_full_batch_is_handed_over_before_its_indices_would_wrap()
    {
        var batch = new ShapeBatch2D();
        var sent = new List<(int Vertices, int MaxIndex, int Quads)>();
        // The handler reads its numbers first and then clears the batch, since clearing empties
        // the spans and makes room for the quad being added.
        batch.Full = b =>
        {
            sent.Add((b.Vertices.Length, b.Indices.ToArray().Max(), b.TriangleCount / 2));
            b.Clear();
        };
        const int quads = 40_000;
        for (var i = 0; i < quads; i++) batch.Rect(i % 100, i / 100, 1, 1, White);

        // 65,536 vertices hold 16,384 quads: two full batches go out and the rest waits.
        Assert.Equal(2, sent.Count);
        Assert.All(sent, s => Assert.True(s.Vertices <= ShapeBatch2D.MaxVertices && s.MaxIndex < s.Vertices));
        // No quad may be lost or sent twice at a handover: 2 × 16,384 were sent and 7,232 still
        // wait, which makes 40,000.
        Assert.Equal(quads, sent.Sum(s => s.Quads) + batch.TriangleCount / 2);
        Assert.True(batch.Indices.ToArray().Max() < batch.Vertices.Length);
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
