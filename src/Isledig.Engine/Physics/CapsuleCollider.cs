using System.Numerics;
using Isledig.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace Isledig.Engine.Physics;

/// <summary>
/// A capsule standing along the local y axis. <see cref="Height"/> is end to end, caps included;
/// a height under two radii is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private Vector3 _center;
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;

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

    public float Height
    {
        get => _height;
        set { _height = value; MarkShapeDirty(); }
    }

    internal override Vector3 LocalCenter => _center;

    internal override Vector3 LocalHalfExtents
    {
        get
        {
            var r = MathF.Abs(_radius);
            return new Vector3(r, MathF.Max(r, MathF.Abs(_height) * 0.5f), r);
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var r = Positive(_radius * MathF.Max(scale.X, scale.Z));
        var h = MathF.Abs(_height) * scale.Y;
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}
