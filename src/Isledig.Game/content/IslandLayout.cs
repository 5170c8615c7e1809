using System.Numerics;

namespace Isledig.Game.Content;

/// <summary>The authored shape of one island: its size, its scenery and where the boat moors.</summary>
public sealed record IslandLayout
{
    public required string SceneName { get; init; }
    public required int Seed { get; init; }
    /// <summary>Half extents of the island's grass and sand, in units (x, z).</summary>
    public Vector2 HalfSize { get; init; } = new(11, 9);
    public int SandWidth { get; init; } = 2;
    public int Trees { get; init; } = 6;
    public int Rocks { get; init; } = 4;
    /// <summary>Where the boat moors, in island space (west side, facing the island).</summary>
    public Vector3 BoatTarget { get; init; } = new(-15, 0, 0);
    /// <summary>Where the bot steps ashore, in island space.</summary>
    public Vector3 BotStart { get; init; } = new(-10, 1, 0);
    /// <summary>Ground kept free of scenery (where the game places its own objects), in island space (x, z, radius).</summary>
    public Vector3[] Clearings { get; init; } = [];
    /// <summary>The pixel heaps standing on the island.</summary>
    public HeapLayout[] Heaps { get; init; } = [];
    /// <summary>The factory blocks, each behind its construction site.</summary>
    public FactoryBlockLayout[] FactoryBlocks { get; init; } = [];
    /// <summary>The island's mine in its hillside; none for an island without one.</summary>
    public MineLayout? Mine { get; init; }
}
