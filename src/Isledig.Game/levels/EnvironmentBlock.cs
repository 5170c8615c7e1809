using Isledig.Engine.Scenes;

namespace Isledig.Game.Levels;

/// <summary>One block of a block-layout level.</summary>
public class EnvironmentBlock : Component
{
    /// <summary>Copies a block template and fills the copy's receivers in its own container.</summary>
    public delegate EnvironmentBlock Factory(GameObject template);
}

/// <summary>Picks the layout behaviour of a block-layout level kind.</summary>
public static class BlockLayouts
{
    public static ICreateLevelBehaviour CreateBehaviourFactory(LevelType type, EnvironmentBlock.Factory factory, World world) =>
        throw new NotSupportedException($"Block layouts of kind {type} are not part of the island game yet.");
}
