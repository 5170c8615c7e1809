namespace Isledig.Engine.Physics;

/// <summary>
/// A component that hears about trigger volumes: it gets the calls for every collider of its own
/// object and, on a rigid body's object, for every collider attached to that body.
/// <paramref name="other"/> is always the collider on the far side of the pair.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other) { }
    void OnTriggerStay(Collider other) { }
    void OnTriggerExit(Collider other) { }
}
