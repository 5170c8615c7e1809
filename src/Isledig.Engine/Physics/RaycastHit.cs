using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Physics;

/// <summary>Where a ray met a collider. <see cref="Transform"/> is the rigid body's when there is one.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}
