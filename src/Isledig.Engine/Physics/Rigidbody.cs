using System.Numerics;
using Isledig.Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Isledig.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders of its tree that have no nearer rigid body) a simulated body.
/// A dynamic body is moved by the simulation and writes its pose back to the transform after each
/// fixed step; a kinematic body follows its transform (whoever moves it) and pushes dynamic bodies
/// on its way. Moving the transform of a dynamic body teleports it at the next step.
/// </summary>
public sealed class Rigidbody : Component
{
    [Authored] private float _mass = 1f;
    [Authored] private bool _isKinematic;
    [Authored] private bool _useGravity = true;
    [Authored] private RigidbodyConstraints _constraints;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Working state owned by the physics world.
    internal PhysicsWorld? Physics;
    internal JRigidBody? Body;
    internal int RegistryIndex = -1;
    internal readonly List<Collider> Colliders = new();
    internal int SyncedVersion = int.MinValue;
    internal bool MassDirty = true;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;
    internal Vector3 PendingAcceleration;
    internal Vector3 PreStepPosition;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            MassDirty = true;
        }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ApplySettings();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            ApplySettings();
        }
    }

    /// <summary>Axis locks, in world space. A kinematic body ignores them (its transform decides).</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            ApplySettings();
        }
    }

    public Vector3 Velocity
    {
        get => Body?.Velocity.ToNumerics() ?? _velocity;
        set
        {
            _velocity = value;
            if (Body is not null && !_isKinematic) Body.Velocity = value.ToJ();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity.ToNumerics() ?? _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is not null && !_isKinematic) Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The simulated position (the transform's until the body is live).</summary>
    public Vector3 Position => Body?.Position.ToNumerics() ?? Transform.Position;

    public Quaternion Rotation => Body?.Orientation.ToNumerics() ?? Transform.Rotation;

    public bool IsSleeping => Body is { IsActive: false };

    /// <summary>The colliders this body carries.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    /// <summary>
    /// Moves the body in the next fixed step: a kinematic body travels there (pushing what is in the way),
    /// a dynamic body is placed there. The transform follows after the step.
    /// </summary>
    public void MovePosition(Vector3 position) => PendingPosition = position;

    public void MoveRotation(Quaternion rotation) => PendingRotation = Quaternion.Normalize(rotation);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        WakeUp();
    }

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    protected override void OnEnable() => PhysicsWorld.Of(World).Register(this);

    protected override void OnDisable() => Physics?.Unregister(this);

    /// <summary>Pushes the kinematic flag, gravity and locks into the simulated body.</summary>
    internal void ApplySettings()
    {
        var body = Body;
        if (body is null) return;
        if (_isKinematic)
        {
            if (body.MotionType != MotionType.Kinematic) body.MotionType = MotionType.Kinematic;
            body.AllowedMotion = MotionAxes.All;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            if (body.MotionType != MotionType.Dynamic) body.MotionType = MotionType.Dynamic;
            body.AllowedMotion = AllowedMotion(_constraints);
        }
        body.AffectedByGravity = _useGravity;
    }

    /// <summary>Seeds a freshly created body with the values set before it existed.</summary>
    internal void InitBody(JRigidBody body)
    {
        Body = body;
        body.Tag = this;
        body.Position = Transform.Position.ToJ();
        body.Orientation = Transform.Rotation.ToJ();
        ApplySettings();
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
        MassDirty = true;
        SyncedVersion = Transform.Version;
    }

    /// <summary>Keeps the last simulated velocities so a re-enabled body carries on.</summary>
    internal void ReleaseBody()
    {
        if (Body is not null)
        {
            _velocity = Body.Velocity.ToNumerics();
            _angularVelocity = Body.AngularVelocity.ToNumerics();
        }
        Body = null;
    }

    internal static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }
}
