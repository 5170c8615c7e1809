/*
 * Checks the sorter that gathers draws of one kind into runs without letting a draw pass another
 * it overlaps. Two tests lay out panels by hand, one where the texts can wait and one where they
 * cannot. The last runs random layouts and checks the rules themselves: each draw appears once,
 * overlapping draws keep their order, and the returned number matches the runs found.
 */
using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Tests.UI;

public class DrawOrder2DTests
{
    /// <summary>
    /// Turns a corner and a size into the minimum and maximum corners the sorter takes.
    /// </summary>
    private static (Vector2, Vector2) Box(float x, float y, float w, float h) => (new Vector2(x, y), new Vector2(x + w, y + h));

    /// <summary>
    /// The sorter fills the array with draw indices in drawing order and returns the number of
    /// runs.
    /// </summary>
    private static (int[] Order, int Runs) Order(int[] kinds, (Vector2, Vector2)[] boxes)
    {
        var order = new int[kinds.Length];
        var runs = new DrawOrder2D().Order(kinds, boxes, order);
        return (order, runs);
    }

    [Fact]
    public void Panels_apart_draw_their_shapes_together_then_their_texts()
    {
        // Two panels, each with its text on it, far apart on the screen.
        int[] kinds = [0, 1, 0, 1];
        (Vector2, Vector2)[] boxes = [Box(0, 0, 100, 40), Box(10, 10, 80, 20), Box(500, 0, 100, 40), Box(510, 10, 80, 20)];
        // Nothing in the second panel touches the first, so shape 2 may move ahead of text 1:
        // shapes 0 and 2, then texts 1 and 3.
        var (order, runs) = Order(kinds, boxes);
        Assert.Equal(2, runs);
        Assert.Equal([0, 2, 1, 3], order);
    }

    [Fact]
    public void A_shape_over_an_earlier_text_stays_after_it()
    {
        // The second panel covers the first panel's text: it may not be drawn under it.
        int[] kinds = [0, 1, 0, 1];
        (Vector2, Vector2)[] boxes = [Box(0, 0, 100, 40), Box(10, 10, 80, 20), Box(50, 15, 100, 40), Box(60, 25, 80, 20)];
        // Shape 2 starts at (50, 15), inside text 1, which reaches to (90, 30). It cannot join
        // shape 0, so all four draws stay as they were.
        var (order, runs) = Order(kinds, boxes);
        Assert.Equal(4, runs);
        Assert.Equal([0, 1, 2, 3], order);
    }

    [Fact]
    public void No_two_overlapping_draws_swap_in_random_layouts()
    {
        var random = new Random(5);
        // One sorter serves all layouts, so anything left over from a larger one would show in the
        // next.
        var sorter = new DrawOrder2D();
        for (var layout = 0; layout < 200; layout++)
        {
            var n = random.Next(1, 40);
            var kinds = new int[n];
            var boxes = new (Vector2, Vector2)[n];
            for (var i = 0; i < n; i++)
            {
                kinds[i] = random.Next(3);
                boxes[i] = Box(random.Next(0, 300), random.Next(0, 200), random.Next(1, 80), random.Next(1, 60));
            }
            var order = new int[n];
            var runs = sorter.Order(kinds, boxes, order);

            // Sorted, the result must be 0 to n − 1: no draw lost or repeated.
            Assert.Equal(Enumerable.Range(0, n), order.Order());
            var place = new int[n];
            // Inverts the order: place[i] is when draw i is drawn.
            for (var k = 0; k < n; k++) place[order[k]] = k;
            for (var i = 0; i < n; i++)
                for (var j = i + 1; j < n; j++)
                {
                    var (a, b) = (boxes[i], boxes[j]);
                    // Boxes that only share an edge do not overlap and may swap.
                    var overlap = a.Item1.X < b.Item2.X && b.Item1.X < a.Item2.X && a.Item1.Y < b.Item2.Y && b.Item1.Y < a.Item2.Y;
                    if (overlap) Assert.True(place[i] < place[j], $"layout {layout}: draw {i} went after draw {j}, which covers it");
                }
            // Neighbouring runs are never of one kind: every run is a switch the GL pays for.
            var changes = 1;
            for (var k = 1; k < n; k++)
                if (kinds[order[k]] != kinds[order[k - 1]]) changes++;
            Assert.Equal(runs, changes);
        }
    }
}
