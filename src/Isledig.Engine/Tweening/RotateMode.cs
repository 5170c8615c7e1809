namespace Isledig.Engine.Tweening;

/// <summary>How a rotation tween reads its Euler target.</summary>
public enum RotateMode
{
    /// <summary>Turns to the target orientation the shortest way (never more than 180°).</summary>
    Fast,
    /// <summary>Interpolates the Euler angles literally, so 0 → 720 spins twice.</summary>
    FastBeyond360,
    /// <summary>Adds the angles about the world axes to the rotation at start.</summary>
    WorldAxisAdd,
    /// <summary>Adds the angles about the object's own axes to the rotation at start.</summary>
    LocalAxisAdd,
}
