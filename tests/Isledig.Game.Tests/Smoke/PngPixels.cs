using StbImageSharp;

namespace Isledig.Game.Tests.Smoke;

/// <summary>A screenshot read back as 8-bit RGB pixels (decoded by StbImageSharp).</summary>
public sealed class PngPixels
{
    private PngPixels(int width, int height, byte[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Rows top to bottom, three bytes a pixel.</summary>
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 3;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
        }
    }

    public static PngPixels Read(string path)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlue);
        return new PngPixels(image.Width, image.Height, image.Data);
    }
}
