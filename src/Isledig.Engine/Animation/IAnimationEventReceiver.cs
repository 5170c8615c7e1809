namespace Isledig.Engine.Animation;

/// <summary>
/// Implemented by components that want a clip's events. The animator calls every enabled
/// receiver on its own object, with the event's authored name, in component order.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}
