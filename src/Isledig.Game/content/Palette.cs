/*
 * Holds the world's colours as shared static fields, each parsed once from a hex string when the
 * class is initialised. The fields are readonly rather than const because they come from a method
 * call, so they can't serve as default parameter values or attribute arguments.
 */
using Isledig.Engine.Rendering;

namespace Isledig.Game.Content;

/// <summary>The game's colours, in one place so the look stays consistent.</summary>
public static class Palette
{
    public static readonly Color Sky = Color.FromHex("#8fd3f4");
    /// <summary>
    /// A Deep or Dark partner is lower than its base in red, green and blue: Sea is 2f/8f/c9 and
    /// SeaDeep 24/6f/a8. Keep that order when retuning one of a pair.
    /// </summary>
    public static readonly Color Sea = Color.FromHex("#2f8fc9");
    public static readonly Color SeaDeep = Color.FromHex("#246fa8");
    public static readonly Color Shallows = Color.FromHex("#48b3c9");
    public static readonly Color Foam = Color.FromHex("#e9f7fb");
    public static readonly Color Sand = Color.FromHex("#f2d98f");
    public static readonly Color SandDark = Color.FromHex("#d9bd6c");
    public static readonly Color Grass = Color.FromHex("#7ccf4f");
    public static readonly Color GrassDark = Color.FromHex("#62b33d");
    public static readonly Color Dirt = Color.FromHex("#a0704a");
    public static readonly Color Rock = Color.FromHex("#9aa3ad");
    public static readonly Color RockDark = Color.FromHex("#7b8591");
    public static readonly Color Trunk = Color.FromHex("#8a5a36");
    public static readonly Color Leaves = Color.FromHex("#3fa34d");
    /// <summary>
    /// Goes the other way from the Dark pairs: higher than Leaves in all three channels.
    /// </summary>
    public static readonly Color LeavesLight = Color.FromHex("#5cc15a");
    public static readonly Color Hull = Color.FromHex("#b5542f");
    public static readonly Color HullDark = Color.FromHex("#8c3f22");
    public static readonly Color Deck = Color.FromHex("#d9a066");
    public static readonly Color Cabin = Color.FromHex("#f4f1ea");
    public static readonly Color Roof = Color.FromHex("#e0523f");
    public static readonly Color Cloud = Color.FromHex("#ffffff");
    public static readonly Color Wood = Color.FromHex("#b07a4a");
}
