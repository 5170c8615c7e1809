/*
 * Holds the growth data for three islands, without logic: read-only arrays of the ExpanderLayout
 * type that IslandLayout.Expanders takes. Each array has two steps tied by id: step 1 carries Land
 * and Shows = 2, while step 2 starts with VisibleOnStart off and carries BridgeX and Islet.
 * IslandBuilder adds the heaps that growth brings to the same container list as the island's own.
 * Positions are in island space, where a Vector2's Y is the island's z.
 */
using System.Numerics;
using Isledig.Game.Pixels;

namespace Isledig.Game.Content;

/// <summary>
/// Where each island grows: a meadow that rises from the sea against it, then a bridge to an
/// islet in view offshore, whose sign goes up once the meadow is paid. Prices follow what the
/// island's mine pays (island 1's wall pays about 600 coins for its cells, island 3's about 2000).
/// </summary>
public static class IslandGrowth
{
    /// <summary>
    /// The meadow lies on the +z side and the islet on the -z side. Both steps cost 60 + 150 = 210
    /// coins, well within the wall's 600.
    /// </summary>
    public static readonly ExpanderLayout[] One =
    [
        new()
        {
            // Centre plus or minus half size puts the meadow's near edge at z = 12.8 - 2.6 = 10.2,
            // just past the barricade at 9.3, with the sign at 8 on the island's side.
            Id = 1, Price = 60, Sign = new Vector2(-2.5f, 8f), Shows = 2,
            Barricade = (new Vector2(-7f, 9.3f), new Vector2(1.5f, 9.3f)),
            Land = new LandLayout
            {
                EnvironmentId = 1, Center = new Vector2(-3f, 12.8f), HalfSize = new Vector2(5.5f, 2.6f),
                Heaps =
                [
                    new HeapLayout(5, PixelType.SandPixel, new Vector2(-5.5f, 12.8f), 3, 2),
                    new HeapLayout(6, PixelType.RockPixel, new Vector2(-0.5f, 13.2f), 3, 2, PixelType.SandPixel, 0.2f),
                ],
            },
        },
        new()
        {
            Id = 2, Price = 150, Sign = new Vector2(12f, -6.6f), VisibleOnStart = false,
            Barricade = (new Vector2(10.6f, -9.3f), new Vector2(13.4f, -9.3f)),
            BridgeX = 12f,
            Islet = new LandLayout
            {
                EnvironmentId = 2, Center = new Vector2(12f, -17.5f), HalfSize = new Vector2(3f, 2f),
                Heaps = [new HeapLayout(7, PixelType.RockPixel, new Vector2(12f, -17.6f), 4, 2, PixelType.SandPixel, 0.3f)],
            },
        },
    ];

    /// <summary>
    /// In step 2 the bridge's x, 5.5, is both the islet's centre and the barricade's midpoint, (4.2
    /// + 6.8) / 2, so the three must move together.
    /// </summary>
    public static readonly ExpanderLayout[] Two =
    [
        new()
        {
            // This meadow lies towards -z, so its near edge is -14 + 2.6 = -11.4, beyond the
            // barricade at -10.3.
            Id = 1, Price = 150, Sign = new Vector2(-3.5f, -8.2f), Shows = 2,
            Barricade = (new Vector2(-8f, -10.3f), new Vector2(0.5f, -10.3f)),
            Land = new LandLayout
            {
                EnvironmentId = 1, Center = new Vector2(-4f, -14f), HalfSize = new Vector2(6f, 2.6f),
                Heaps =
                [
                    new HeapLayout(6, PixelType.PurplePixel, new Vector2(-7f, -14f), 3, 2),
                    new HeapLayout(7, PixelType.RedPixel, new Vector2(-1.5f, -14.2f), 3, 2, PixelType.PurplePixel, 0.2f),
                ],
            },
        },
        new()
        {
            Id = 2, Price = 400, Sign = new Vector2(5f, 9.3f), VisibleOnStart = false,
            Barricade = (new Vector2(4.2f, 11.3f), new Vector2(6.8f, 11.3f)),
            BridgeX = 5.5f,
            Islet = new LandLayout
            {
                EnvironmentId = 2, Center = new Vector2(5.5f, 19f), HalfSize = new Vector2(3f, 2f),
                Heaps = [new HeapLayout(8, PixelType.CyanPixel, new Vector2(5.5f, 19f), 3, 3)],
            },
        },
    ];

    /// <summary>
    /// Heap ids run on from meadow to islet (6, 7, then 8) and do not repeat within the list.
    /// </summary>
    public static readonly ExpanderLayout[] Three =
    [
        new()
        {
            // Heap positions are absolute, not offsets from Center, so moving the meadow means
            // moving its heaps, barricade and sign too. The land spans x from -5 to 7, and the
            // barricade stops 1.5 short of each end.
            Id = 1, Price = 250, Sign = new Vector2(1f, -10.5f), Shows = 2,
            Barricade = (new Vector2(-3.5f, -12.6f), new Vector2(5.5f, -12.6f)),
            Land = new LandLayout
            {
                EnvironmentId = 1, Center = new Vector2(1f, -17.2f), HalfSize = new Vector2(6f, 2.6f),
                Heaps =
                [
                    new HeapLayout(6, PixelType.RedPixel, new Vector2(-1.5f, -17.2f), 3, 2),
                    new HeapLayout(7, PixelType.BluePixel, new Vector2(3.8f, -17.2f), 3, 2, PixelType.CyanPixel, 0.25f),
                ],
            },
        },
        new()
        {
            Id = 2, Price = 600, Sign = new Vector2(-5f, 10.5f), VisibleOnStart = false,
            Barricade = (new Vector2(-6.3f, 13.8f), new Vector2(-3.7f, 13.8f)),
            BridgeX = -5f,
            Islet = new LandLayout
            {
                EnvironmentId = 2, Center = new Vector2(-5f, 21.5f), HalfSize = new Vector2(3f, 2f),
                Heaps = [new HeapLayout(8, PixelType.PurplePixel, new Vector2(-5f, 21.5f), 4, 2, PixelType.RedPixel, 0.2f)],
            },
        },
    ];
}
