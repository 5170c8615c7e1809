namespace Isledig.Engine.Physics;

/// <summary>
/// A component that hears about solid contacts, delivered like <see cref="ITriggerListener"/>:
/// for the colliders of its own object and of the rigid body on its object.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision) { }
    void OnCollisionStay(Collision collision) { }
    void OnCollisionExit(Collision collision) { }
}
