/*
 * Gives the physics tests a world with an empty main scene, a host that steps it by hand, and a
 * log of contact calls. A test places objects through Object or Box, adds bodies and ContactLog
 * components, calls Step and reads the log. Disposing the scene disposes the world and what it
 * holds.
 */
using System.Numerics;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;

namespace Isledig.Engine.Tests.Physics;

/// <summary>A live, empty main scene stepped at 60 frames per second, with helpers to place colliders.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// World is made by its property initializer, which runs before this body. The scene is loaded
    /// here so that Object has somewhere to place things.
    /// </summary>
    public PhysicsScene()
    {
        World.Scenes.Register("main", _ => { });
        World.Scenes.LoadMain("main");
        Host = new HeadlessHost(World);
    }

    public World World { get; } = new();
    public HeadlessHost Host { get; }
    public PhysicsWorld Physics => PhysicsWorld.Of(World);

    /// <summary>
    /// The position is in world space even for a child: it is set first, and SetParent is told to
    /// keep it.
    /// </summary>
    public GameObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        if (parent is not null) go.Transform.SetParent(parent, true);
        else World.Place(go);
        return go;
    }

    /// <summary>
    /// Without a Rigidbody on it or above it, the box is a static collider.
    /// </summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = Layers.Default)
    {
        var go = Object(name, position);
        go.Layer = layer;
        go.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
        return go;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose() => World.Dispose();
}

/// <summary>Writes every contact call it hears as "phase:other".</summary>
internal sealed class ContactLog : Component, ITriggerListener, ICollisionListener
{
    public readonly List<string> Entries = new();
    /// <summary>
    /// Holds enter, stay and exit calls in order, but no trigger calls, so its indices match
    /// Entries only while no trigger is heard.
    /// </summary>
    public readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) => Entries.Add($"trigger-enter:{other.Name}");
    public void OnTriggerStay(Collider other) => Entries.Add($"trigger-stay:{other.Name}");
    public void OnTriggerExit(Collider other) => Entries.Add($"trigger-exit:{other.Name}");

    public void OnCollisionEnter(Collision c) { Entries.Add($"collision-enter:{c.Collider.Name}"); Collisions.Add(c); }
    public void OnCollisionStay(Collision c) { Entries.Add($"collision-stay:{c.Collider.Name}"); Collisions.Add(c); }
    public void OnCollisionExit(Collision c) { Entries.Add($"collision-exit:{c.Collider.Name}"); Collisions.Add(c); }

    public int Count(string entry) => Entries.Count(e => e == entry);

    /// <summary>The entries with repeats folded: ["enter", "stay", "stay", "exit"] becomes ["enter", "stay", "exit"].</summary>
    public List<string> Phases()
    {
        var folded = new List<string>();
        // Only neighbours are folded, so a second enter after an exit still shows, and stays
        // alternating between two colliders are all kept.
        foreach (var e in Entries)
            if (folded.Count == 0 || folded[^1] != e) folded.Add(e);
        return folded;
    }
}
