using System.Numerics;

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
        },
        new()
        {
            SceneName = "Island_2", Seed = 23, HalfSize = new Vector2(13, 10), SandWidth = 2, Trees = 9, Rocks = 6,
            BoatTarget = new Vector3(-18.5f, 0, 1), BotStart = new Vector3(-13, 1, 1),
        },
        new()
        {
            SceneName = "Island_3", Seed = 37, HalfSize = new Vector2(12, 12), SandWidth = 3, Trees = 10, Rocks = 8,
            BoatTarget = new Vector3(-18.5f, 0, 0), BotStart = new Vector3(-12, 1, 0),
        },
    ];
}
