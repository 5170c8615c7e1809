using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;

namespace Isledig.Game.Foundation;

/// <summary>An authored scale punch, shared by decorations, the dome's stand and counters.</summary>
public sealed class PunchFactor
{
    public Vector3 PunchForce = new(0.2f);
    public float Duration = 0.3f;
    public int PunchCount = 6;
    public float Elasticy = 1f;

    /// <summary>Plays the punch on <paramref name="transform"/>; <c>DoKill</c> on the transform stops it.</summary>
    public void DoPunch(Transform transform) => transform.PlayPunchScale(PunchForce, Duration, PunchCount, Elasticy);
}
