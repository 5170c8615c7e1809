using System.Numerics;
using Isledig.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Isledig.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 _center;
    [Authored] private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkShapeDirty(); }
    }

    internal override Vector3 LocalCenter => _center;
    internal override Vector3 LocalHalfExtents => Vector3.Abs(_size) * 0.5f;

    /// <summary>The last box built, handed out again while it is out of the simulation and the same size: a block that grows back gets its old box.</summary>
    private BoxShape? _lastShape;
    private Vector3 _lastShapeSize;

    /// <summary>
    /// Builds the box for the object's present scale ahead of its joining the simulation, so that a
    /// collider switched on later in play finds it made. Nothing changes in the simulation.
    /// </summary>
    public void PrepareShape() => CreateShape(Vector3.Abs(Transform.LossyScale));

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = _size * scale;
        var size = new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z));
        if (_lastShape is { RigidBody: null } last && size == _lastShapeSize) return last;
        _lastShape = new BoxShape(size.X, size.Y, size.Z);
        _lastShapeSize = size;
        return _lastShape;
    }
}
