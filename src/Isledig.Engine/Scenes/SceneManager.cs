using Isledig.Engine.Composition;

namespace Isledig.Engine.Scenes;

/// <summary>Builds a scene's objects into an empty scene (the scene's content).</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>An additive load or an unload under way; finishes over several frames.</summary>
public sealed class SceneOperation
{
    internal SceneOperation(string sceneName, bool unload)
    {
        SceneName = sceneName;
        IsUnload = unload;
    }

    public string SceneName { get; }
    public bool IsUnload { get; }
    public bool IsDone { get; internal set; }
    /// <summary>0 when requested, 1 when done.</summary>
    public float Progress { get; internal set; }
    public Scene? Scene { get; internal set; }
    internal int Stage;
    internal Action<Composition.Bindings>? ExtraBindings;
}

/// <summary>
/// Scenes registered by name; one main scene plus additive loads. An additive load builds the
/// scene's objects one frame after the request, sets up its container, fills its receivers and
/// activates it the frame after, and is then done. Unloading destroys every object of the scene
/// and disposes its container.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, SceneBuilder> _registry = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneOperation> _operations = new();

    internal SceneManager(World world) => _world = world;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The scene that new root objects go to: the main scene.</summary>
    public Scene ActiveScene => _active ?? throw new InvalidOperationException("No scene is loaded.");
    private Scene? _active;

    public int OperationsPending => _operations.Count;

    /// <summary>Counts scenes going live and being unloaded: whoever keeps what it found in the scenes looks again when this moves.</summary>
    public int Changes { get; private set; }

    /// <summary>Raised when an unload asked for with <see cref="UnloadAsync"/> has destroyed the scene's objects and disposed its container.</summary>
    public event Action<Scene>? Unloaded;

    public void Register(string name, SceneBuilder builder) => _registry[name] = builder;

    public bool IsRegistered(string name) => _registry.ContainsKey(name);

    public Scene? GetScene(string name) => _loaded.FirstOrDefault(s => s.Name == name && !s.IsUnloaded);

    /// <summary>Name of the scene holding the project's own objects, which survive every load.</summary>
    public const string PersistentSceneName = "DontDestroyOnLoad";

    /// <summary>The scene of the project's objects, set up with the first main scene.</summary>
    public Scene? PersistentScene { get; private set; }

    /// <summary>Builds, wires and activates a scene at once and makes it the active scene.</summary>
    public Scene LoadMain(string name)
    {
        if (PersistentScene is null)
        {
            var persistent = new Scene(_world, PersistentSceneName);
            _loaded.Add(persistent);
            PersistentScene = persistent;
            var container = _world.Project.Container;
            foreach (var root in _world.Project.Objects) persistent.AddRoot(root);
            foreach (var root in _world.Project.Objects) SceneContext.SetUpTree(root, container);
            GoLive(persistent);
        }
        var scene = Build(name);
        _active = scene;
        SceneContext.SetUp(scene, _world.Project.Container, null);
        GoLive(scene);
        return scene;
    }

    /// <summary>Starts loading a scene next to the loaded ones; poll <see cref="SceneOperation.IsDone"/>.</summary>
    public SceneOperation LoadAdditiveAsync(string name, Action<Composition.Bindings>? extraBindings = null)
    {
        if (!_registry.ContainsKey(name)) throw new KeyNotFoundException($"Scene '{name}' is not registered.");
        var op = new SceneOperation(name, false) { ExtraBindings = extraBindings };
        _operations.Add(op);
        return op;
    }

    public SceneOperation UnloadAsync(string name)
    {
        var op = new SceneOperation(name, true) { Scene = GetScene(name) };
        _operations.Add(op);
        return op;
    }

    public void UnloadImmediate(Scene scene)
    {
        if (scene.IsUnloaded) return;
        foreach (var root in scene.RootObjects.ToArray()) _world.DestroyImmediate(root);
        scene.IsUnloaded = true;
        scene.IsLive = false;
        scene.Container?.Dispose();
        scene.Container = null;
        _loaded.Remove(scene);
        Changes++;
        if (_active == scene) _active = _loaded.FirstOrDefault(s => s != PersistentScene);
    }

    private bool _reloadRequested;

    /// <summary>Replaces every loaded scene (but the persistent one) by a fresh load of the active scene, next frame.</summary>
    public void ReloadActive() => _reloadRequested = true;

    internal void ProcessOperations()
    {
        if (_reloadRequested)
        {
            _reloadRequested = false;
            var name = ActiveScene.Name;
            _operations.Clear();
            foreach (var s in _loaded.ToArray())
                if (s != PersistentScene) UnloadImmediate(s);
            LoadMain(name);
        }
        if (_operations.Count == 0) return;
        foreach (var op in _operations.ToArray())
        {
            op.Stage++;
            if (op.IsUnload)
            {
                if (op.Scene is not null)
                {
                    UnloadImmediate(op.Scene);
                    Unloaded?.Invoke(op.Scene);
                }
                Finish(op);
                continue;
            }
            switch (op.Stage)
            {
                case 1:
                    op.Scene = Build(op.SceneName);
                    op.Progress = 0.5f;
                    break;
                case 2:
                    SceneContext.SetUp(op.Scene!, _world.Project.Container, op.ExtraBindings);
                    GoLive(op.Scene!);
                    Finish(op);
                    break;
            }
        }
    }

    private void Finish(SceneOperation op)
    {
        op.Progress = 1f;
        op.IsDone = true;
        _operations.Remove(op);
    }

    private Scene Build(string name)
    {
        if (!_registry.TryGetValue(name, out var builder)) throw new KeyNotFoundException($"Scene '{name}' is not registered.");
        var scene = new Scene(_world, name);
        _loaded.Add(scene);
        builder(scene);
        return scene;
    }

    private void GoLive(Scene scene)
    {
        scene.IsLive = true;
        scene.ReserveRoots();
        Changes++;
        foreach (var root in scene.RootObjects.ToArray()) _world.Lifecycle.ActivateTree(root);
    }
}
