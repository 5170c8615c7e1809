using Autofac;

namespace Isledig.Engine.Scenes;

/// <summary>A named set of root objects with its own composition container.</summary>
public sealed class Scene
{
    // Room for a few hundred: objects put away or thrown in play (a bot's kept and flying pixels) sit at
    // the root, and the first time their number passed what the scene held would grow the list then.
    private readonly List<GameObject> _roots = new(256);

    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; }

    /// <summary>True once the scene's objects have received their services and been activated.</summary>
    public bool IsLive { get; internal set; }
    public bool IsUnloaded { get; internal set; }

    /// <summary>The scene's composition container; its parent is the project-wide container.</summary>
    public ILifetimeScope? Container { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject CreateObject(string name)
    {
        var go = new GameObject(name);
        AddRoot(go);
        return go;
    }

    /// <summary>Makes <paramref name="go"/> (a fresh root) part of this scene; live scenes activate it at once.</summary>
    public void AddRoot(GameObject go)
    {
        if (go.Transform.Parent is not null) throw new InvalidOperationException("Only root objects can be added to a scene.");
        if (go.SceneOfRoot == this) return;
        go.SceneOfRoot?.RemoveRootInternal(go);
        go.SceneOfRoot = this;
        _roots.Add(go);
        if (IsLive) World.Lifecycle.ActivateTree(go);
    }

    /// <summary>Adds a root that was already part of this scene's hierarchy (no lifecycle step runs).</summary>
    internal void AddRootQuietly(GameObject go)
    {
        go.SceneOfRoot = this;
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    /// <summary>
    /// Room for this many more roots than the scene was built with, made as it goes live: objects put
    /// away at the root while they wait to be reused (pixels, effects) grew the list in play the first
    /// time more of them waited than ever before. Capacity leaves the order of the roots as it is.
    /// </summary>
    internal const int RootRoom = 128;

    internal void ReserveRoots() => _roots.EnsureCapacity(_roots.Count + RootRoom);

    internal void RemoveRootInternal(GameObject go)
    {
        _roots.Remove(go);
        go.SceneOfRoot = null;
    }

    /// <summary>Every object of the scene, depth first, roots in order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in _roots.ToArray())
            foreach (var go in root.SelfAndDescendants())
                yield return go;
    }

    public T? FindComponent<T>(bool includeInactive = true) where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) root.CollectInChildren(list, includeInactive);
        return list;
    }

    public GameObject? Find(string name) => _roots.FirstOrDefault(r => r.Name == name);

    public override string ToString() => $"Scene({Name})";
}
