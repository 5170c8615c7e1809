using Isledig.Engine.Composition;
using Isledig.Engine.Timing;

namespace Isledig.Engine.Scenes;

/// <summary>
/// A frame step of the world's systems. Systems are the engine's shared machinery (input,
/// physics, tweens, cameras); the world calls them around the components' own steps.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Before anything else in a frame (input is read here).</summary>
    void EarlyUpdate() { }
    /// <summary>Once per fixed step, before the components' FixedUpdate.</summary>
    void FixedStep(float dt) { }
    /// <summary>After the components' Update and the routines (tweens advance here).</summary>
    void Update() { }
    /// <summary>After the components' LateUpdate (cameras settle here).</summary>
    void LateUpdate() { }
}

/// <summary>
/// Everything that is alive in one run of the game: the clock, the scenes and their objects,
/// the systems, the project-wide container. One frame is <see cref="Step"/>:
/// clock → early systems (input) → scene loads → fixed steps (physics, FixedUpdate) → Starts →
/// Update → routines → systems' Update (tweens) → LateUpdate → systems' LateUpdate (cameras) →
/// deferred destruction.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, IWorldSystem> _systemsByType = new();
    private readonly List<GameObject> _destroyQueue = new();
    private float _fixedAccumulator;

    public World(ProjectContext? project = null)
    {
        Time = new FrameClock();
        Routines = new RoutineRunner(Time);
        Lifecycle = new Lifecycle(this);
        Project = project ?? new ProjectContext();
        Project.AddInstaller(new EngineInstaller(this));
        Scenes = new SceneManager(this);
        Input = AddSystem(new Input.InputState());
        Render = AddSystem(new Rendering.RenderRegistry());
        Tweens = AddSystem(new Tweening.TweenManager(Time));
    }

    /// <summary>Runs the tweens; transform and UI tweens find it through their object's world.</summary>
    public Tweening.TweenManager Tweens { get; }

    /// <summary>The devices as seen in this frame; the host feeds it before each step.</summary>
    public Input.InputState Input { get; }

    /// <summary>What is to be drawn this frame.</summary>
    public Rendering.RenderRegistry Render { get; }

    public FrameClock Time { get; }
    public RoutineRunner Routines { get; }
    public Lifecycle Lifecycle { get; }
    public SceneManager Scenes { get; }
    public ProjectContext Project { get; }

    /// <summary>True while <see cref="Step"/> runs; used to tell deferred from immediate destruction.</summary>
    public bool InFrame { get; private set; }

    public T AddSystem<T>(T system) where T : class, IWorldSystem
    {
        _systems.Add(system);
        _systemsByType[typeof(T)] = system;
        return system;
    }

    public T GetSystem<T>() where T : class, IWorldSystem =>
        TryGetSystem<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).Name}.");

    public T? TryGetSystem<T>() where T : class, IWorldSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        foreach (var sys in _systems)
            if (sys is T t) return t;
        return null;
    }

    private int _seeds;

    /// <summary>A fresh seed for a random source that belongs to something in this world; the same sequence in every run.</summary>
    public int NextSeed() => ++_seeds;

    /// <summary>Sees every frame as it begins and its raw input: a recording, or a replay.</summary>
    public Input.IFrameTap? FrameTap
    {
        get => _frameTap;
        set
        {
            _frameTap = value;
            Input.Tap = value;
        }
    }

    private Input.IFrameTap? _frameTap;

    /// <summary>Advances the world by one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(float unscaledDelta)
    {
        if (_frameTap is { } tap) unscaledDelta = tap.BeginFrame(this, unscaledDelta);
        InFrame = true;
        try
        {
            Time.Advance(unscaledDelta);
            foreach (var s in _systems) s.EarlyUpdate();
            Scenes.ProcessOperations();

            _fixedAccumulator += Time.DeltaTime;
            var fixedDt = Time.FixedDeltaTime;
            var steps = 0;
            while (_fixedAccumulator >= fixedDt - 1e-6f && steps < 8)
            {
                _fixedAccumulator -= fixedDt;
                steps++;
                foreach (var s in _systems) s.FixedStep(fixedDt);
                Lifecycle.RunFixed();
            }
            if (steps == 8) _fixedAccumulator = 0;

            Lifecycle.RunStarts();
            Lifecycle.RunUpdate();
            Routines.Resume();
            foreach (var s in _systems) s.Update();
            Lifecycle.RunStarts();
            Lifecycle.RunLate();
            foreach (var s in _systems) s.LateUpdate();
        }
        finally
        {
            InFrame = false;
            FlushDestroyed();
        }
    }

    /// <summary>Creates a root object in the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        else Scenes.ActiveScene.AddRoot(go);
        return go;
    }

    /// <summary>
    /// Copies a template and places the copy under <paramref name="parent"/> (or at the root of
    /// the active scene). <paramref name="beforeActivation"/> runs on the copy before any
    /// lifecycle step, which is where factories fill its received fields.
    /// </summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null, Action<GameObject>? beforeActivation = null, Scene? scene = null)
    {
        var copy = ObjectCopier.Copy(template);
        beforeActivation?.Invoke(copy);
        Place(copy, parent, scene);
        return copy;
    }

    /// <summary>Puts a free-standing object tree into the world, which activates it.</summary>
    public void Place(GameObject root, Transform? parent = null, Scene? scene = null)
    {
        if (parent is not null)
        {
            root.Transform.SetParent(parent, false);
            if (root.IsLive) Lifecycle.ActivateTree(root);
        }
        else (scene ?? Scenes.ActiveScene).AddRoot(root);
    }

    /// <summary>Moves a root object into the persistent scene, so unloading its scene keeps it.</summary>
    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Root;
        if (Scenes.PersistentScene is { } p && root.SceneOfRoot != p) p.AddRoot(root);
    }

    /// <summary>Destroys an object (and its children) at the end of the frame, or now outside a frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        if (InFrame)
        {
            if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
        }
        else DestroyImmediate(obj);
    }

    public void Destroy(Component component)
    {
        Lifecycle.Destroy(component);
        component.GameObject.RemoveComponentInternal(component);
    }

    public void DestroyImmediate(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // The tree and each object's components are copied first (a destroy may change them), into
        // lists kept for the next destroy; one made from inside a destroy takes lists of its own.
        var all = TakeScratch(_treeScratch);
        var components = TakeScratch(_componentScratch);
        try
        {
            CollectTree(obj, all);
            foreach (var go in all)
            {
                components.Clear();
                components.AddRange(go.ComponentList);
                foreach (var c in components) Lifecycle.Destroy(c);
            }
            foreach (var go in all)
            {
                go.IsDestroyed = true;
                Routines.StopAllOf(go);
            }
        }
        finally
        {
            ReturnScratch(_treeScratch, all);
            ReturnScratch(_componentScratch, components);
        }
        if (obj.Transform.Parent is { } p) p.RemoveChildInternal(obj.Transform);
        obj.SceneOfRoot?.RemoveRootInternal(obj);
    }

    private readonly Stack<List<GameObject>> _treeScratch = new();
    private readonly Stack<List<Component>> _componentScratch = new();

    private static List<T> TakeScratch<T>(Stack<List<T>> kept) => kept.TryPop(out var list) ? list : new List<T>();

    private static void ReturnScratch<T>(Stack<List<T>> kept, List<T> list)
    {
        list.Clear();
        kept.Push(list);
    }

    /// <summary>The object and its descendants, each before its children, children in order.</summary>
    private static void CollectTree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectTree(children[i].GameObject, into);
    }

    private void FlushDestroyed()
    {
        // Objects queued while the batch is destroyed go in the next batch, as before.
        while (_destroyQueue.Count > 0)
        {
            var batch = TakeScratch(_treeScratch);
            batch.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            try
            {
                foreach (var go in batch) DestroyImmediate(go);
            }
            finally
            {
                ReturnScratch(_treeScratch, batch);
            }
        }
    }

    public void Dispose()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray()) Scenes.UnloadImmediate(scene);
        Project.Dispose();
    }
}
