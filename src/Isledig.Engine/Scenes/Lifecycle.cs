using Isledig.Engine.Timing;

namespace Isledig.Engine.Scenes;

/// <summary>
/// Runs the component lifecycle described on <see cref="Component"/> and keeps the lists of
/// components that take per-frame steps. Lists tolerate changes while they are iterated.
/// </summary>
public sealed class Lifecycle
{
    private readonly World _world;
    private readonly StepList _fixed = new();
    private readonly StepList _update = new();
    private readonly StepList _late = new();
    private readonly List<Component> _startQueue = new();
    private static readonly Dictionary<Type, StepMask> MaskCache = new();

    internal Lifecycle(World world) => _world = world;

    [Flags]
    internal enum StepMask { None = 0, Fixed = 1, Update = 2, Late = 4 }

    /// <summary>The per-frame steps a component type overrides, found by reflection once per type.</summary>
    internal static StepMask MaskOf(Type t)
    {
        lock (MaskCache)
        {
            if (MaskCache.TryGetValue(t, out var m)) return m;
            m = StepMask.None;
            if (Overrides(t, "FixedUpdate")) m |= StepMask.Fixed;
            if (Overrides(t, "Update")) m |= StepMask.Update;
            if (Overrides(t, "LateUpdate")) m |= StepMask.Late;
            MaskCache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return mi is not null && mi.DeclaringType != typeof(Component);
    }

    public int UpdatingCount => _update.Count;

    /// <summary>Activates every object of a tree that is active in the hierarchy: Awake and
    /// OnEnable for all of them first, then their Starts are queued for the next update.</summary>
    internal void ActivateTree(GameObject root)
    {
        if (!root.ActiveInHierarchy) return;
        // A list kept from an earlier activation; one that Awake or OnEnable starts meanwhile takes another.
        var pending = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();
        try
        {
            CollectActive(root, pending);
            foreach (var c in pending)
            {
                if (c.IsDestroyed || c.GameObject.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
                if (!c.Awoken)
                {
                    c.Awoken = true;
                    c.CallAwake();
                }
            }
            foreach (var c in pending)
                if (!c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy) Enable(c);
        }
        finally
        {
            pending.Clear();
            _spareLists.Push(pending);
        }
    }

    private readonly Stack<List<Component>> _spareLists = new();

    private static void CollectActive(GameObject go, List<Component> into)
    {
        if (!go.ActiveSelf) return;
        into.AddRange(go.Components);
        foreach (var child in go.Transform.Children) CollectActive(child.GameObject, into);
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        c.Awoken = true;
        c.CallAwake();
        if (c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        if (active)
        {
            ActivateTree(go);
            return;
        }
        DeactivateTree(go);
    }

    private void DeactivateTree(GameObject go)
    {
        // The list itself, not its read-only view, whose enumerator would be boxed.
        foreach (var c in go.ComponentList)
            if (c.EnableCalled) Disable(c);
        _world.Routines.StopAllOf(go);
        foreach (var child in go.Transform.Children)
            if (child.GameObject.ActiveSelf) DeactivateTree(child.GameObject);
    }

    internal void OnComponentEnabledChanged(Component c, bool enabled)
    {
        if (!c.Awoken) return;
        if (enabled) Enable(c);
        else if (c.EnableCalled) Disable(c);
    }

    private void Enable(Component c)
    {
        if (c.EnableCalled) return;
        c.EnableCalled = true;
        var mask = c.Steps;
        if ((mask & StepMask.Fixed) != 0) _fixed.Add(c);
        if ((mask & StepMask.Update) != 0) _update.Add(c);
        if ((mask & StepMask.Late) != 0) _late.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        c.CallOnEnable();
    }

    private void Disable(Component c)
    {
        c.EnableCalled = false;
        _fixed.Remove(c);
        _update.Remove(c);
        _late.Remove(c);
        c.CallOnDisable();
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnableCalled) Disable(c);
        c.IsDestroyed = true;
        if (c.Awoken) c.CallOnDestroy();
    }

    /// <summary>Runs the Start of every component queued since the last call (including ones queued by a Start).</summary>
    internal void RunStarts()
    {
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed || !c.EnableCalled) continue;
            c.Started = true;
            c.CallStart();
        }
        _startQueue.Clear();
    }

    internal void RunFixed() => _fixed.Run(static c => c.CallFixedUpdate(), this);
    internal void RunUpdate() => _update.Run(static c => c.CallUpdate(), this);
    internal void RunLate() => _late.Run(static c => c.CallLateUpdate(), this);

    /// <summary>An ordered list that can be changed while it runs: removals leave holes that are
    /// compacted afterwards, additions run from the next pass on.</summary>
    private sealed class StepList
    {
        private readonly List<Component?> _items = new();
        private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
        private bool _running;
        private bool _holes;

        public int Count => _index.Count;

        public void Add(Component c)
        {
            if (_index.ContainsKey(c)) return;
            _index[c] = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            if (!_index.Remove(c, out var i)) return;
            _items[i] = null;
            _holes = true;
            if (!_running) Compact();
        }

        public void Run(Action<Component> step, Lifecycle owner)
        {
            _running = true;
            try
            {
                var n = _items.Count;
                for (var i = 0; i < n; i++)
                {
                    var c = _items[i];
                    if (c is null || !c.Started) continue;
                    step(c);
                }
            }
            finally
            {
                _running = false;
                if (_holes) Compact();
            }
        }

        private void Compact()
        {
            var w = 0;
            for (var r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                _items[w] = c;
                _index[c] = w;
                w++;
            }
            _items.RemoveRange(w, _items.Count - w);
            _holes = false;
        }
    }
}
