/*
 * Checks routines started with RunRoutine against ones started with StartRoutine, using a headless
 * host to advance frames. The shared body records the frame number of each step, so two lists of
 * marks show whether both kinds ran at the same moments. Make builds a fresh world with a loaded
 * scene and one owner; a test must step the host before any timing shows in the marks.
 */
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;

namespace Isledig.Engine.Tests.Scenes;

/// <summary>Routines started with <c>RunRoutine</c>, whose records the runner reuses once they end.</summary>
public class RoutineRunTests
{
    private sealed class Owner : Component;

    /// <summary>A body that can be run again: notes the frame of each step, waits, then one frame.</summary>
    private sealed class Steps(World world, List<int> marks) : IEnumerator<object?>
    {
        private readonly WaitForSeconds _wait = new(0.25f);
        private int _step;

        public object? Current { get; private set; }
        object? System.Collections.IEnumerator.Current => Current;

        public Steps Begin()
        {
            // Rewinding here lets one instance be run again without allocating a new body, which
            // the allocation test depends on.
            _step = 0;
            return this;
        }

        public bool MoveNext()
        {
            marks.Add(world.Time.FrameCount);
            // Call 1 yields the wait, call 2 yields null for one frame, and call 3 sets "done" and
            // returns false as _step is then 3. A full run therefore leaves three marks.
            Current = _step++ switch { 0 => _wait, 1 => null, _ => (object?)"done" };
            return _step <= 2;
        }

        public void Reset() { }
        public void Dispose() { }
    }

    private static (World World, Owner Owner, HeadlessHost Host) Make()
    {
        var world = new World();
        world.Scenes.Register("main", _ => { });
        world.Scenes.LoadMain("main");
        return (world, world.CreateObject("x").AddComponent<Owner>(), new HeadlessHost(world));
    }

    [Fact]
    public void Reused_routines_step_on_the_frames_of_started_ones_and_carry_no_wait_over()
    {
        var (world, owner, host) = Make();
        using var _ = world;
        var (run, started) = (new List<int>(), new List<int>());
        var body = new Steps(world, run);
        for (var round = 0; round < 3; round++)
        {
            owner.RunRoutine(body.Begin());
            owner.StartRoutine(new Steps(world, started).Begin());
            host.Step(20 + round);
            Assert.Equal(started, run);
            Assert.Equal(0, world.Routines.Count);
        }
        Assert.Equal(9, run.Count);
    }

    [Fact]
    public void A_run_routine_stops_with_its_owner_and_once_warm_allocates_nothing()
    {
        var (world, owner, host) = Make();
        using var _ = world;
        var marks = new List<int>(64);
        var body = new Steps(world, marks);
        owner.RunRoutine(body.Begin());
        host.Step(2);
        // The routine is still inside its 0.25 second wait here, so only the first mark exists and
        // the next 30 frames must add none.
        owner.GameObject.SetActive(false);
        host.Step(30);
        Assert.Single(marks);

        owner.GameObject.SetActive(true);
        owner.RunRoutine(body.Begin());
        host.Step(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            owner.RunRoutine(body.Begin());
            host.Step(30);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // One mark comes from the stopped run, then the warm-up and five measured runs add three
        // each: 1 + 18 = 19. That fits the capacity of 64, so the list never grows while
        // measuring.
        Assert.Equal(1 + 6 * 3, marks.Count);
    }
}
