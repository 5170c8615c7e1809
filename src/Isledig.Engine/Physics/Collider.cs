using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isledig.Engine.Physics;

/// <summary>
/// Base of the collision shapes. A collider belongs to the nearest enabled <see cref="Rigidbody"/>
/// among its object and its parents; without one it is static, and follows its transform whenever
/// the transform changes. Shapes are scaled by the transform's lossy scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Smallest size of a shape side, so that flat or zero-sized colliders stay valid shapes.</summary>
    internal const float MinExtent = 1e-3f;

    [Authored] private bool _isTrigger;

    // Working state owned by the physics world.
    internal PhysicsWorld? Physics;
    internal int Id;
    internal int RegistryIndex = -1;
    internal RigidBodyShape? Shape;
    /// <summary>The last wrapper that placed the shape in its rigid body's frame, kept for the next rebuild.</summary>
    internal TransformedShape? LastOffsetShape;
    internal JRigidBody? OwnBody;
    internal Rigidbody? Attached;
    internal int SyncedVersion = int.MinValue;
    internal bool ShapeDirty = true;
    /// <summary>Bumped whenever the simulated shape or its pose changes; lets static pairs reuse their last test.</summary>
    internal int PoseStamp;
    internal List<Collider>? StaticNeighbours;
    internal int NeighboursEpoch = -1;
    internal Vector3 BuiltScale;
    /// <summary>A scale change is waiting for the scale to settle before the shape is rebuilt.</summary>
    internal bool ScalePending;
    /// <summary>The scale last seen while holding, and the physics step it was first seen at.</summary>
    internal Vector3 HeldScale;
    internal long HeldSince;
    internal Vector3 BuiltPosition;
    internal Quaternion BuiltRotation;

    /// <summary>
    /// While the scale is animating by a little (a punch on a hit), keep the shape built at the
    /// last settled scale and rebuild once the scale holds still: a hull made anew every frame of
    /// a short wobble costs far more than the wobble is worth. Off by default.
    /// </summary>
    public bool HoldShapeWhileScaling { get; set; }

    /// <summary>A trigger reports overlaps and never pushes or is pushed.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            // Its list of the static colliders around it is made with the trigger, which for the
            // island's own is as the island is built, not when a finished site first shows it.
            if (value) StaticNeighbours ??= new List<Collider>(NeighbourRoom);
        }
    }

    internal const int NeighbourRoom = 4;

    /// <summary>The rigid body that moves this collider, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Physics is not null ? Attached : FindRigidbodyInParents();

    /// <summary>World-space box around the collider, from its transform.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var half = LocalHalfExtents * Vector3.Abs(t.LossyScale);
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
            var extents = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Bounds(t.TransformPoint(LocalCenter), extents);
        }
    }

    /// <summary>Centre of the shape in the object's local space (unscaled).</summary>
    internal abstract Vector3 LocalCenter { get; }

    /// <summary>Half size of the shape's local box (unscaled).</summary>
    internal abstract Vector3 LocalHalfExtents { get; }

    /// <summary>True when something the shape was built from changed behind the collider's back.</summary>
    internal virtual bool SourceChanged => false;

    /// <summary>Builds the shape centred on <see cref="LocalCenter"/> for a positive scale; null when there is nothing to collide with.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    /// <summary>Call when a value that shapes the collider changes.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        Physics?.MarkDirty();
    }

    protected override void OnEnable() => PhysicsWorld.Of(World).Register(this);

    protected override void OnDisable() => Physics?.Unregister(this);

    private Rigidbody? FindRigidbodyInParents()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is { Enabled: true }) return rb;
        }
        return null;
    }

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), MinExtent);
}
