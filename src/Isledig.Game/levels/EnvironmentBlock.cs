using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Levels;

/// <summary>What a layout needs of a block: its size, which is also its step in a line.</summary>
public interface ILevelBlock
{
    Vector3 Size { get; }
}

/// <summary>One block of a block-layout level.</summary>
public class EnvironmentBlock : Component, ILevelBlock
{
    public Vector3 size;

    public Vector3 Size => size;

    /// <summary>Copies a block template and fills the copy's receivers in its own container.</summary>
    public delegate EnvironmentBlock Factory(GameObject template);
}
