using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;

namespace Isledig.Game.Bots;

/// <summary>How other parts of the game use a bot's carrier.</summary>
public interface IPixelContainer
{
    /// <summary>The capacity.</summary>
    int AvailablePixelsCount { get; }
    /// <summary>The pixels carried now.</summary>
    int TotalPixelsCount { get; }
    string ContainerId { get; set; }
    void LoadContainerFromFile();
    void UpdateCapacity(int curValue);
    int GetPixelsCount(PixelType type);
    void AddPixel(PixelDropData pixelDropData, PixelType pixelType, System.Numerics.Vector3 position);
}

/// <summary>The pixels stacked on a bot's back, saved after every change.</summary>
public sealed class BotPixelsContainerService : Component, IPixelContainer
{
    public Transform _parent = null!;
    public int _maxPixelCount = 10;
    [Receive] private SaveFiles _saveFiles = null!;
    private readonly List<PixelType> _currentContainer = new();
    private DataSerializator<PixelType[]>? _containerSerialization;

    public int AvailablePixelsCount => _maxPixelCount;
    public int TotalPixelsCount => _currentContainer.Count;
    public string ContainerId { get; set; } = "";

    public void LoadContainerFromFile()
    {
        _containerSerialization = new DataSerializator<PixelType[]>(_saveFiles, "/" + ContainerId);
        _currentContainer.Clear();
        if (_containerSerialization.CurrentPixelInsatances is { } saved) _currentContainer.AddRange(saved);
    }

    public void UpdateCapacity(int curValue) => _maxPixelCount = curValue;

    public int GetPixelsCount(PixelType type) => _currentContainer.Count(p => p == type);

    public void AddPixel(PixelDropData pixelDropData, PixelType pixelType, System.Numerics.Vector3 position)
    {
        for (var i = 0; i < pixelDropData.DropCount && _currentContainer.Count < _maxPixelCount; i++) _currentContainer.Add(pixelType);
        _containerSerialization?.UpdatePixelContainer(_currentContainer.ToArray());
    }
}
