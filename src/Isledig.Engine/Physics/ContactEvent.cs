using System.Numerics;

namespace Isledig.Engine.Physics;

internal enum ContactPhase { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit }

/// <summary>One call to make to the listeners of <see cref="Self"/> (and of its body).</summary>
internal readonly record struct ContactEvent(
    ContactPhase Phase, Collider Self, Rigidbody? SelfBody, Collider Other, Rigidbody? OtherBody, Vector3 Point, Vector3 Normal);
