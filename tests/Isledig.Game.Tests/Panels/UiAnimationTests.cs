/*
 * Tests the text fade, the scale pulse and the slide on a bare world with one canvas, without
 * starting the game. The constructor registers and loads an empty scene, then makes the host that
 * steps frames and the canvas. Element builds an object under that canvas, lets the test configure
 * it and only then places it in the world. The tests start an animation and step the host by
 * chosen times to compare values before, during and after it.
 */
using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Engine.UI;
using Isledig.Game.UI;
using Isledig.Tests;

namespace Isledig.Game.Tests.Panels;

/// <summary>The looping UI animations on a bare screen canvas.</summary>
public sealed class UiAnimationTests : IDisposable
{
    private readonly World _world = new();
    private readonly HeadlessHost _host;
    private readonly Canvas _canvas;

    public UiAnimationTests()
    {
        // The scene needs no content, but it must be registered under its name before LoadMain can
        // load it.
        _world.Scenes.Register("main", _ => { });
        _world.Scenes.LoadMain("main");
        _host = new HeadlessHost(_world);
        _canvas = _world.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() => _world.Dispose();

    private GameObject Element(string name, Action<GameObject> configure)
    {
        var go = new GameObject(name, _canvas.Transform);
        go.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f), Vector2.Zero, new Vector2(100, 50)));
        // Runs before the object is placed in the world, so settings such as isHiddenAwake,
        // duration and movementVectors are in force when the components start there.
        configure(go);
        _world.Place(go, _canvas.Transform);
        return go;
    }

    [Fact]
    public void A_hidden_text_fades_in_stays_and_fades_out_keeping_its_colour()
    {
        RectTextShowForTime show = null!;
        Element("Text", go =>
        {
            go.AddComponent<UiLabel>(l => l.Color = new Engine.Rendering.Color(1, 0.8f, 0.2f));
            show = go.AddComponent<RectTextShowForTime>(t => { t.isHiddenAwake = true; t.duration = 0.5f; t.delay = 1f; });
        });
        var label = show.Label;
        Assert.Equal(0f, label.Color.A);
        show.ShowOnTextData("3\nlevel");
        Assert.Equal("3\nlevel", label.Text);
        // With a 0.5 s fade and a 1 s stay, the checks fall at 0.25 s (about half faded in), 0.55
        // s (full), 1.45 s (still full, as the stay ends at 1.5 s) and 2.05 s (gone, as the
        // fade-out ends at 2 s).
        _host.StepSeconds(0.25f);
        Assert.InRange(label.Color.A, 0.3f, 0.9f);
        _host.StepSeconds(0.3f);
        Assert.Equal(1f, label.Color.A, 3);
        _host.StepSeconds(0.9f);
        Assert.Equal(1f, label.Color.A, 3);
        _host.StepSeconds(0.6f);
        Assert.Equal(0f, label.Color.A, 3);
        // Only the alpha may be animated; red, green and blue must come through both fades
        // unchanged.
        Assert.Equal((1f, 0.8f, 0.2f), (label.Color.R, label.Color.G, label.Color.B));
    }

    [Fact]
    public void Shaking_a_pulse_stops_it_for_good_and_punches_for_a_quarter_of_the_root_of_its_duration()
    {
        RectScaleLoop loop = null!;
        Element("Icon", go => loop = go.AddComponent<RectScaleLoop>(l => { l.duration = 4f; l.data = new MaxMinContainer { max = 1.3f }; }));
        _host.StepSeconds(1f);
        Assert.True(loop.IsPulsing);
        var done = 0;
        var punch = loop.ShakeScale(() => done++);
        Assert.False(loop.IsPulsing);
        // The punch lasts a quarter of the square root of the loop's duration: for 4 s that is 2 /
        // 4 = 0.5 s. The 0.55 s step below is just past it, so the callback has run once.
        Assert.Equal(0.5f, punch.Duration, 3);
        _host.StepSeconds(0.55f);
        Assert.Equal(1, done);
        // A second shake finds the pulse gone and only punches again.
        loop.ShakeScale(null);
        _host.StepSeconds(0.6f);
        Assert.False(loop.IsPulsing);
    }

    [Fact]
    public void A_movement_slides_to_its_positions_and_a_second_move_to_the_same_one_stays_put()
    {
        TweenSingleMovement move = null!;
        var go = Element("Popup", g => move = g.AddComponent<TweenSingleMovement>(m => { m.movementVectors = [new Vector3(0, -900, 0), new Vector3(10, 20, 0)]; m.duration = 0.3f; }));
        var rect = go.GetComponent<RectTransform>()!;
        move.MoveTo(1);
        _host.StepSeconds(0.35f);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        // The popup is already at position 1. The check comes 0.1 s into what would be a 0.3 s
        // slide, so a slide started over from elsewhere would be caught on its way.
        move.MoveTo(1);
        _host.StepSeconds(0.1f);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
    }

    [Fact]
    public void Loops_and_slides_run_on_real_time_while_the_game_is_slowed()
    {
        TweenSingleMovement move = null!;
        var go = Element("Popup", g => move = g.AddComponent<TweenSingleMovement>(m => { m.movementVectors = [Vector3.Zero, new Vector3(0, 100, 0)]; m.duration = 0.3f; }));
        // At a tenth of full speed, the 0.35 s stepped below are only 0.035 s of game time. A
        // slide of 0.3 s on game time would have barely begun, so arriving proves it runs on real
        // time.
        _world.Time.TimeScale = 0.1f;
        move.MoveTo(1);
        _host.StepSeconds(0.35f);
        Assert.Equal(new Vector2(0, 100), go.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void Sliding_in_and_out_again_and_again_takes_the_same_path_and_makes_no_garbage_once_warmed_up()
    {
        TweenSingleMovement move = null!;
        var go = Element("Popup", g => move = g.AddComponent<TweenSingleMovement>(m => { m.movementVectors = [new Vector3(0, -900, 0), new Vector3(10, 20, 0)]; m.duration = 0.3f; }));
        var rect = go.GetComponent<RectTransform>()!;
        // Room for one cycle's 10 frames in and 38 out. The buffers and the slidOut delegate are
        // made once, outside Cycle, so that recording the path does not add to the measured
        // allocations.
        var path = new Vector2[48];
        var moving = new bool[48];
        var (outs, cycles) = (0, 0);
        Action slidOut = () => outs++;
        // From out, in, turned back half way, out to the end: once each cycle.
        void Cycle()
        {
            var n = 0;
            cycles++;
            // Each cycle starts from the same exact place, without which the paths could not be
            // compared frame by frame.
            move.SnapTo(0);
            move.MoveTo(1);
            for (var i = 0; i < 10; i++) { _host.Step(); (path[n], moving[n]) = (rect.AnchoredPosition, move.IsMoving); n++; }
            move.MoveTo(0, slidOut);
            for (var i = 0; i < 38; i++) { _host.Step(); (path[n], moving[n]) = (rect.AnchoredPosition, move.IsMoving); n++; }
        }
        Cycle();
        // Copies are needed because the next cycle writes over the same arrays.
        var first = path.ToArray();
        var firstMoving = moving.ToArray();
        // A second unmeasured run, so that what is made on first use is already there when
        // measuring begins.
        Cycle();

        var least = Allocations.LeastOfWindows(Cycle, () =>
        {
            Assert.Equal(first, path);
            Assert.Equal(firstMoving, moving);
        });

        // Index 9 is the last frame of the slide in, cut off while moving; index 20 is the
        // eleventh frame on the way out; index 47 is the last, when the slide must be at rest.
        Assert.True(firstMoving[9] && firstMoving[20] && !firstMoving[47]);
        Assert.Equal(new Vector2(0, -900), first[47]);
        Assert.True(first[9].Y > -900 && first[9].Y < 20);
        // The count is compared with cycles, not a fixed number, because LeastOfWindows also runs
        // Cycle. The callback must come once per cycle, even though the slide out starts from a
        // half-finished slide in.
        Assert.Equal(cycles, outs);
        Assert.Equal(0, least);
    }
}
