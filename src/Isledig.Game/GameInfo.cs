/*
 * Holds the game's title as a compile-time constant shared by name.
 */
namespace Isledig.Game;

public static class GameInfo
{
    public const string Title = "Isledig";
}
