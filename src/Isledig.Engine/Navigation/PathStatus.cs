namespace Isledig.Engine.Navigation;

/// <summary>How far a computed path gets towards its target.</summary>
public enum PathStatus
{
    /// <summary>The path ends at the target (or at its nearest point on the surface, within the destination tolerance).</summary>
    Complete,
    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is not on the surface.</summary>
    Invalid,
}
