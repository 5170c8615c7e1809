namespace Isledig.Game.Pixels;

/// <summary>The kinds of pixel.</summary>
public enum PixelType
{
    None = 0,
    SandPixel = 1,
    RockPixel = 2,
    PurplePixel = 3,
    RedPixel = 4,
    CyanPixel = 5,
    BluePixel = 6,
}

/// <summary>The tetromino shapes.</summary>
public enum TetrominoType
{
    Squad = 0,
    Step = 1,
    G = 2,
    ThreeG = 3,
    S = 4,
    T = 5,
}
