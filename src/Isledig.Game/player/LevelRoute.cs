using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Game.Environments;

namespace Isledig.Game.Player;

/// <summary>
/// The way between an island and its mine below: the two levels walk on surfaces that meet only
/// in the lift, so a walk from one level to a point on the other leads to the lift's platform,
/// where the bot stands still to be carried. For anyone who steers the bot (the autoplayer, a guide).
/// </summary>
public static class LevelRoute
{
    /// <summary>How close to the platform's middle the bot stands to be carried.</summary>
    public const float StandRadius = 0.25f;

    /// <summary>The lift of the island nearest <paramref name="near"/> (several islands are loaded while the boat sails).</summary>
    public static ElevatorService? LiftNear(World world, Vector3 near)
    {
        ElevatorService? best = null;
        var bestDistance = float.MaxValue;
        foreach (var lift in Lifts.Of(world).All)
        {
            if (lift.IsDestroyed || !lift.GameObject.ActiveInHierarchy) continue;
            var d = MathF.Abs(lift.Transform.Position.X - near.X);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = lift;
        }
        return best;
    }

    /// <summary>Whether a point lies on the lift's lower level.</summary>
    public static bool IsBelow(ElevatorService lift, Vector3 point) =>
        point.Y < (lift.UpPoint.Position.Y + lift.DownPoint.Position.Y) / 2;

    /// <summary>The point to head for on the way to <paramref name="to"/>: the lift's platform when it lies on the other level.</summary>
    public static Vector3 NextStop(World world, Vector3 from, Vector3 to) =>
        Crossing(LiftNear(world, from), from, to) ?? to;

    /// <summary>
    /// Where to walk first on the way from <paramref name="from"/> to <paramref name="to"/>: the
    /// platform's place on the bot's level when the two points lie on different levels of the same
    /// lift, else none (the way is a plain walk).
    /// </summary>
    public static Vector3? Crossing(ElevatorService? lift, Vector3 from, Vector3 to)
    {
        if (lift is null) return null;
        // Far off along x is another island's business.
        if (MathF.Abs(to.X - lift.Transform.Position.X) > 40f) return null;
        var below = IsBelow(lift, from);
        if (below == IsBelow(lift, to)) return null;
        return (below ? lift.DownPoint : lift.UpPoint).Position;
    }
}
