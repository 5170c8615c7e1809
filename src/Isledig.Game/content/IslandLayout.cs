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
    /// <summary>Where the exit station stands, in island space (x, z); by the landing, so the walk to the boat is short.</summary>
    public Vector2? ExitStation { get; init; }
    /// <summary>The shop, behind its construction site; none for an island without one.</summary>
    public ShopLayout? Shop { get; init; }
    /// <summary>The expanders that grow the island, with the ground, islets and bridges they bring.</summary>
    public ExpanderLayout[] Expanders { get; init; } = [];
    /// <summary>The worker house, behind its construction site; none for an island without one.</summary>
    public WorkerHouseLayout? WorkerHouse { get; init; }
}

/// <summary>A building behind a construction site: the site's id, place (island space x, z) and what it needs.</summary>
public abstract record ServiceBlockLayout
{
    public required int Id { get; init; }
    public required Vector2 Position { get; init; }
    public required Pixels.PixelType SiteKind { get; init; }
    public int SiteCount { get; init; } = 10;
    public bool VisibleOnStart { get; init; }
    /// <summary>The site shown once this one is done (0 for none).</summary>
    public int RevealsId { get; init; }
}

/// <summary>The shop: its price lists and the capacity one purchase adds.</summary>
public sealed record ShopLayout : ServiceBlockLayout
{
    /// <summary>One price per equipment step after the first item; the last entry closes the list and is never charged.</summary>
    public required int[] EquipmentPrices { get; init; }
    /// <summary>One price per capacity step; the last entry closes the list and is never charged.</summary>
    public required int[] CapacityPrices { get; init; }
    public int CapacityStep { get; init; } = 5;
}

/// <summary>The worker house: hiring and upgrade prices, the workers' parameter sets, and the point they gather at.</summary>
public sealed record WorkerHouseLayout : ServiceBlockLayout
{
    /// <summary>One price per worker; its length is the most workers the house hires.</summary>
    public required int[] HirePrices { get; init; }
    /// <summary>Entry L is the price of going from upgrade level L to L + 1; the first is the level workers start at.</summary>
    public required int[] UpgradePrices { get; init; }
    /// <summary>Item and capacity per upgrade level, levels 1 up to the number of upgrade prices.</summary>
    public required (int Item, int Capacity)[] Levels { get; init; }
    /// <summary>The bridge point workers walk to before they choose a heap, in island space (x, z).</summary>
    public required Vector2 Bridge { get; init; }
    /// <summary>Factories the workers deliver to, by block id, in the order they try them.</summary>
    public int[] Factories { get; init; } = [];
    public float SaveInterval { get; init; } = 3f;
}
