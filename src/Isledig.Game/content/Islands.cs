/*
 * Holds the fixed data of three islands: where things stand, what they cost and how the mine below
 * each one is laid out. The array is filled once, when the class is first used, and its factories
 * are put together by two small helpers, `Level` for one stage and `Block` for a factory with its
 * stages. Nothing here checks the numbers, so a wrong id or row can only show where the data is
 * used. The Mine part is the layout that `MineContent.Build` takes: it turns the lines into seams
 * and crystals, then hands the same layout to `LiftContent.Build` for the shaft.
 */
using System.Numerics;
using Isledig.Game.Pixels;

namespace Isledig.Game.Content;

/// <summary>The authored islands, in the order they are sailed to.</summary>
public static class Islands
{
    public static readonly IslandLayout[] All =
    [
        new()
        {
            // The landing places are plain numbers that have to be moved by hand when HalfSize
            // changes. On all three islands BotStart.X equals -HalfSize.X and ExitStation.X lies
            // 1.5 further in, here -14 and -12.5. BotStart shares its Z with BoatTarget, and
            // ExitStation's second number is that Z plus 3.6, here -1 + 3.6 = 2.6. Raising
            // HalfSize.X to 16 alone would leave the bot starting two units inside the edge. This
            // island sets no CellReward or BlowReward, so its mine pays the defaults of
            // `MineLayout`, 5 a cell and 3 a blow: filling the 10 by 12 wall once pays 120 * 5 =
            // 600.
            SceneName = "Island_1", Expanders = IslandGrowth.One, Seed = 11, HalfSize = new Vector2(14, 10), Trees = 8, Rocks = 4,
            BoatTarget = new Vector3(-19.5f, 0, -1), BotStart = new Vector3(-14, 1, -1), ExitStation = new Vector2(-12.5f, 2.6f),
            Heaps =
            [
                new HeapLayout(1, PixelType.SandPixel, new Vector2(-5, 3.5f), 3, 3),
                new HeapLayout(2, PixelType.RockPixel, new Vector2(-4.5f, -5), 4, 2),
                new HeapLayout(3, PixelType.SandPixel, new Vector2(2, -1), 2, 3, PixelType.RockPixel, 0.3f),
                // No factory here takes purple: workers would only stand about with it.
                new HeapLayout(4, PixelType.PurplePixel, new Vector2(-10f, 5.5f), 2, 3) { OpenToWorkers = false },
            ],
            FactoryBlocks =
            [
                Block(1, PixelType.SandPixel, new Vector2(3.5f, 5f), siteCount: 10, visible: true, reveals: 2,
                    Level(1, PixelType.SandPixel, 12, (PixelType.SandPixel, 6), (PixelType.RockPixel, 6)),
                    Level(2, PixelType.SandPixel, 20, (PixelType.SandPixel, 10), (PixelType.RockPixel, 10)),
                    Level(3, PixelType.SandPixel, 30)),
                Block(2, PixelType.RockPixel, new Vector2(5.5f, -5.5f), siteCount: 12, visible: false, reveals: 0,
                    Level(1, PixelType.RockPixel, 12, (PixelType.RockPixel, 8), (PixelType.SandPixel, 8)),
                    Level(2, PixelType.RockPixel, 20, (PixelType.RockPixel, 12), (PixelType.SandPixel, 12)),
                    Level(3, PixelType.RockPixel, 30)),
            ],
            Shop = new ShopLayout
            {
                Id = 3, Position = new Vector2(0f, -7.6f), SiteKind = PixelType.RockPixel, SiteCount = 8, VisibleOnStart = true, RevealsId = 4,
                // Pickaxe, gold drill, excavator; the closing entry is never charged.
                EquipmentPrices = [150, 900, 2600, 6000],
                CapacityPrices = [100, 250, 500, 900, 1500],
            },
            WorkerHouse = new WorkerHouseLayout
            {
                Id = 4, Position = new Vector2(-9.5f, -5.5f), SiteKind = PixelType.SandPixel, SiteCount = 12,
                HirePrices = [250, 500, 900, 1500],
                UpgradePrices = [0, 400, 1000, 2200],
                Levels = [(1, 6), (2, 10), (3, 16), (4, 24)],
                Bridge = new Vector2(-2f, -1f),
                Factories = [1, 2],
            },
            Mine = new MineLayout
            {
                Position = new Vector2(10, 0),
                Size = new(10, 12),
                Lines =
                [
                    new MineLineLayout(4, Row: 11, PixelType.PurplePixel, Crystals: 3, HitCount: 11),
                    new MineLineLayout(3, Row: 10, PixelType.CyanPixel, Crystals: 3, HitCount: 11),
                    new MineLineLayout(2, Row: 9, PixelType.RedPixel, Crystals: 3, HitCount: 14),
                    new MineLineLayout(1, Row: 1, PixelType.SandPixel, Crystals: 4, HitCount: 24, WaitForAll: true),
                ],
            },
        },
        new()
        {
            SceneName = "Island_2", Expanders = IslandGrowth.Two, Seed = 23, HalfSize = new Vector2(16, 11), SandWidth = 2, Trees = 9, Rocks = 6,
            BoatTarget = new Vector3(-21.5f, 0, 1), BotStart = new Vector3(-16, 1, 1), ExitStation = new Vector2(-14.5f, 4.6f),
            Heaps =
            [
                new HeapLayout(1, PixelType.RockPixel, new Vector2(-6, 4), 3, 3),
                new HeapLayout(2, PixelType.PurplePixel, new Vector2(-5, -5), 4, 2),
                new HeapLayout(3, PixelType.RedPixel, new Vector2(3, -8), 3, 2, PixelType.PurplePixel),
                new HeapLayout(4, PixelType.CyanPixel, new Vector2(6, -4), 3, 3) { OpenToWorkers = false },
                new HeapLayout(5, PixelType.SandPixel, new Vector2(0, -2), 2, 2) { OpenToWorkers = false },
            ],
            FactoryBlocks =
            [
                Block(1, PixelType.RockPixel, new Vector2(10.5f, 6.5f), siteCount: 14, visible: true, reveals: 2,
                    Level(1, PixelType.RockPixel, 16, (PixelType.RockPixel, 10), (PixelType.SandPixel, 8)),
                    Level(2, PixelType.RockPixel, 24, (PixelType.RockPixel, 14), (PixelType.PurplePixel, 10)),
                    Level(3, PixelType.RockPixel, 32)),
                Block(2, PixelType.PurplePixel, new Vector2(10.5f, -0.5f), siteCount: 16, visible: false, reveals: 3,
                    Level(1, PixelType.PurplePixel, 16, (PixelType.PurplePixel, 10), (PixelType.RockPixel, 10)),
                    Level(2, PixelType.PurplePixel, 24, (PixelType.PurplePixel, 14), (PixelType.RedPixel, 10)),
                    Level(3, PixelType.PurplePixel, 32)),
                Block(3, PixelType.RedPixel, new Vector2(10.5f, -7.5f), siteCount: 18, visible: false, reveals: 0,
                    Level(1, PixelType.RedPixel, 16, (PixelType.RedPixel, 10), (PixelType.CyanPixel, 8)),
                    Level(2, PixelType.RedPixel, 24, (PixelType.RedPixel, 14), (PixelType.CyanPixel, 12)),
                    Level(3, PixelType.RedPixel, 32)),
            ],
            Shop = new ShopLayout
            {
                Id = 4, Position = new Vector2(-11f, 6.5f), SiteKind = PixelType.RockPixel, SiteCount = 12, VisibleOnStart = true, RevealsId = 5,
                EquipmentPrices = [300, 1500, 4000, 9000],
                CapacityPrices = [100, 250, 500, 900, 1500, 2400, 3600],
            },
            WorkerHouse = new WorkerHouseLayout
            {
                Id = 5, Position = new Vector2(-11f, -6f), SiteKind = PixelType.PurplePixel, SiteCount = 14,
                HirePrices = [400, 800, 1400, 2200, 3200],
                UpgradePrices = [0, 800, 1800, 3600],
                Levels = [(2, 8), (3, 12), (3, 18), (4, 26)],
                Bridge = new Vector2(-2f, 1f),
                Factories = [1, 2, 3],
            },
            Mine = new MineLayout
            {
                Position = new Vector2(2, 6),
                Size = new(10, 14),
                CellReward = 8,
                BlowReward = 5,
                Lines =
                [
                    new MineLineLayout(4, Row: 13, PixelType.CyanPixel, Crystals: 3, HitCount: 14),
                    new MineLineLayout(3, Row: 12, PixelType.RedPixel, Crystals: 3, HitCount: 14),
                    new MineLineLayout(2, Row: 11, PixelType.BluePixel, Crystals: 3, HitCount: 17),
                    new MineLineLayout(1, Row: 1, PixelType.PurplePixel, Crystals: 4, HitCount: 28, WaitForAll: true),
                ],
            },
        },
        new()
        {
            SceneName = "Island_3", Expanders = IslandGrowth.Three, Seed = 37, HalfSize = new Vector2(15, 13), SandWidth = 3, Trees = 10, Rocks = 8,
            BoatTarget = new Vector3(-21.5f, 0, 0), BotStart = new Vector3(-15, 1, 0), ExitStation = new Vector2(-13.5f, 3.6f),
            Heaps =
            [
                // Each island is begun with the shovel: rock first, with red that needs the drill.
                new HeapLayout(1, PixelType.RockPixel, new Vector2(-7, 4), 3, 3, PixelType.RedPixel, 0.2f),
                new HeapLayout(2, PixelType.CyanPixel, new Vector2(-5, -5), 3, 3, PixelType.RedPixel),
                new HeapLayout(3, PixelType.BluePixel, new Vector2(5.5f, 4.5f), 3, 2),
                new HeapLayout(4, PixelType.BluePixel, new Vector2(5, -4), 2, 3, PixelType.CyanPixel, 0.35f),
                new HeapLayout(5, PixelType.PurplePixel, new Vector2(0, 0), 2, 2) { OpenToWorkers = false },
            ],
            FactoryBlocks =
            [
                Block(1, PixelType.RockPixel, new Vector2(9.5f, 8f), siteCount: 14, visible: true, reveals: 2,
                    Level(1, PixelType.RockPixel, 16, (PixelType.RockPixel, 10), (PixelType.PurplePixel, 10)),
                    Level(2, PixelType.RockPixel, 24, (PixelType.RockPixel, 14), (PixelType.RedPixel, 10)),
                    Level(3, PixelType.RockPixel, 32)),
                Block(2, PixelType.PurplePixel, new Vector2(9.5f, 1f), siteCount: 16, visible: false, reveals: 3,
                    Level(1, PixelType.PurplePixel, 16, (PixelType.PurplePixel, 10), (PixelType.RockPixel, 10)),
                    Level(2, PixelType.PurplePixel, 24, (PixelType.PurplePixel, 14), (PixelType.CyanPixel, 10)),
                    Level(3, PixelType.PurplePixel, 32)),
                Block(3, PixelType.CyanPixel, new Vector2(9.5f, -6f), siteCount: 18, visible: false, reveals: 0,
                    Level(1, PixelType.CyanPixel, 16, (PixelType.CyanPixel, 10), (PixelType.PurplePixel, 10)),
                    Level(2, PixelType.CyanPixel, 24, (PixelType.CyanPixel, 14), (PixelType.BluePixel, 12)),
                    Level(3, PixelType.CyanPixel, 32)),
            ],
            Shop = new ShopLayout
            {
                Id = 4, Position = new Vector2(-11.5f, 7.5f), SiteKind = PixelType.RockPixel, SiteCount = 10, VisibleOnStart = true, RevealsId = 5,
                EquipmentPrices = [500, 2400, 6000, 12000],
                CapacityPrices = [100, 250, 500, 900, 1500, 2400, 3600, 5000, 7000],
            },
            WorkerHouse = new WorkerHouseLayout
            {
                Id = 5, Position = new Vector2(-10.5f, -7f), SiteKind = PixelType.PurplePixel, SiteCount = 14,
                HirePrices = [600, 1100, 1800, 2800, 4000, 5500],
                UpgradePrices = [0, 1500, 3200, 6000],
                Levels = [(3, 10), (3, 16), (4, 22), (4, 30)],
                Bridge = new Vector2(-2.5f, 0f),
                Factories = [1, 2, 3],
            },
            Mine = new MineLayout
            {
                Position = new Vector2(0, 7),
                Size = new(12, 14),
                CellReward = 12,
                BlowReward = 8,
                Lines =
                [
                    new MineLineLayout(4, Row: 13, PixelType.BluePixel, Crystals: 4, HitCount: 16),
                    new MineLineLayout(3, Row: 12, PixelType.PurplePixel, Crystals: 4, HitCount: 16),
                    new MineLineLayout(2, Row: 11, PixelType.CyanPixel, Crystals: 4, HitCount: 19),
                    new MineLineLayout(1, Row: 1, PixelType.RedPixel, Crystals: 5, HitCount: 32, WaitForAll: true),
                ],
            },
        },
    ];

    /// <summary>
    /// Because `upgrade` is a params list, a call without pairs passes an empty array, not null.
    /// That is how the closing level is written: Level(3, PixelType.SandPixel, 30) has no upgrade
    /// cost, while Level(1, PixelType.SandPixel, 12, (SandPixel, 6), (RockPixel, 6)) carries two
    /// pairs, six of each kind. The level number is stored as given and is not worked out from the
    /// place in the list, so a stage inserted in the middle means renumbering those after it. The
    /// method reads no static field, so it can run while `All` is still being filled.
    /// </summary>
    private static FactoryLevel Level(int level, PixelType consumes, int capacity, params (PixelType Kind, int Count)[] upgrade) =>
        new(level, consumes, capacity, upgrade);

    /// <summary>
    /// Levels are kept in the order they are written, with no sorting and no check that `reveals`
    /// names a part that exists. `kind` is not passed down to the levels, so changing a factory's
    /// kind means changing it in each `Level` call too. In these tables only block 1 starts
    /// visible, and each later block is named by the one before it; a hidden block that nothing
    /// reveals would have no way in from this data. The calls name siteCount, visible and reveals
    /// but pass the levels by position after them, which C# allows only while the named arguments
    /// stay in their declared places, so they can't be reordered.
    /// </summary>
    private static FactoryBlockLayout Block(int id, PixelType kind, Vector2 position, int siteCount, bool visible, int reveals, params FactoryLevel[] levels) =>
        new() { Id = id, Kind = kind, Position = position, SiteCount = siteCount, VisibleOnStart = visible, RevealsId = reveals, Levels = levels };
}
