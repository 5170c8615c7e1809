using Isledig.Engine.Scenes;

namespace Isledig.Game.Bots;

/// <summary>Where the elevator is; a scene load always starts it at the top.</summary>
public enum LiftStatus
{
    Top = 0,
    Down = 1,
    Lifting = 2,
}

/// <summary>
/// The elevator's detector as the bot and the elevator see it: the bot's waiting state watches
/// <see cref="Status"/> to know when a ride is over; the elevator listens to the two ride
/// requests, whose argument is the object of the bot to carry, and moves <see cref="LiftObject"/>.
/// </summary>
public interface ILiftable
{
    LiftStatus Status { get; set; }
    /// <summary>The platform that moves.</summary>
    Transform LiftObject { get; }
    event EventHandler<GameObject>? OnMoveDown;
    event EventHandler<GameObject>? OnMoveUp;
}
