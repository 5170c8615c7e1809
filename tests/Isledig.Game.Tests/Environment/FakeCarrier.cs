/*
 * Replaces a bot's pixel container with a plain list, so that a test can let code under test draw
 * pixels from it and then read from Taken which kinds were asked for, in what order and towards
 * which point.
 */
using System.Numerics;
using Isledig.Game.Bots;
using Isledig.Game.Pixels;

namespace Isledig.Game.Tests.Environments;

/// <summary>A carrier that only counts: what it holds, and each pixel taken with where it was sent.</summary>
public sealed class FakeCarrier(params PixelType[] kinds) : IPixelContainer
{
    public readonly List<PixelType> Held = kinds.ToList();
    public readonly List<(PixelType Kind, Vector3 Target)> Taken = new();

    /// <summary>
    /// A constant that adding does not check or lower, so the carrier holds any number of pixels.
    /// </summary>
    public int AvailablePixelsCount => 100;
    public int TotalPixelsCount => Held.Count;
    public string ContainerId { get; set; } = "fake";
    public void LoadContainerFromFile() { }
    public void UpdateCapacity(int curValue) { }
    public void AddPixel(PixelDropData pixelDropData, PixelType pixelType, Vector3 position) => Held.Add(pixelType);
    public void AddPixels(PixelDropData pixelDropData, PixelType pixelType) => Held.Add(pixelType);
    /// <summary>
    /// Throws so that code which starts asking for pixel instances fails the test instead of
    /// working on a made-up one.
    /// </summary>
    public PixelInstance GetPixel(PixelType pixelType) => throw new NotSupportedException();
    public int GetPixelsCount(PixelType type) => Held.Count(k => k == type);

    /// <summary>
    /// Takes out the first pixel of the kind. Asking for a kind not held fails the test at that
    /// call, so Taken lists only pixels that were really there.
    /// </summary>
    public PixelType RemovePixel(PixelType pixelType, Vector3 target)
    {
        Assert.True(Held.Remove(pixelType), $"asked for a {pixelType} it does not hold");
        Taken.Add((pixelType, target));
        return pixelType;
    }

    public static FakeCarrier Of(int count, PixelType kind) => new(Enumerable.Repeat(kind, count).ToArray());
}
