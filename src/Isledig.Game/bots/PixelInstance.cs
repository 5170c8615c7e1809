using Isledig.Engine.Scenes;
using Isledig.Game.Pixels;

namespace Isledig.Game.Bots;

/// <summary>One pixel stacked on a bot's back: its kind, its object under the stack and the slot it sits in.</summary>
public sealed class PixelInstance
{
    public PixelInstance(PixelType typeOfPixel, GameObject obj, (int X, int Y, int Z) steps)
    {
        TypeOfPixel = typeOfPixel;
        Object = obj;
        Steps = steps;
    }

    public PixelType TypeOfPixel { get; private set; }

    public GameObject Object { get; private set; }

    /// <summary>The grid slot: column, row and layer.</summary>
    public (int X, int Y, int Z) Steps { get; set; }

    /// <summary>Makes a record the carrier handed over (and nobody holds) describe a new pixel.</summary>
    internal PixelInstance Reuse(PixelType typeOfPixel, GameObject obj, (int X, int Y, int Z) steps)
    {
        TypeOfPixel = typeOfPixel;
        Object = obj;
        Steps = steps;
        return this;
    }

    public override string ToString() => $"{TypeOfPixel} at {Steps}";
}
