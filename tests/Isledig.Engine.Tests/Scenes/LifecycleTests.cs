/*
 * Checks the life of objects in a world: the order of component steps, routines, copying of
 * templates, bindings, allocation on first enabling, scene membership and unloading, and the
 * mapping between world and screen in cameras. Most tests register a scene, load it, step it by
 * hand through a HeadlessHost or World.Step, and compare what was recorded. Recorder writes to one
 * static log, so a test that reads the log has to replace it first.
 */
using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Tests;

namespace Isledig.Engine.Tests.Scenes;

public class LifecycleTests
{
    private sealed class Service;

    /// <summary>
    /// Logs each step it goes through as \"tag:step\". The log is static so that entries from
    /// several components fall into one sequence. It outlives a test, and tests that read it start
    /// with a new list.
    /// </summary>
    private sealed class Recorder : Component
    {
        public static List<string> Log = new();
        public string Tag = "";
        [Receive] public Service? Received;
        /// <summary>
        /// Kept from inside Awake, since looking at Received later could not tell whether it was
        /// filled in before Awake or after.
        /// </summary>
        public bool HadServiceAtAwake;

        [Receive]
        private void Constructor(Service s) => Log.Add($"{Tag}:receive");

        protected override void Awake() { HadServiceAtAwake = Received is not null; Log.Add($"{Tag}:awake"); }
        protected override void OnEnable() => Log.Add($"{Tag}:enable");
        protected override void Start() => Log.Add($"{Tag}:start");
        protected override void Update() => Log.Add($"{Tag}:update");
        protected override void LateUpdate() => Log.Add($"{Tag}:late");
        protected override void OnDisable() => Log.Add($"{Tag}:disable");
        protected override void OnDestroy() => Log.Add($"{Tag}:destroy");
    }

    private sealed class ServiceInstaller : Installer
    {
        public override void InstallBindings(Bindings b) => b.Single<Service>();
    }

    [Fact]
    public void Scene_components_run_their_steps_in_the_documented_order()
    {
        Recorder.Log = new();
        using var world = new World();
        world.Scenes.Register("main", s =>
        {
            // The installer is on the same root as the first recorder, and its Service must reach
            // the child's recorder as well.
            var root = s.CreateObject("root");
            root.AddComponent<ServiceInstaller>();
            root.AddComponent<Recorder>(r => r.Tag = "a");
            var child = new GameObject("child", root.Transform);
            child.AddComponent<Recorder>(r => r.Tag = "b");
        });
        var scene = world.Scenes.LoadMain("main");
        var host = new HeadlessHost(world);
        host.Step();
        var a = scene.RootObjects[0].GetComponent<Recorder>()!;
        Assert.True(a.HadServiceAtAwake);
        // Each step runs for both components before the next step begins, parent before child: no
        // Awake runs until both have received, and no Start until both are enabled.
        Assert.Equal(
            ["a:receive", "b:receive", "a:awake", "b:awake", "a:enable", "b:enable", "a:start", "b:start", "a:update", "b:update", "a:late", "b:late"],
            Recorder.Log);

        Recorder.Log.Clear();
        // Nothing is stepped after Destroy, so the calls are made at once. Unlike the start-up
        // order, each component is disabled and destroyed before the next one's turn.
        world.Destroy(scene.RootObjects[0]);
        Assert.Equal(["a:disable", "a:destroy", "b:disable", "b:destroy"], Recorder.Log);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines()
    {
        Recorder.Log = new();
        // The scene has no installer here, so Service is bound at project level.
        using var world = new World(new ProjectContext(new ServiceOnly()));
        world.Scenes.Register("main", s => { });
        world.Scenes.LoadMain("main");
        var parent = world.CreateObject("p");
        var child = new GameObject("c", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        var ticks = 0;
        rec.StartRoutine(Count());
        IEnumerator<object?> Count() { while (true) { ticks++; yield return null; } }
        world.Step(1 / 60f);
        // Two ticks after a single step: the routine runs to its first yield when started and is
        // resumed once by the step.
        Assert.Equal(2, ticks);
        // Only the parent is switched off. The child's recorder must still be disabled and its
        // endless routine must not be resumed.
        parent.SetActive(false);
        world.Step(1 / 60f);
        Assert.Equal(2, ticks);
        // The tag was left empty, so the entry starts with the colon.
        Assert.Contains(":disable", Recorder.Log);
        Assert.False(rec.IsActiveAndEnabled);
    }

    private sealed class ServiceOnly : IInstaller
    {
        public void InstallBindings(Bindings b) => b.Single<Service>();
    }

    [Fact]
    public void Routines_wait_seconds_frames_and_conditions_under_the_manual_clock()
    {
        using var world = new World();
        world.Scenes.Register("main", _ => { });
        world.Scenes.LoadMain("main");
        var c = world.CreateObject("x").AddComponent<Recorder>();
        var marks = new List<int>();
        var flag = false;
        // Marks the frame number at the start and after each wait, so the list shows how long each
        // one lasted.
        IEnumerator<object?> Body()
        {
            marks.Add(world.Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            marks.Add(world.Time.FrameCount);
            yield return null;
            marks.Add(world.Time.FrameCount);
            yield return new WaitUntil(() => flag);
            marks.Add(world.Time.FrameCount);
        }
        c.StartRoutine(Body());
        var host = new HeadlessHost(world);
        host.Step(40);
        flag = true;
        host.Step(1);
        // Half a second at 60 frames per second is 30 frames, and a null yield waits one more, to
        // 31. The condition is false through frame 40, so the last mark comes on 41, the first
        // step after the flag is set.
        Assert.Equal([0, 30, 31, 41], marks);
    }

    [Fact]
    public void A_template_copy_gets_fresh_state_and_references_into_its_own_tree()
    {
        var template = new GameObject("bot");
        var hand = new GameObject("hand", template.Transform);
        hand.Transform.LocalPosition = new Vector3(1, 2, 3);
        var holder = template.AddComponent<Holder>();
        // Hand refers to an object within the template's own tree, so the copy has to point to its
        // own hand and not to this one.
        holder.Hand = hand.Transform;
        holder.Values = [1, 2];
        holder.Working.Add(5);

        var copy = ObjectCopier.Copy(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.NotSame(holder, h);
        // The copied reference leads to the matching child of the copy.
        Assert.Same(copy.Transform.GetChild(0), h.Hand);
        Assert.Equal(new Vector3(1, 2, 3), h.Hand!.LocalPosition);
        Assert.Equal([1, 2], h.Values);
        // The array is duplicated too, so changing the values of one holder does not change the
        // other's.
        Assert.NotSame(holder.Values, h.Values);
        Assert.Empty(h.Working);
    }

    /// <summary>
    /// Has three kinds of state for the copier: a public reference and a private field marked
    /// Authored, which are both carried over, and a read-only list, which starts empty in the copy.
    /// </summary>
    private sealed class Holder : Component
    {
        public Transform? Hand;
        [Authored] private int[] _values = [];
        public readonly List<int> Working = new();
        public int[] Values { get => _values; set => _values = value; }
    }

    [Fact]
    public void Child_containers_shadow_the_scene_and_siblings_do_not_see_each_other()
    {
        using var world = new World();
        world.Scenes.Register("main", s =>
        {
            var root = s.CreateObject("root");
            root.AddComponent<NamedInstaller>(i => i.Value = "scene");
            // Each block has an ObjectContext and an installer on the same object, giving it a
            // container of its own that binds the same name as the scene's.
            for (var k = 0; k < 2; k++)
            {
                var block = new GameObject($"block{k}", root.Transform);
                block.AddComponent<ObjectContext>();
                block.AddComponent<NamedInstaller>(i => i.Value = $"block{k}");
                new GameObject("inner", block.Transform).AddComponent<NameReader>();
            }
            new GameObject("outside", root.Transform).AddComponent<NameReader>();
        });
        var scene = world.Scenes.LoadMain("main");
        var readers = scene.FindComponents<NameReader>();
        // Readers inside a block get that block's value instead of the scene's. The one outside
        // sits beside the blocks under the same root and still gets \"scene\", so nothing leaks
        // out of them.
        Assert.Equal(new[] { "block0", "block1", "scene" }, readers.Select(r => r.Value!).ToArray());
    }

    [Fact]
    public void A_missing_binding_fails_naming_the_receiver_and_the_type()
    {
        using var world = new World();
        world.Scenes.Register("main", s => s.CreateObject("reader").AddComponent<NameReader>());
        // The failure comes while the scene is loading, not when the value is first used.
        var e = Assert.Throws<MissingBindingException>(() => world.Scenes.LoadMain("main"));
        Assert.Contains("NameReader.Value", e.Message);
        Assert.Contains("String", e.Message);
    }

    private sealed class NamedInstaller : Installer
    {
        public string Value = "";
        /// <summary>
        /// The value is read when bindings are installed, so it has to be set in the AddComponent
        /// callback. The name matches the one NameReader asks for.
        /// </summary>
        public override void InstallBindings(Bindings b) => b.Instance(Value, "name");
    }

    private sealed class NameReader : Component
    {
        [Receive("name")] public string? Value;
    }

    private sealed class Ticker : Component
    {
        protected override void Update() { }
    }

    /// <summary>
    /// Each type argument makes a separate component type, so one class gives several kinds that
    /// have not run before.
    /// </summary>
    private sealed class FirstKind<T> : Component
    {
        protected override void Update() { }
        protected override void LateUpdate() { }
    }

    [Fact]
    public void Switching_on_a_kind_never_switched_on_before_makes_nothing()
    {
        // A popup's first opening: its components' kinds were made with the interface but never ran.
        using var world = new World();
        world.Scenes.Register("main", _ => { });
        world.Scenes.LoadMain("main");
        var host = new HeadlessHost(world);
        // Enough others running that the step lists have room for a few more.
        for (var i = 0; i < 40; i++) world.CreateObject($"other{i}").AddComponent<Ticker>();
        // Lets the forty tickers start before counting, so that their own start-up is in neither
        // the baseline nor the measurement.
        host.Step();
        var updating = world.Lifecycle.UpdatingCount;
        var popups = new Queue<GameObject>();
        foreach (var add in new Action<GameObject>[] { g => g.AddComponent<FirstKind<byte>>(), g => g.AddComponent<FirstKind<short>>(), g => g.AddComponent<FirstKind<int>>() })
        {
            var popup = world.CreateObject("popup");
            // Switched off before the component is added, so the component is not enabled until
            // the measured call.
            popup.SetActive(false);
            add(popup);
            popups.Enqueue(popup);
        }

        // A kind can be switched on for the first time only once, so each call takes a fresh popup
        // with another kind from the queue.
        Assert.Equal(0, Allocations.LeastOfWindows(() => popups.Dequeue().SetActive(true)));
        // Three minus those left in the queue is the number opened. With one left, for example,
        // the count must have grown by two.
        Assert.Equal(updating + 3 - popups.Count, world.Lifecycle.UpdatingCount);
    }
}

/// <summary>
/// Fixes the screen's directions: world right is to the right, and world up is towards smaller Y.
/// The limits 640 and 360 are the middle of a 1280 by 720 screen.
/// </summary>
public class CameraProjectionTests
{
    [Fact]
    public void World_right_shows_on_screen_right_and_rays_round_trip()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Isledig.Engine.Rendering.Camera>();
        go.Transform.LookAt(new Vector3(0, 0, 10));
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        Assert.True(right.X > 640, $"x = {right.X}");
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(up.Y < 360, $"y = {up.Y}");
        var ray = cam.ScreenPointToRay(new Vector2(right.X, right.Y));
        // Follows the ray to the plane z = 10, where the point was. Dividing by the direction's Z
        // gives the parameter at which the ray gets there, and X must come back as 1.
        var hit = ray.GetPoint((10 - ray.Origin.Z) / ray.Direction.Z);
        Assert.Equal(1f, hit.X, 3);
    }
}

/// <summary>
/// Checks that the root list holds only objects without a parent, while a child still belongs to
/// its parent's scene.
/// </summary>
public class SceneMembershipTests
{
    [Fact]
    public void Reparenting_moves_an_object_between_the_root_list_and_the_hierarchy_of_its_scene()
    {
        using var world = new World();
        world.Scenes.Register("main", _ => { });
        var scene = world.Scenes.LoadMain("main");
        var boat = world.CreateObject("boat");
        var bot = world.CreateObject("bot");
        bot.Transform.SetParent(boat.Transform);
        Assert.DoesNotContain(bot, scene.RootObjects);
        Assert.Same(scene, bot.Scene);
        bot.Transform.SetParent(null);
        Assert.Contains(bot, scene.RootObjects);
        Assert.Same(scene, bot.Scene);
        // Both objects are counted once, so moving out of the root list and back left no
        // duplicate.
        Assert.Equal(2, scene.AllObjects().Count());
    }
}

public class SceneUnloadTests
{
    [Fact]
    public void An_asked_for_unload_is_announced_once_its_objects_are_gone_and_a_world_closing_announces_nothing()
    {
        // Not declared with using, because closing the world is itself a step of this test.
        var world = new World();
        world.Scenes.Register("main", _ => { });
        world.Scenes.Register("island", s => s.CreateObject("rock"));
        world.Scenes.LoadMain("main");
        var host = new HeadlessHost(world);
        // The load finishes over later frames, so the host is stepped until it is done and only
        // then is the scene read.
        var load = world.Scenes.LoadAdditiveAsync("island");
        while (!load.IsDone) host.Step();
        var island = load.Scene!;

        var announced = new List<(Scene Scene, int Roots)>();
        // The root count is taken inside the handler, as a later look could not show whether the
        // objects were gone before the announcement.
        world.Scenes.Unloaded += s => announced.Add((s, s.RootObjects.Count));
        world.Scenes.UnloadAsync("island");
        // Asking for the unload announces nothing yet; that takes the next step.
        Assert.Empty(announced);
        host.Step();
        Assert.Equal([(island, 0)], announced);
        Assert.True(island.IsUnloaded);

        world.Dispose();
        // Closing the world also ends the main scene, and the list must still hold only the
        // island.
        Assert.Single(announced);
    }
}

/// <summary>
/// Checks that ScreenToWorldPoint undoes WorldToScreenPoint for both projections and for wide,
/// squarer and, in perspective, upright screens.
/// </summary>
public class CameraScreenToWorldTests
{
    [Theory]
    [InlineData(false, 1280, 720)]
    [InlineData(false, 800, 600)]
    [InlineData(false, 600, 900)]
    [InlineData(true, 1280, 720)]
    [InlineData(true, 800, 600)]
    public void A_world_point_comes_back_from_its_screen_point_and_depth_anywhere_on_screen(bool orthographic, float width, float height)
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Isledig.Engine.Rendering.Camera>();
        cam.Orthographic = orthographic;
        // Both sizes are set in either mode, so the cases differ only in projection and screen
        // size.
        cam.OrthographicSize = 6;
        cam.FieldOfView = 50;
        cam.ScreenSize = new Vector2(width, height);
        // The camera is moved off the origin and turned about two axes, so a mistake in position
        // or rotation cannot cancel out as it could for a camera looking straight ahead.
        go.Transform.Position = new Vector3(3, 4, -9);
        go.Transform.Rotation = Isledig.Engine.Scenes.MathUtil.FromEulerDegrees(10, 5, 0);
        foreach (var p in new[] { new Vector3(3, 4, 2), new Vector3(-1, 7, 1), new Vector3(6, 1.5f, 4) })
        {
            // Z carries the depth, which has to be handed back: a screen position alone fixes only
            // a line of points.
            var screen = cam.WorldToScreenPoint(p);
            var back = cam.ScreenToWorldPoint(new Vector2(screen.X, screen.Y), screen.Z);
            Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} came back as {back}");
        }
    }
}
