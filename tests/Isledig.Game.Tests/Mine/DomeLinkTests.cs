/*
 * Checks what joins the domes to the mine: the queue mirrors the tetrominoes held, the stand
 * stacks them evenly, the camera frames the wall, and the autoplayer can play it all through. Most
 * tests share the per-test MineWorld and step its host between action and check; the camera test
 * needs no game and builds a lone camera. The last test also checks memory, so its play runs in a
 * separate method that hands back just a weak reference.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;
using Isledig.Game.Player;

namespace Isledig.Game.Tests.Mine;

/// <summary>The domes' link to the mine's queue, the dome's stand, the mine camera's framing and the autoplayer in the mine.</summary>
public sealed class DomeLinkTests : IDisposable
{
    private readonly MineWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Every_tetromino_a_dome_holds_has_a_block_in_the_queue_also_after_a_restart()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 7);
        _w.AddTetrominoes(TetrominoType.G, 2);
        Assert.Equal(9, _w.Container.TotalCount);
        // Comparing this write time after the restart shows that rebuilding the queue from the
        // saved count only reads the file; saving it again would change the time.
        var saved = File.GetLastWriteTimeUtc(Path.Combine(_w.Game.DataDirectory, "dome_count_1_1"));

        _w.Restart();
        Assert.Equal(9, _w.Container.TotalCount);
        Assert.Equal(7, _w.Dome(TetrominoType.Squad).Holder.Count);
        Assert.Equal(saved, File.GetLastWriteTimeUtc(Path.Combine(_w.Game.DataDirectory, "dome_count_1_1")));
    }

    [Fact]
    public void A_tetromino_added_while_the_stand_still_punches_sits_exactly_on_the_one_below()
    {
        var holder = _w.Dome(TetrominoType.Squad).Holder;
        holder.AddTetromino(null, false);
        _w.Game.Host.Step(4);
        // Guards the setup: the second tetromino must arrive while the punch still distorts the
        // stand's scale, or the test would prove nothing about it.
        Assert.NotEqual(Vector3.One, holder._target.LocalScale);
        holder.AddTetromino(null, false);
        _w.Game.Host.StepSeconds(1);

        var step = holder._tetroScale.Y;
        // The first tetromino's centre lies half a height above the stand and the second a full
        // height more, hence 1.5. A place computed from the distorted scale would miss this.
        Assert.Equal(step * 1.5f, holder.Shown[1].Transform.Position.Y - holder._target.Position.Y, 4);
        Assert.Equal(step, holder.Shown[1].Transform.Position.Y - holder.Shown[0].Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void The_mine_camera_shows_the_whole_wall_and_its_blocks_at_any_window_shape(int width, int height)
    {
        var center = new Vector3(2, 4, 10);
        var size = new Vector2(6, 8);
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 30;
        cam.ScreenSize = new Vector2(width, height);
        go.Transform.Position = MineCameraFit.Place(center, size, 30, cam.Aspect, 0.13f);
        foreach (var corner in new[] { new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0) })
        {
            // Scales the unit corners by half the wall's size, 3 by 4, around the centre (2, 4,
            // 10), giving x from -1 to 5 and y from 0 to 8.
            var s = cam.WorldToScreenPoint(center + corner * new Vector3(size / 2, 0));
            Assert.InRange(s.X, -0.5f, width + 0.5f);
            // The bottom 13 percent of the screen must stay free of the wall: at a height of 720
            // the lowest corner may not fall below 93.6, give or take half a pixel.
            Assert.InRange(s.Y, height * 0.13f - 0.5f, height + 0.5f);
        }
    }

    [Fact]
    public void The_autoplayer_walks_into_the_mine_and_fills_rows_through_the_pointer_alone_then_closes_it_and_lets_go_of_it_with_its_island()
    {
        var wall = PlayTheMine();
        // The boat carries the bot to the next island, and the first one goes: the autoplayer must not keep its last block, which holds the whole island.
        _w.Bot.MoveToTransit();
        Assert.True(_w.Game.Host.StepUntil(() => _w.World.Scenes.GetScene("Island_1") is null, 60 * 60));
        _w.Game.Host.StepSeconds(10f);
        // Two collections are needed: an object with a finalizer outlives the first, along with
        // what it refers to, and can be freed only after the finalizer has run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(wall.IsAlive);
    }

    /// <summary>Lets the autoplayer play the mine; the wall it played on is returned weakly, with no reference to the island left on the stack.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private WeakReference PlayTheMine()
    {
        _w.AddTetrominoes(TetrominoType.Squad, 12);
        _w.AddTetrominoes(TetrominoType.G, 12);
        var autoplayer = _w.World.CreateObject("Autoplayer").AddComponent<Autoplayer>();
        var opened = false;
        // Remembers that the view has been open at least once. The mine starts closed, so waiting
        // for closed alone would succeed before the autoplayer had done anything.
        _w.Starter.OnPhaseChanged += is3D => opened |= !is3D;

        Assert.True(_w.Game.Host.StepUntil(() => opened && !_w.Starter.IsOpen, 60 * 240));
        Assert.True(autoplayer.Mine.Placed >= 8, $"placed {autoplayer.Mine.Placed}");
        Assert.True(_w.Mine.RowsRemoved >= 2, _w.Picture());
        Assert.True(_w.Logic.Is3DMode);
        return new WeakReference(_w.Mine);
    }
}
