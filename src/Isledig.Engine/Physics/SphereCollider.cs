/*
 * Keeps a sphere's centre and radius and builds a physics shape from them on request; both setters
 * call MarkShapeDirty, so code that writes the fields directly must do the same.
 */
using System.Numerics;
using Isledig.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Isledig.Engine.Physics;

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private Vector3 _center;
    [Authored] private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkShapeDirty(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkShapeDirty(); }
    }

    internal override Vector3 LocalCenter => _center;
    internal override Vector3 LocalHalfExtents => new(MathF.Abs(_radius));

    /// <summary>
    /// Only the radius goes into the shape; LocalCenter reports the centre. Radius 0.5 at scale (1,
    /// 3, 2) gives 1.5.
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 scale) =>
        new SphereShape(Positive(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}
