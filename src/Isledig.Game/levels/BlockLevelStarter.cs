using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Levels;

/// <summary>
/// Does for a block-layout level what an island scene's load does: once its blocks stand in place,
/// the walkable surface is rebuilt over them and the level is announced as loaded, so the boat sails
/// to the control points of the block that carries this and the bot walks ashore.
/// </summary>
public sealed class BlockLevelStarter : Component
{
    [Receive] private NavMeshUpdater _navMeshUpdater = null!;
    [Receive] private IEnvironmentStatus _environmentStatus = null!;

    private bool _announced;

    /// <summary>Announced on the first frame rather than at first activation, so the boat is listening.</summary>
    protected override void Update()
    {
        if (_announced) return;
        _announced = true;
        _navMeshUpdater.UpdateNavMesh();
        _environmentStatus.LoadEnvironmentCall();
    }
}
