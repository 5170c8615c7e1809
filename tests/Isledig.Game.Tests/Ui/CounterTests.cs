/*
 * Checks the counter strip on a CarrierWorld, which supplies the grid, the player's money, the
 * level status and a manual clock. Money reaches its counter when a frame is stepped, while
 * UpdateData and UpdateTetrominoData change theirs at once, so only the money checks need a Step
 * first. SettlePunches lets a running punch end, so that a later IsPunching can only come from the
 * change under test. The last test builds its own small world to see the grid refuse bad input.
 */
using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Game.Content;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;
using Isledig.Game.Tests.Carrier;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Ui;

/// <summary>The counter strip: punches on change, zero-hide of the kinds, the tetromino total and the kind counters.</summary>
public sealed class CounterTests : IDisposable
{
    private readonly CarrierWorld _w = new(capacity: 10);

    public void Dispose() => _w.Dispose();

    private PixelsVisualGrid Grid => _w.Grid;

    /// <summary>
    /// Half a second is longer than a punch, so afterwards the label is back at rest.
    /// </summary>
    private void SettlePunches() => _w.Host.StepSeconds(0.5f);

    [Fact]
    public void Money_is_read_every_frame_punches_only_on_a_change_and_stays_shown_at_zero()
    {
        var money = Grid.DiamondData;
        // The first value shown counts as a change, so the counter is already punching at the
        // start.
        Assert.Equal(("180", true, true), (money.Text, money.IsShown, money.IsPunching));
        SettlePunches();
        Assert.False(money.IsPunching);

        // UpdateMoney takes a change, so going from 180 to 5 sends -175.
        _w.PlayerData.UpdateMoney(5 - _w.PlayerData.CurrentMoney);
        _w.Host.Step();
        Assert.Equal(("5", true), (money.Text, money.IsPunching));
        SettlePunches();
        // A further frame reads the same 5 again and must not start a new punch.
        _w.Host.Step();
        Assert.False(money.IsPunching);

        _w.PlayerData.UpdateMoney(-5);
        _w.Host.Step();
        Assert.Equal(("0", true), (money.Text, money.IsShown));
        _w.PlayerData.UpdateMoney(7);
        _w.Host.Step();
        Assert.Equal(("7", true), (money.Text, money.IsShown));
        Assert.True(Grid.DiamondDataRect.Width > 0);
    }

    [Fact]
    public void A_change_during_a_punch_restarts_it_from_the_rest_scale()
    {
        var sand = Grid.CounterOf(PixelType.SandPixel)!;
        var label = sand._curCount.Transform;
        Grid.UpdateData(PixelType.SandPixel, 3);
        // Three frames in, the label is in mid-punch and away from its rest size, which the
        // restart below has to undo.
        _w.Host.Step(3);
        Assert.NotEqual(Vector3.One, label.LocalScale);
        Grid.UpdateData(PixelType.SandPixel, 4);
        // No frame is stepped in between: the second update itself must put the scale back. A
        // punch begun from a swollen label could leave it at the wrong size for good.
        Assert.Equal(Vector3.One, label.LocalScale);
        Assert.True(sand.IsPunching);
        SettlePunches();
        Assert.Equal(Vector3.One, label.LocalScale);
    }

    [Fact]
    public void Kind_counters_start_hidden_with_their_tinted_marked_icon_and_hide_again_at_zero()
    {
        var counters = PixelKinds.All.Select(k => Grid.CounterOf(k.Type)!).ToArray();
        Assert.All(PixelKinds.All.Zip(counters), p => Assert.Equal(("0", false, PixelMarks.IconName(p.First.Mark)), (p.Second.Text, p.Second.IsShown, p.Second._pixelImg.IconName)));
        Assert.Equal(PixelKinds.ColorOf(PixelType.CyanPixel), Grid.CounterOf(PixelType.CyanPixel)!._pixelImg.Color);
        // The counters sit in the strip's row in the kinds' order.
        var row = Grid._gridTarget;
        // Comparing the objects in sequence catches a wrong order as well as a missing or extra
        // counter.
        Assert.Equal(counters.Select(c => c.GameObject), row.Children.Select(t => t.GameObject));

        Grid.UpdateData(PixelType.RockPixel, 2);
        Assert.Equal(("2", true), (Grid.CounterOf(PixelType.RockPixel)!.Text, Grid.CounterOf(PixelType.RockPixel)!.IsShown));
        Grid.UpdateData(PixelType.RockPixel, 0);
        Assert.False(Grid.CounterOf(PixelType.RockPixel)!.IsShown);
        // Nothing is asserted afterwards; the test passes here if the call does not throw.
        Grid.UpdateData(PixelType.None, 4);
    }

    [Fact]
    public void Tetrominoes_keep_a_running_total_that_never_hides_and_any_change_hides_the_kind_counters()
    {
        var tetromino = Grid.TetrominoData;
        _w.StackKinds(PixelType.SandPixel, PixelType.SandPixel);
        Assert.True(Grid.CounterOf(PixelType.SandPixel)!.IsShown);
        SettlePunches();

        Grid.UpdateTetrominoData(true);
        Assert.Equal(("1", true), (tetromino.Text, tetromino.IsPunching));
        Assert.False(Grid.CounterOf(PixelType.SandPixel)!.IsShown);
        SettlePunches();
        Grid.UpdateTetrominoData(false);
        Assert.Equal(("0", true, true), (tetromino.Text, tetromino.IsPunching, tetromino.IsShown));

        // The next carrier report of a kind shows its counter again.
        _w.StackKinds(PixelType.SandPixel);
        // Two pixels stacked earlier and one now make 3, so hiding the counter did not lose its
        // count.
        Assert.Equal(("3", true), (Grid.CounterOf(PixelType.SandPixel)!.Text, Grid.CounterOf(PixelType.SandPixel)!.IsShown));

        // A level clear only resets the text; the total carries on.
        Grid.UpdateTetrominoData(true);
        Grid.UpdateTetrominoData(true);
        _w.Status.ClearLevel();
        Assert.Equal("0", tetromino.Text);
        Grid.UpdateTetrominoData(true);
        // The total was 0, rose to 2 before the clear and now reaches 3. Had the clear reset the
        // total along with the text, this would read 1.
        Assert.Equal("3", tetromino.Text);
    }

    /// <summary>
    /// Binds the preferences, player data and level status for a world that has no game around it.
    /// </summary>
    private sealed class GridServices(ILevelStatus status) : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            bindings.Instance<IPrefsStore>(new InMemoryPrefsStore());
            bindings.Single<PlayerData>();
            bindings.Instance(status);
        }
    }

    [Fact]
    public void Two_identificators_of_one_kind_fail_the_grid()
    {
        using var world = new World();
        world.Project.AddInstaller(new GridServices(new OrviLevelStatus()));
        var sand = PixelKinds.Identificators.Identificators[0];
        // The grid is built inside the scene callback with the same identificator listed twice.
        world.Scenes.Register("main", scene =>
            PixelsVisualGridBuilder.Build(scene.CreateObject("UI").Transform, new IdentificatorContainer { Identificators = [sand, sand] }));
        // The error surfaces when the scene is loaded, not when it is registered, and its message
        // must name the repeated kind.
        var e = Assert.Throws<ArgumentException>(() => world.Scenes.LoadMain("main"));
        Assert.Contains(nameof(PixelType.SandPixel), e.Message);
    }
}
