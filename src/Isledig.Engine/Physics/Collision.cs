using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Physics;

/// <summary>
/// One contact as seen from one side: <see cref="Collider"/> is the other collider, <see cref="Normal"/>
/// points from the other collider towards the receiving one. On exit the point and normal are the
/// last ones seen while touching.
/// </summary>
public readonly record struct Collision(Collider Collider, Rigidbody? Rigidbody, Vector3 Point, Vector3 Normal)
{
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Rigidbody?.Transform ?? Collider.Transform;
}
