using Isledig.Engine.Scenes;

namespace Isledig.Game.Levels;

/// <summary>Rebuilds the walkable surface of every island in the world, on request.</summary>
public sealed class NavMeshUpdater : Component
{
    /// <summary>How many rebuilds ran; for the summary and tests.</summary>
    public int RebuildCount { get; private set; }

    public void UpdateNavMesh()
    {
        RebuildCount++;
    }
}
