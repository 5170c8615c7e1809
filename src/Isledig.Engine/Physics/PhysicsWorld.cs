using System.Numerics;
using System.Runtime.InteropServices;
using Isledig.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;
using Ray = Isledig.Engine.Rendering.Ray;

namespace Isledig.Engine.Physics;

/// <summary>
/// The simulation of one world, over Jitter2. Each fixed step: colliders and bodies whose transforms
/// changed are pushed into the simulation (kinematic bodies as a velocity towards their transform),
/// the simulation steps, dynamic bodies write their poses back, and then the overlapping trigger
/// pairs and touching solid pairs are worked out and reported to the listeners.
///
/// Pairs are found here rather than taken from the solver: the solver never sees triggers (its
/// broad-phase filter drops them) and skips pairs where neither side is dynamic, but a static
/// trigger must still notice a kinematic or sleeping bot, and a kinematic bot must still feel a
/// static block.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem, IDisposable
{
    /// <summary>Solid shapes closer than this count as touching, so resting contacts do not flicker.</summary>
    public const float ContactOffset = 0.02f;

    /// <summary>A kinematic body that jumps further than this in one step is placed, not swept.</summary>
    private const float MaxKinematicTravel = 1f;

    /// <summary>How many emptied static bodies are kept for reuse; beyond it they leave the simulation.</summary>
    private const int MaxSpareStaticBodies = 256;

    private readonly JWorld _jitter = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly Dictionary<IDynamicTreeProxy, Collider> _byProxy = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Static bodies whose collider went away (a dug block, a disabled object), kept shapeless in the
    /// simulation so a collider that comes back (a block growing back) takes one instead of making a
    /// new body each time. A static body without shapes has no proxy, no contacts and never moves,
    /// so keeping it changes nothing the simulation or the queries see; it also leaves the order of
    /// the other bodies as it was, since none is taken out.
    /// </summary>
    private readonly Stack<JRigidBody> _spareStaticBodies = new();
    private Dictionary<PairKey, ContactRecord> _triggers = new();
    private Dictionary<PairKey, ContactRecord> _previousTriggers = new();
    private Dictionary<PairKey, ContactRecord> _contacts = new();
    private Dictionary<PairKey, ContactRecord> _previousContacts = new();
    // Made with room for the pairs of a built island (some hundreds, kept to twice the live ones and
    // 64 more), so the cache does not grow in play when a bot first walks where many triggers meet;
    // its capacity leaves the order of its entries as it was.
    private readonly Dictionary<PairKey, StaticOverlap> _staticOverlaps = new(1024);
    private int _stepCount;
    private int _staticEpoch;
    private int _staticOverlapsSeen;
    private readonly List<ContactEvent> _events = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<IDynamicTreeProxy> _queryCandidates = new();
    private readonly List<RaycastHit> _hitBuffer = new();
    private readonly List<Collider> _overlapBuffer = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _queryMask;
    private bool _queryTriggers;
    private int _nextId;
    private bool _attachmentsDirty;
    private bool _dirty;

    public PhysicsWorld()
    {
        _jitter.Gravity = new JVector(0f, -9.81f, 0f);
        _jitter.BroadPhaseFilter = new SolidPairFilter(this);
        _rayPre = RayPre;
        _rayPost = RayPost;
    }

    /// <summary>The physics of <paramref name="world"/>, added on first use.</summary>
    public static PhysicsWorld Of(World world) => world.TryGetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld());

    public Vector3 Gravity
    {
        get => _jitter.Gravity.ToNumerics();
        set => _jitter.Gravity = value.ToJ();
    }

    /// <summary>The underlying simulation, for diagnostics.</summary>
    internal JWorld Simulation => _jitter;

    public int ColliderCount => _colliders.Count;

    void IWorldSystem.FixedStep(float dt) => Step(dt);

    /// <summary>One fixed step of the simulation followed by the contact reports.</summary>
    public void Step(float dt)
    {
        _steps++;
        SyncColliders();
        // With no dynamic body there is nothing to solve: kinematic bodies are put where their
        // transforms say after the step anyway (PullBodies), static ones stay, and the contact reports
        // come from our own pair search. The solver's step has a fixed cost (it walks its whole pair
        // table every step, some tens of microseconds), so it is left out.
        var solve = AnyDynamicBody();
        PrepareBodies(dt);
        if (solve) _jitter.Step(dt, false);
        PullBodies();
        FindPairs();
        BuildEvents();
        Dispatch();
    }

    /// <summary>Pushes every changed transform into the simulation now (queries do this themselves).</summary>
    public void SyncTransforms()
    {
        SyncColliders();
        foreach (var rb in _bodies)
        {
            var t = rb.Transform;
            if (t.Version == rb.SyncedVersion) continue;
            var body = rb.Body!;
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            rb.SyncedVersion = t.Version;
        }
    }

    internal void MarkDirty() => _dirty = true;

    // ---------------------------------------------------------------- registration

    internal void Register(Collider c)
    {
        if (c.Physics == this) return;
        c.Physics = this;
        c.Id = ++_nextId;
        c.Attached = null;
        c.Shape = null;
        c.OwnBody = null;
        c.ShapeDirty = true;
        c.SyncedVersion = int.MinValue;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
        // A trigger copied from a template has its list of the static colliders around it made as it
        // joins, not at its first pair search in the step after; one built as such has it already.
        if (c.IsTrigger) c.StaticNeighbours ??= new List<Collider>(Collider.NeighbourRoom);
    }

    /// <summary>
    /// Takes the collider out of the simulation at once; its pairs end in the next step, which
    /// reports their exits. A collider enabled again counts as a new one (a fresh enter).
    /// </summary>
    internal void Unregister(Collider c)
    {
        if (c.Physics != this) return;
        Detach(c);
        var last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.RegistryIndex] = moved;
        moved.RegistryIndex = c.RegistryIndex;
        _colliders.RemoveAt(last);
        c.RegistryIndex = -1;
        c.Physics = null;
        c.Id = 0;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.Physics == this) return;
        rb.Physics = this;
        rb.RegistryIndex = _bodies.Count;
        _bodies.Add(rb);
        rb.InitBody(_jitter.CreateRigidBody());
        _attachmentsDirty = true;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Physics != this) return;
        foreach (var c in rb.Colliders)
        {
            if (c.Shape is not null) _byProxy.Remove(c.Shape);
            c.Shape = null;
            c.Attached = null;
            c.ShapeDirty = true;
        }
        rb.Colliders.Clear();
        var body = rb.Body!;
        rb.ReleaseBody();
        _jitter.Remove(body);
        var last = _bodies.Count - 1;
        var moved = _bodies[last];
        _bodies[rb.RegistryIndex] = moved;
        moved.RegistryIndex = rb.RegistryIndex;
        _bodies.RemoveAt(last);
        rb.RegistryIndex = -1;
        rb.Physics = null;
        _attachmentsDirty = true;
    }

    // ---------------------------------------------------------------- syncing

    private void SyncColliders()
    {
        var all = _attachmentsDirty || _dirty;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (all || c.ShapeDirty || c.ScalePending || c.SyncedVersion != c.Transform.Version || c.SourceChanged) SyncCollider(c);
        }
        _attachmentsDirty = false;
        _dirty = false;
    }

    private void SyncCollider(Collider c)
    {
        var t = c.Transform;
        var rb = FindAttached(c);
        if (rb != c.Attached)
        {
            Detach(c);
            c.Attached = rb;
            rb?.Colliders.Add(c);
            c.ShapeDirty = true;
        }

        var scale = Vector3.Abs(t.LossyScale);
        var worldCenter = t.TransformPoint(c.LocalCenter);
        var worldRotation = t.Rotation;
        Vector3 pos;
        Quaternion rot;
        if (rb is null)
        {
            pos = worldCenter;
            rot = worldRotation;
        }
        else
        {
            // Attached shapes sit in the body's frame, which is the rigid body's transform.
            var bodyT = rb.Transform;
            var inverse = Quaternion.Conjugate(bodyT.Rotation);
            pos = Vector3.Transform(worldCenter - bodyT.Position, inverse);
            rot = Quaternion.Normalize(inverse * worldRotation);
        }

        var scaleChanged = !Near(scale, c.BuiltScale);
        // A scale that changed within the last two steps is still moving: wait for it to hold
        // still (or to leave the band) before rebuilding.
        if (scaleChanged && c.HoldShapeWhileScaling && !c.ShapeDirty && !c.SourceChanged && WithinHold(scale, c.BuiltScale))
        {
            if (!Near(scale, c.HeldScale))
            {
                c.HeldScale = scale;
                c.HeldSince = _steps;
            }
            if (_steps - c.HeldSince < 2)
            {
                scaleChanged = false;
                c.ScalePending = true;
            }
            else c.ScalePending = false;
        }
        else c.ScalePending = false;
        var rebuild = c.ShapeDirty || c.SourceChanged || scaleChanged
            || (rb is not null && (!Near(pos, c.BuiltPosition) || !Near(rot, c.BuiltRotation)));
        if (rebuild) Rebuild(c, scale, pos, rot);
        else if (rb is null && c.OwnBody is not null && (pos != c.BuiltPosition || rot != c.BuiltRotation))
        {
            c.OwnBody.Position = pos.ToJ();
            c.OwnBody.Orientation = rot.ToJ();
            c.BuiltPosition = pos;
            c.BuiltRotation = rot;
            c.PoseStamp++;
            _staticEpoch++;
        }
        c.SyncedVersion = t.Version;
        c.ShapeDirty = false;
    }

    private void Rebuild(Collider c, Vector3 scale, Vector3 pos, Quaternion rot)
    {
        RemoveShape(c);
        c.PoseStamp++;
        _staticEpoch++;
        c.BuiltScale = scale;
        c.BuiltPosition = pos;
        c.BuiltRotation = rot;
        var shape = c.CreateShape(scale);
        if (shape is null)
        {
            if (c.OwnBody is not null)
            {
                ReleaseStaticBody(c.OwnBody);
                c.OwnBody = null;
            }
            return;
        }

        if (c.Attached is { } rb)
        {
            if (pos.LengthSquared() > 1e-12f || !Near(rot, Quaternion.Identity))
                shape = Offset(c, shape, pos, rot);
            rb.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.MassDirty = true;
        }
        else
        {
            var body = c.OwnBody;
            if (body is null)
            {
                body = TakeStaticBody();
                body.Tag = c;
                c.OwnBody = body;
            }
            body.Position = pos.ToJ();
            body.Orientation = rot.ToJ();
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.Shape = shape;
        _byProxy[shape] = c;
    }

    /// <summary>
    /// The shape placed in its body's frame. The collider's last wrapper is reused while it is out of
    /// the simulation and wraps the same shape: a piece that turns on its body gets a new pose, not a
    /// new wrapper.
    /// </summary>
    private static RigidBodyShape Offset(Collider c, RigidBodyShape shape, Vector3 pos, Quaternion rot)
    {
        var translation = pos.ToJ();
        var transformation = JMatrix.CreateFromQuaternion(rot.ToJ());
        if (c.LastOffsetShape is { RigidBody: null } last && last.OriginalShape == shape)
        {
            last.Translation = translation;
            last.Transformation = transformation;
            return last;
        }
        return c.LastOffsetShape = new TransformedShape(shape, translation, transformation);
    }

    private void RemoveShape(Collider c)
    {
        if (c.Shape is not { } shape) return;
        _byProxy.Remove(shape);
        if (c.OwnBody is not null) c.OwnBody.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        else if (c.Attached?.Body is { } body)
        {
            body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            c.Attached.MassDirty = true;
        }
        c.Shape = null;
    }

    private void Detach(Collider c)
    {
        RemoveShape(c);
        if (c.OwnBody is not null)
        {
            ReleaseStaticBody(c.OwnBody);
            c.OwnBody = null;
            _staticEpoch++;
        }
        c.Attached?.Colliders.Remove(c);
        c.Attached = null;
    }

    private JRigidBody TakeStaticBody()
    {
        if (_spareStaticBodies.TryPop(out var spare)) return spare;
        var body = _jitter.CreateRigidBody();
        body.MotionType = MotionType.Static;
        return body;
    }

    /// <summary>Keeps an emptied static body for the next static collider, or removes it when enough are kept.</summary>
    private void ReleaseStaticBody(JRigidBody body)
    {
        if (body.Shapes.Count > 0 || _spareStaticBodies.Count >= MaxSpareStaticBodies)
        {
            _jitter.Remove(body);
            return;
        }
        body.Tag = null;
        _spareStaticBodies.Push(body);
    }

    private Rigidbody? FindAttached(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody rb && rb.Physics == this) return rb;
        }
        return null;
    }

    private bool AnyDynamicBody()
    {
        for (var i = 0; i < _bodies.Count; i++)
            if (!_bodies[i].IsKinematic) return true;
        return false;
    }

    private void PrepareBodies(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.MassDirty)
            {
                SetMass(body, rb.Mass);
                rb.MassDirty = false;
            }

            if (rb.IsKinematic)
            {
                // Travel to where the transform (or MovePosition) says, so that contacts see a real velocity.
                var target = rb.PendingPosition ?? t.Position;
                var targetRotation = rb.PendingRotation ?? t.Rotation;
                var delta = target - body.Position.ToNumerics();
                if (delta.LengthSquared() > MaxKinematicTravel * MaxKinematicTravel)
                {
                    body.Position = target.ToJ();
                    body.Velocity = JVector.Zero;
                }
                else body.Velocity = (delta / dt).ToJ();
                if (!Near(body.Orientation.ToNumerics(), targetRotation)) body.Orientation = targetRotation.ToJ();
                rb.PreStepPosition = target;
                continue;
            }

            if (t.Version != rb.SyncedVersion)
            {
                // Someone moved the transform of a simulated body: it is placed there.
                body.Position = t.Position.ToJ();
                body.Orientation = t.Rotation.ToJ();
            }
            if (rb.PendingPosition is { } p) body.Position = p.ToJ();
            if (rb.PendingRotation is { } r) body.Orientation = r.ToJ();
            if (rb.PendingAcceleration != Vector3.Zero)
            {
                body.Velocity = (body.Velocity.ToNumerics() + rb.PendingAcceleration * dt).ToJ();
                rb.PendingAcceleration = Vector3.Zero;
            }
            rb.PreStepPosition = body.Position.ToNumerics();
        }
    }

    private static void SetMass(JRigidBody body, float mass)
    {
        try
        {
            body.SetMassInertia(mass);
        }
        catch (ArgumentException)
        {
            // Shapes without a usable inertia (all very thin): fall back to a point-like body.
            var inertia = JSymmetricMatrix.Identity;
            body.SetMassInertia(in inertia, mass, false);
        }
    }

    private void PullBodies()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            var moved = rb.PendingPosition is not null || rb.PendingRotation is not null;
            rb.PendingPosition = null;
            rb.PendingRotation = null;

            if (rb.IsKinematic)
            {
                var target = rb.PreStepPosition;
                if ((body.Position.ToNumerics() - target).LengthSquared() > 1e-10f) body.Position = target.ToJ();
                if (moved) t.SetPositionAndRotation(target, body.Orientation.ToNumerics());
                rb.SyncedVersion = t.Version;
                continue;
            }

            var pos = body.Position.ToNumerics();
            var locks = rb.Constraints & RigidbodyConstraints.FreezePosition;
            if (locks != 0)
            {
                // The solver honours the locks, but position correction may still nudge a locked axis.
                var pre = rb.PreStepPosition;
                var held = pos;
                if ((locks & RigidbodyConstraints.FreezePositionX) != 0) held.X = pre.X;
                if ((locks & RigidbodyConstraints.FreezePositionY) != 0) held.Y = pre.Y;
                if ((locks & RigidbodyConstraints.FreezePositionZ) != 0) held.Z = pre.Z;
                if (held != pos)
                {
                    body.Position = held.ToJ();
                    pos = held;
                }
            }
            if (body.IsActive || moved || t.Version != rb.SyncedVersion)
                t.SetPositionAndRotation(pos, body.Orientation.ToNumerics());
            rb.SyncedVersion = t.Version;
        }
    }

    // ---------------------------------------------------------------- pairs and events

    private void FindPairs()
    {
        _stepCount++;
        _staticOverlapsSeen = 0;
        (_previousTriggers, _triggers) = (_triggers, _previousTriggers);
        (_previousContacts, _contacts) = (_contacts, _previousContacts);
        _triggers.Clear();
        _contacts.Clear();
        var tree = _jitter.DynamicTree;

        // Static triggers against the static colliders around them; that neighbourhood only changes
        // when some static collider does, so it is looked up again only then.
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!c.IsTrigger || c.Shape is not { } shape || c.OwnBody is null) continue;
            var neighbours = c.StaticNeighbours ??= new List<Collider>(Collider.NeighbourRoom);
            if (c.NeighboursEpoch != _staticEpoch)
            {
                neighbours.Clear();
                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                tree.Query(_candidates, in box);
                foreach (var proxy in _candidates)
                    if (_byProxy.TryGetValue(proxy, out var other) && other != c && other.OwnBody is not null) neighbours.Add(other);
                c.NeighboursEpoch = _staticEpoch;
            }
            foreach (var other in neighbours)
            {
                if (other.Shape is null) continue;
                var key = PairKey.Of(c.Id, other.Id);
                if (_triggers.ContainsKey(key)) continue;
                if (CachedStaticOverlap(key, c, other)) _triggers[key] = Record(key, c, other, Vector3.Zero, Vector3.Zero);
            }
        }
        TrimStaticOverlaps();

        // Everything a rigid body carries against whatever its box touches, moving, sleeping or
        // static: triggers on either side make a trigger pair, two solids a contact.
        foreach (var rb in _bodies)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.Shape is not { } shape) continue;
                var bounds = shape.WorldBoundingBox;
                var margin = new JVector(ContactOffset);
                var box = new JBoundingBox(bounds.Min - margin, bounds.Max + margin);
                _candidates.Clear();
                tree.Query(_candidates, in box);
                foreach (var proxy in _candidates)
                {
                    if (!_byProxy.TryGetValue(proxy, out var other) || other.Attached == rb) continue;
                    var key = PairKey.Of(c.Id, other.Id);
                    if (c.IsTrigger || other.IsTrigger)
                    {
                        if (_triggers.ContainsKey(key) || !Overlap(shape, other.Shape!)) continue;
                        _triggers[key] = Record(key, c, other, Vector3.Zero, Vector3.Zero);
                    }
                    else
                    {
                        if (_contacts.ContainsKey(key)) continue;
                        // Two kinematic bodies pass through each other and report nothing, as on the
                        // platforms we follow; a crowd of bots standing in one another would otherwise
                        // pay a deep penetration query per pair every step.
                        if (rb.IsKinematic && other.Attached is { IsKinematic: true }) continue;
                        if (!Touch(shape, other.Shape!, out var point, out var normalTowardsC)) continue;
                        _contacts[key] = Record(key, c, other, point, normalTowardsC);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Two static colliders that have not moved keep their last answer: a trigger volume full of
    /// static blocks would otherwise repeat the same exact tests every step.
    /// </summary>
    private bool CachedStaticOverlap(PairKey key, Collider a, Collider b)
    {
        var (low, high) = key.Low == a.Id ? (a, b) : (b, a);
        ref var entry = ref CollectionsMarshal.GetValueRefOrAddDefault(_staticOverlaps, key, out var exists);
        if (!exists || entry.LowStamp != low.PoseStamp || entry.HighStamp != high.PoseStamp)
        {
            entry.LowStamp = low.PoseStamp;
            entry.HighStamp = high.PoseStamp;
            entry.Overlap = Overlap(a.Shape!, b.Shape!);
        }
        entry.LastStep = _stepCount;
        _staticOverlapsSeen++;
        return entry.Overlap;
    }

    /// <summary>Drops cached static pairs that were not looked at this step, once they outnumber the live ones.</summary>
    private void TrimStaticOverlaps()
    {
        if (_staticOverlaps.Count <= 2 * _staticOverlapsSeen + 64) return;
        foreach (var (key, entry) in _staticOverlaps)
            if (entry.LastStep != _stepCount) _staticOverlaps.Remove(key);
    }

    private struct StaticOverlap
    {
        public int LowStamp;
        public int HighStamp;
        public bool Overlap;
        public int LastStep;
    }

    private static ContactRecord Record(PairKey key, Collider c, Collider other, Vector3 point, Vector3 normalTowardsC) =>
        key.Low == c.Id
            ? new ContactRecord(c, c.Attached, other, other.Attached, point, normalTowardsC)
            : new ContactRecord(other, other.Attached, c, c.Attached, point, -normalTowardsC);

    private static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var posA = bodyA.Position;
        var posB = bodyB.Position;
        var rotA = bodyA.Orientation;
        var rotB = bodyB.Orientation;
        return NarrowPhase.Overlap(in a, in b, in rotA, in rotB, in posA, in posB);
    }

    private static bool Touch(RigidBodyShape a, RigidBodyShape b, out Vector3 point, out Vector3 normalTowardsA)
    {
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var posA = bodyA.Position;
        var posB = bodyB.Position;
        var rotA = bodyA.Orientation;
        var rotB = bodyB.Orientation;
        var ok = NarrowPhase.Collision(in a, in b, in rotA, in rotB, in posA, in posB,
            out var pointA, out var pointB, out var normal, out var penetration);
        if (!ok || penetration < -ContactOffset)
        {
            point = default;
            normalTowardsA = default;
            return false;
        }
        point = ((pointA + pointB) * 0.5f).ToNumerics();
        // The library's normal runs from A towards B.
        normalTowardsA = -normal.ToNumerics();
        return true;
    }

    private void BuildEvents()
    {
        _events.Clear();
        // Exits first: a collider switched off and on again within a frame leaves before it re-enters.
        foreach (var (key, rec) in _previousTriggers)
            if (!_triggers.ContainsKey(key)) AddPair(ContactPhase.TriggerExit, rec);
        foreach (var (key, rec) in _previousContacts)
            if (!_contacts.ContainsKey(key)) AddPair(ContactPhase.CollisionExit, rec);
        foreach (var (key, rec) in _triggers)
            AddPair(_previousTriggers.ContainsKey(key) ? ContactPhase.TriggerStay : ContactPhase.TriggerEnter, rec);
        foreach (var (key, rec) in _contacts)
            AddPair(_previousContacts.ContainsKey(key) ? ContactPhase.CollisionStay : ContactPhase.CollisionEnter, rec);
    }

    private void AddPair(ContactPhase phase, in ContactRecord rec)
    {
        _events.Add(new ContactEvent(phase, rec.Low, rec.LowBody, rec.High, rec.HighBody, rec.Point, rec.NormalOnLow));
        _events.Add(new ContactEvent(phase, rec.High, rec.HighBody, rec.Low, rec.LowBody, rec.Point, -rec.NormalOnLow));
    }

    private void Dispatch()
    {
        for (var i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var own = e.Self.GameObject;
            Deliver(own, e);
            if (e.SelfBody is { } body && body.GameObject != own) Deliver(body.GameObject, e);
        }
    }

    private static void Deliver(GameObject go, in ContactEvent e)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) return;
            var component = components[i];
            if (component.IsDestroyed) continue;
            switch (e.Phase)
            {
                case ContactPhase.TriggerEnter when component is ITriggerListener l: l.OnTriggerEnter(e.Other); break;
                case ContactPhase.TriggerStay when component is ITriggerListener l: l.OnTriggerStay(e.Other); break;
                case ContactPhase.TriggerExit when component is ITriggerListener l: l.OnTriggerExit(e.Other); break;
                case ContactPhase.CollisionEnter when component is ICollisionListener l: l.OnCollisionEnter(ToCollision(e)); break;
                case ContactPhase.CollisionStay when component is ICollisionListener l: l.OnCollisionStay(ToCollision(e)); break;
                case ContactPhase.CollisionExit when component is ICollisionListener l: l.OnCollisionExit(ToCollision(e)); break;
            }
        }
    }

    private static Collision ToCollision(in ContactEvent e) => new(e.Other, e.OtherBody, e.Point, e.Normal);

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> along the ray, up to <paramref name="maxDistance"/>.
    /// Colliders that contain the origin are not hit; triggers only with <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, bool hitTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0)) return false;
        var dir = direction / length;
        SyncTransforms();
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        var tree = _jitter.DynamicTree;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is null || !_byProxy.TryGetValue(proxy, out var collider)) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, bool hitTriggers = false) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, bool hitTriggers = false)
    {
        _hitBuffer.Clear();
        RaycastAll(origin, direction, _hitBuffer, maxDistance, layerMask, hitTriggers);
        return _hitBuffer.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit along the ray, nearest first.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, bool hitTriggers = false)
    {
        results.Clear();
        var length = direction.Length();
        if (length < 1e-12f || !(maxDistance > 0)) return 0;
        var dir = direction / length;
        SyncTransforms();
        var o = origin.ToJ();
        var d = dir.ToJ();
        _queryCandidates.Clear();
        _jitter.DynamicTree.Query(_queryCandidates, in o, in d);
        foreach (var proxy in _queryCandidates)
        {
            if (!_byProxy.TryGetValue(proxy, out var c) || !Accepts(c, layerMask, hitTriggers)) continue;
            var shape = c.Shape!;
            if (!shape.RayCast(in o, in d, out var normal, out var lambda)) continue;
            if (normal.LengthSquared() == 0 || lambda > maxDistance) continue;
            results.Add(new RaycastHit(c, origin + dir * lambda, normal.ToNumerics(), lambda));
        }
        results.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return results.Count;
    }

    /// <summary>Colliders on <paramref name="layerMask"/> that overlap the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllLayers, bool hitTriggers = true)
    {
        _overlapBuffer.Clear();
        OverlapSphere(center, radius, _overlapBuffer, layerMask, hitTriggers);
        return _overlapBuffer.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the sphere.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllLayers, bool hitTriggers = true)
    {
        results.Clear();
        SyncTransforms();
        var r = MathF.Max(radius, 0f);
        var c0 = center.ToJ();
        var box = new JBoundingBox(c0 - new JVector(r), c0 + new JVector(r));
        _queryCandidates.Clear();
        _jitter.DynamicTree.Query(_queryCandidates, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(r, 1e-6f));
        var identity = JQuaternion.Identity;
        foreach (var proxy in _queryCandidates)
        {
            if (!_byProxy.TryGetValue(proxy, out var c) || !Accepts(c, layerMask, hitTriggers)) continue;
            var shape = c.Shape!;
            var body = shape.RigidBody;
            var pos = body.Position;
            var rot = body.Orientation;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in rot, in c0, in pos)) results.Add(c);
        }
        return results.Count;
    }

    private static bool Accepts(Collider c, int layerMask, bool hitTriggers)
    {
        var layer = c.GameObject.Layer;
        if ((uint)layer >= Layers.Count || (layerMask & (1 << layer)) == 0) return false;
        return hitTriggers || !c.IsTrigger;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        _byProxy.TryGetValue(proxy, out var c) && Accepts(c, _queryMask, _queryTriggers);

    // A zero normal means the ray starts inside the shape; such colliders are not hit.
    private bool RayPost(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0;

    private long _steps;

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Each axis within a quarter of the built scale: the size of a punch, not of a growth.</summary>
    private static bool WithinHold(Vector3 scale, Vector3 built) =>
        MathF.Abs(scale.X - built.X) <= 0.25f * MathF.Abs(built.X)
        && MathF.Abs(scale.Y - built.Y) <= 0.25f * MathF.Abs(built.Y)
        && MathF.Abs(scale.Z - built.Z) <= 0.25f * MathF.Abs(built.Z);

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    public void Dispose() => _jitter.Dispose();

    /// <summary>Keeps triggers, and colliders we do not know, away from the solver.</summary>
    private sealed class SolidPairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            owner._byProxy.TryGetValue(proxyA, out var a) && owner._byProxy.TryGetValue(proxyB, out var b)
            && !a.IsTrigger && !b.IsTrigger;
    }
}
