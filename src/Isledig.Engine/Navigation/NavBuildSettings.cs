namespace Isledig.Engine.Navigation;

/// <summary>Parameters of one surface bake.</summary>
/// <param name="CellSize">Edge of a square grid cell in world units.</param>
/// <param name="AgentRadius">Walkable cells keep at least this clearance from edges and obstacles.</param>
/// <param name="AgentHeight">Obstacles below this height above the ground block the cell.</param>
/// <param name="MaxSlope">Steepest walkable face, in degrees.</param>
/// <param name="StepHeight">Largest height difference between neighbouring cells that an agent walks over.</param>
public readonly record struct NavBuildSettings(
    float CellSize = 0.25f,
    float AgentRadius = 0.4f,
    float AgentHeight = 2f,
    float MaxSlope = 45f,
    float StepHeight = 0.4f)
{
    public static NavBuildSettings Default => new(CellSize: 0.25f);
}
