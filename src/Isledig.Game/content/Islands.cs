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
            SceneName = "Island_1", Seed = 11, HalfSize = new Vector2(11, 9), Trees = 7, Rocks = 4,
            BoatTarget = new Vector3(-16.5f, 0, -1), BotStart = new Vector3(-11, 1, -1),
            Heaps =
            [
                new HeapLayout(1, PixelType.SandPixel, new Vector2(-5, 3.5f), 3, 3),
                new HeapLayout(2, PixelType.RockPixel, new Vector2(-4.5f, -5), 4, 2),
                new HeapLayout(3, PixelType.SandPixel, new Vector2(2, -1), 2, 3, PixelType.RockPixel, 0.3f),
                new HeapLayout(4, PixelType.PurplePixel, new Vector2(6.5f, 4.5f), 3, 2),
            ],
        },
        new()
        {
            SceneName = "Island_2", Seed = 23, HalfSize = new Vector2(13, 10), SandWidth = 2, Trees = 9, Rocks = 6,
            BoatTarget = new Vector3(-18.5f, 0, 1), BotStart = new Vector3(-13, 1, 1),
            Heaps =
            [
                new HeapLayout(1, PixelType.RockPixel, new Vector2(-6, 4), 3, 3),
                new HeapLayout(2, PixelType.PurplePixel, new Vector2(-5, -5), 4, 2),
                new HeapLayout(3, PixelType.RedPixel, new Vector2(2, 4), 3, 2, PixelType.PurplePixel),
                new HeapLayout(4, PixelType.CyanPixel, new Vector2(6, -4), 3, 3),
                new HeapLayout(5, PixelType.SandPixel, new Vector2(0, -2), 2, 2),
            ],
        },
        new()
        {
            SceneName = "Island_3", Seed = 37, HalfSize = new Vector2(12, 12), SandWidth = 3, Trees = 10, Rocks = 8,
            BoatTarget = new Vector3(-18.5f, 0, 0), BotStart = new Vector3(-12, 1, 0),
            Heaps =
            [
                new HeapLayout(1, PixelType.RedPixel, new Vector2(-5, 5), 3, 3),
                new HeapLayout(2, PixelType.CyanPixel, new Vector2(-5, -5), 3, 3, PixelType.RedPixel),
                new HeapLayout(3, PixelType.BluePixel, new Vector2(4, 5), 3, 2),
                new HeapLayout(4, PixelType.BluePixel, new Vector2(5, -4), 2, 3, PixelType.CyanPixel, 0.35f),
                new HeapLayout(5, PixelType.PurplePixel, new Vector2(0, 0), 2, 2),
            ],
        },
    ];
}
