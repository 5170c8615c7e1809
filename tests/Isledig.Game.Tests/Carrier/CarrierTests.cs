/*
 * Tests the stack of pixels a bot carries, in a small CarrierWorld that supplies the carrier, its
 * saved list, its label, its kind counters and its renderer. Pixels come in by flight through
 * AddPixel or straight onto the stack through AddPixels, take slots along a moving cursor, and
 * leave through RemovePixel or GetPixel. Tests compare the slots, cursor, saved kinds and label
 * after such changes, since all of them have to agree. Flights need time to land, so tests that
 * use them step the host before they check the result.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Services;
using Isledig.Game.Bots;
using Isledig.Game.Pixels;

namespace Isledig.Game.Tests.Carrier;

public sealed class CarrierTests
{
    private const PixelType Sand = PixelType.SandPixel;
    private const PixelType Rock = PixelType.RockPixel;
    private const PixelType Purple = PixelType.PurplePixel;
    private const PixelType Red = PixelType.RedPixel;

    /// <summary>
    /// Reduces the stack to its slot coordinates, oldest pixel first, so that a whole layout can be
    /// compared in one assertion.
    /// </summary>
    private static (int, int, int)[] Slots(BotPixelsContainerService c) => c.Pixels.Select(p => p.Steps).Select(s => (s.X, s.Y, s.Z)).ToArray();

    /// <summary>
    /// The 2 × 3 × 2 grid has 12 slots, so with 7 flights it is the capacity of 5 that sets the
    /// limit.
    /// </summary>
    [Fact]
    public void Flights_stack_column_then_row_up_to_the_capacity_and_a_full_carrier_stacks_nothing()
    {
        using var w = new CarrierWorld(capacity: 5, x: 2, y: 3, z: 2);
        var c = w.Carrier;
        for (var i = 0; i < 7; i++) c.AddPixel(CarrierWorld.Drop(Sand), Sand, new Vector3(8, 0.5f, 5));
        var flying = w.Main.RootObjects.Where(o => o.Name.StartsWith("Pixel-", StringComparison.Ordinal)).ToArray();
        Assert.Equal(7, flying.Length);
        // Flights start scattered by up to 0.8 around the given x of 8 rather than from a single
        // point.
        Assert.All(flying, f => Assert.InRange(f.Transform.Position.X, 8 - 0.8f, 8 + 0.8f));
        // A pixel counts once it has landed; those in the air are not in the total yet.
        Assert.Equal(0, c.TotalPixelsCount);

        w.Host.StepSeconds(BotPixelsContainerService.JumpDuration + 0.1f);
        // x runs fastest, then y: two columns are filled before the stack grows by a row, and z
        // stays 0 until the layer is full.
        Assert.Equal([(0, 0, 0), (1, 0, 0), (0, 1, 0), (1, 1, 0), (0, 2, 0)], Slots(c));
        Assert.Equal((5, 5), (c.TotalPixelsCount, c.AvailablePixelsCount));
        // The cursor names the next free slot, one past the last pixel at (0, 2, 0).
        Assert.Equal((1, 2, 0), c.Cursor);
        // The flying copies are gone from sight (put away for reuse), landed or refused alike.
        Assert.DoesNotContain(w.Main.RootObjects, o => o.Name.StartsWith("Pixel-", StringComparison.Ordinal) && o.ActiveSelf);
        foreach (var p in c.Pixels)
        {
            Assert.Same(w.Stack, p.Object.Transform.Parent);
            Assert.Equal(c.SlotPosition(p.Steps.X, p.Steps.Y, p.Steps.Z), p.Object.Transform.LocalPosition);
        }
        // Columns lie at x 0.15 and -0.15, rows are 0.3 apart in y, and the second layer is 0.3
        // further back in z.
        Assert.Equal(new Vector3(0.15f, 0.6f, 0), c.SlotPosition(0, 2, 0));
        Assert.Equal(new Vector3(-0.15f, 0.3f, -0.3f), c.SlotPosition(1, 1, 1));
        Assert.Equal(Enumerable.Repeat(Sand, 5), w.SavedKinds());
    }

    /// <summary>
    /// The result is the smaller of drop count and free places: a drop of 3 with 2 free stacks 2,
    /// and either number at 0 stacks nothing. The grid has 2 × 5 × 2 = 20 slots, equal to the
    /// capacity, so it adds no limit of its own.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 3)]
    [InlineData(3, 2, 2)]
    [InlineData(0, 10, 0)]
    [InlineData(2, 0, 0)]
    public void One_addition_stacks_its_drop_count_bounded_by_the_free_places(int dropCount, int free, int stacked)
    {
        using var w = new CarrierWorld(capacity: 20, x: 2, y: 5, z: 2);
        w.StackKinds(Enumerable.Repeat(Rock, 20 - free).ToArray());
        // AddPixels stacks within the call, without a flight, so no frame is needed before the
        // checks.
        w.Carrier.AddPixels(CarrierWorld.Drop(Purple, dropCount), Purple);
        Assert.Equal(stacked, w.Carrier.GetPixelsCount(Purple));
        Assert.Equal(20 - free + stacked, w.Carrier.TotalPixelsCount);
        Assert.Equal(20 - free + stacked, w.SavedKinds()?.Length ?? 0);
    }

    [Fact]
    public void Running_off_the_last_layer_wraps_the_cursor_and_stacks_nothing_more_in_that_call()
    {
        // Here the grid is the tighter limit: 2 × 2 × 1 gives 4 slots under a capacity of 20, so 2
        // of the 6 pixels find no place.
        using var w = new CarrierWorld(capacity: 20, x: 2, y: 2, z: 1);
        w.Carrier.AddPixels(CarrierWorld.Drop(Sand, 6), Sand);
        Assert.Equal(4, w.Carrier.TotalPixelsCount);
        Assert.Equal((0, 0, 0), w.Carrier.Cursor);
    }

    [Fact]
    public void A_taker_gets_the_oldest_of_its_kind_and_the_newer_pixels_slide_down_into_the_gap()
    {
        using var w = new CarrierWorld(capacity: 5);
        var c = w.Carrier;
        // The three pixels take (0, 0, 0), (1, 0, 0) and (0, 1, 0), which puts the rock in the
        // middle with a newer pixel above it.
        w.StackKinds(Sand, Rock, Sand);
        var rock = c.Pixels.ElementAt(1).Object;
        var newerSand = c.Pixels.ElementAt(2).Object;
        var target = new Vector3(-4, 0, 9);

        Assert.Equal(Rock, c.RemovePixel(Rock, target));
        Assert.Equal([Sand, Sand], c.Pixels.Select(p => p.TypeOfPixel));
        Assert.Equal([(0, 0, 0), (1, 0, 0)], Slots(c));
        // The newer sand is moved within the call, so its object sits in the freed slot before any
        // frame has run.
        Assert.Equal(c.SlotPosition(1, 0, 0), newerSand.Transform.LocalPosition);
        // The cursor steps back to the slot the moved pixel left, which keeps the stack free of
        // gaps.
        Assert.Equal((0, 1, 0), c.Cursor);
        Assert.Equal([Sand, Sand], w.SavedKinds());
        Assert.Equal("2/5", w.Label.Text);

        // The taken pixel jumps to the taker and is gone when it lands, kept for the next pixel of its kind.
        Assert.True(rock.ActiveSelf);
        w.Host.StepSeconds(BotPixelsContainerService.JumpDuration + 0.05f);
        // Landing switches the object off without destroying it; the next rock reuses this same
        // object.
        Assert.False(rock.ActiveSelf || rock.IsDestroyed);
        w.StackKinds(Rock);
        Assert.Same(rock, c.Pixels.Last().Object);
        Assert.True(rock.ActiveInHierarchy);
        // A reused object has to be put back fully: active, under the stack again, and at its new
        // slot's position.
        Assert.Same(w.Stack, rock.Transform.Parent);
        Assert.Equal(c.SlotPosition(0, 1, 0), rock.Transform.LocalPosition);
        c.RemovePixel(Rock, target);
        w.Host.StepSeconds(BotPixelsContainerService.JumpDuration + 0.05f);

        w.StackKinds(Purple);
        Assert.Equal((0, 1, 0), c.Pixels.Last().Steps);

        // Emptying from the oldest leaves the cursor at the first slot.
        foreach (var k in new[] { Sand, Sand, Purple }) c.RemovePixel(k, target);
        Assert.Equal((0, (0, 0, 0)), (c.TotalPixelsCount, c.Cursor));
        Assert.Empty(w.SavedKinds()!);
        // Asking for a kind that is not carried throws, so a caller has to check the count first.
        Assert.Throws<InvalidOperationException>(() => c.GetPixel(Sand));
    }

    /// <summary>
    /// GetPixel updates the bookkeeping but leaves the object under the stack, so the caller
    /// decides what becomes of it; RemovePixel also sends it flying to the target. As the purple
    /// pixel is the newest, nothing has to slide.
    /// </summary>
    [Fact]
    public void Taking_the_newest_frees_its_own_slot_and_leaves_its_object_in_place()
    {
        using var w = new CarrierWorld(capacity: 5);
        w.StackKinds(Sand, Rock, Purple);
        var taken = w.Carrier.GetPixel(Purple);
        Assert.Equal(Purple, taken.TypeOfPixel);
        Assert.Equal((0, 1, 0), w.Carrier.Cursor);
        Assert.Same(w.Stack, taken.Object.Transform.Parent);
        Assert.False(taken.Object.IsDestroyed);
        Assert.Equal((2, 0), (w.Carrier.TotalPixelsCount, w.Carrier.GetPixelsCount(Purple)));
    }

    [Fact]
    public void A_saved_list_is_restacked_in_order_cut_at_the_capacity_and_a_kind_without_drop_data_is_skipped_with_a_warning()
    {
        var dir = Path.Combine(Path.GetTempPath(), "isledig-carrier-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first world saves its list without loading and is disposed here, before the
            // second one opens the same folder.
            using (var first = new CarrierWorld(capacity: 4, dataDirectory: dir, load: false)) first.Save(Rock, Red, Sand, Sand, Purple, Rock, Sand);
            // Created before the carrier's world, because the warning is logged while that world
            // loads.
            using var log = new LogCapture();
            using var w = new CarrierWorld(capacity: 4, dataDirectory: dir);
            // Red is skipped without using up a place, so four pixels still fit: Rock, Sand, Sand,
            // Purple. The last Rock and Sand are cut by the capacity.
            Assert.Equal([Rock, Sand, Sand, Purple], w.Carrier.Pixels.Select(p => p.TypeOfPixel));
            Assert.Equal([(0, 0, 0), (1, 0, 0), (0, 1, 0), (1, 1, 0)], Slots(w.Carrier));
            // Restoring writes nothing: the file keeps what it held until the stack really changes.
            Assert.Equal([Rock, Red, Sand, Sand, Purple, Rock, Sand], w.SavedKinds());
            Assert.Contains(log.AtLevel(LogLevel.Warning), e => e.Message == "DropPixelContainer hasn't RedPixel type!");
            Assert.Equal(("2", true), (w.Grid.CounterOf(Sand)!.Text, w.Grid.CounterOf(Sand)!.IsShown));
            Assert.Equal("4/4", w.Label.Text);
        }
        finally
        {
            // The worlds declared inside the try block are disposed when it ends, so the folder is
            // deleted after they are done with it.
            TestGame.DeleteFolder(dir);
        }
    }

    [Fact]
    public void Without_drop_data_loading_logs_the_error_and_the_carrier_stays_empty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "isledig-carrier-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two kinds are saved first, so the empty carrier comes from the missing drop data and
            // not from an empty file.
            using (var first = new CarrierWorld(dataDirectory: dir, load: false)) first.Save(Sand, Rock);
            using var log = new LogCapture();
            using var w = new CarrierWorld(withDrops: false, dataDirectory: dir);
            Assert.Equal(0, w.Carrier.TotalPixelsCount);
            Assert.Contains(log.AtLevel(LogLevel.Error), e => e.Message == "Cant find Drop Pixel Container !");
        }
        finally
        {
            TestGame.DeleteFolder(dir);
        }
    }

    [Fact]
    public void Clearing_the_level_empties_the_carrier_its_file_its_label_and_the_kind_counters()
    {
        using var w = new CarrierWorld(capacity: 5);
        w.StackKinds(Sand, Rock, Sand);
        // The objects are collected before the clearing, since afterwards the carrier no longer
        // lists them.
        var objects = w.Carrier.Pixels.Select(p => p.Object).ToArray();
        Assert.True(w.Grid.CounterOf(Rock)!.IsShown);

        w.Status.ClearLevel();
        w.Host.Step();
        Assert.Equal((0, (0, 0, 0)), (w.Carrier.TotalPixelsCount, w.Carrier.Cursor));
        Assert.All(objects, o => Assert.False(o.ActiveInHierarchy));
        Assert.Empty(w.SavedKinds()!);
        Assert.False(w.Grid.CounterOf(Sand)!.IsShown);
        Assert.False(w.Grid.CounterOf(Rock)!.IsShown);
        Assert.Equal((0, false), (w.Label.CurrentCount, w.Label.IsShown));

        // A pixel stacked after the clearing starts again from the first slot.
        w.StackKinds(Purple);
        Assert.Equal((0, 0, 0), w.Carrier.Pixels.Single().Steps);
    }

    [Fact]
    public void A_lowered_capacity_keeps_the_load_and_refuses_more()
    {
        using var w = new CarrierWorld(capacity: 5);
        w.StackKinds(Sand, Sand, Sand, Sand);
        w.Carrier.UpdateCapacity(2);
        // AvailablePixelsCount is the capacity, not the free places: it reads 2 with 4 pixels on
        // the stack.
        Assert.Equal((4, 2), (w.Carrier.TotalPixelsCount, w.Carrier.AvailablePixelsCount));
        w.StackKinds(Rock);
        Assert.Equal(0, w.Carrier.GetPixelsCount(Rock));
        // The label keeps its own count and hides while it exceeds the capacity.
        Assert.Equal(("4/2", false), (w.Label.Text, w.Label.IsShown));
    }

    [Fact]
    public void The_label_shows_count_over_capacity_above_the_top_pixel_and_hides_when_empty()
    {
        using var w = new CarrierWorld(capacity: 10);
        Assert.Equal(("0/10", false), (w.Label.Text, w.Label.IsShown));
        w.StackKinds(Sand, Rock, Sand);
        Assert.Equal(("3/10", true), (w.Label.Text, w.Label.IsShown));
        var label = w.Stack.GameObject.FindChild("CapacityLabel")!.Transform;
        // Over the newest pixel (0, 1, 0), centred: the pixel's x is left out.
        Assert.Equal(new Vector3(0.5f, 0.3f + 0.4f, 0.1f), label.LocalPosition);
        w.Carrier.RemovePixel(Sand, Vector3.Zero);
        // After the sand at the bottom is taken, the two pixels left share the lowest row, so the
        // label drops by 0.3.
        Assert.Equal(new Vector3(0.5f, 0.4f, 0.1f), label.LocalPosition);
        w.Carrier.RemovePixel(Rock, Vector3.Zero);
        w.Carrier.RemovePixel(Sand, Vector3.Zero);
        Assert.Equal(("0/10", false), (w.Label.Text, w.Label.IsShown));
    }

    [Fact]
    public void Every_pixel_of_a_bot_flying_or_stacked_is_drawn_by_its_one_cube_batch()
    {
        using var w = new CarrierWorld(capacity: 5);
        w.StackKinds(Sand, Rock);
        w.Carrier.AddPixel(CarrierWorld.Drop(Purple), Purple, new Vector3(6, 0, 6));
        w.Host.Step();
        // Stacked pixels hang under the stack, so the one root object with this prefix is the
        // pixel in flight. It is appended last, which makes it objects[2] below.
        var objects = w.Carrier.Pixels.Select(p => p.Object).Append(w.Main.RootObjects.Single(o => o.Name.StartsWith("Pixel-", StringComparison.Ordinal))).ToArray();
        // The objects carry no renderer of their own; they are drawn through the shared batch,
        // which has to follow their positions.
        Assert.All(objects, o => Assert.Null(o.GetComponent<MeshRenderer>()));
        var instances = w.Renderer.Batch.Instances;
        Assert.Equal(3, instances.Count);
        var centres = instances.Select(i => i.World.Translation).ToArray();
        Assert.All(objects, o => Assert.Contains(centres, p => Vector3.Distance(p, o.Transform.Position) < 1e-4f));
        var purple = instances.Single(i => Vector3.Distance(i.World.Translation, objects[2].Transform.Position) < 1e-4f);
        Assert.True(purple.Color.B > purple.Color.G, "the flying pixel keeps its kind's colour");
        // And every cube its kind's mark, which the renderer lays on its faces.
        Assert.Equal(
            new[] { Sand, Rock, Purple }.Select(k => Content.PixelKinds.Of(k).Mark.Name).Order(),
            instances.Select(i => i.Mark?.Name).Order());

        w.Host.StepSeconds(1);
        // A second later there are still three cubes, so the flying pixel is not drawn twice or
        // lost on the way to the stack.
        Assert.Equal(3, w.Renderer.Batch.Instances.Count);
        Assert.Equal(3, w.Renderer.Count);
    }
}
