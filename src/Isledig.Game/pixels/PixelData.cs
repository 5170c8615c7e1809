using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Pixels;

/// <summary>How a pixel kind digs and drops.</summary>
public sealed class PixelDropData
{
    public int _attackCount = 3;
    public int _dropCount = 1;
    public int _weight = 1;
    public PixelType _typeOfPixel;
    public GameObject? _pixelTemplate;
    public Material _diggingMaterial = new("digging", Color.White);

    public int AttackCount => _attackCount;
    public int DropCount => _dropCount;
    public int Weight => _weight;
    public PixelType TypeOfPixel => _typeOfPixel;
    public GameObject? PixelTemplate => _pixelTemplate;
    public Material DiggingMaterial => _diggingMaterial;
}

/// <summary>Every kind's drop data.</summary>
public sealed class DropPixelContainer
{
    public PixelDropData[] _dropPixels = [];

    /// <summary>The first entry of the kind, or none.</summary>
    public PixelDropData? GetDropDataByType(PixelType pixelType)
    {
        foreach (var d in _dropPixels)
            if (d.TypeOfPixel == pixelType) return d;
        return null;
    }
}

/// <summary>Icon and tint of a pixel kind in counters.</summary>
public readonly record struct PixelSprite(string SpriteRef, Color PixelColor);

/// <summary>A pixel kind's block template, icon and regrowth time.</summary>
public sealed class PixelIdentificator
{
    public GameObject? _blockInstance;
    public PixelType _pixelType;
    public PixelSprite _pixelSprite;
    public float _timeToEnable = 5f;

    public GameObject? BlockInstance => _blockInstance;
    public PixelType PixelType => _pixelType;
    public PixelSprite PixelSprite => _pixelSprite;
    public float TimeToEnable => _timeToEnable;
}

/// <summary>Every kind's identificator.</summary>
public sealed class IdentificatorContainer
{
    public PixelIdentificator[] Identificators = [];

    public PixelIdentificator? Find(PixelType type)
    {
        foreach (var i in Identificators)
            if (i.PixelType == type) return i;
        return null;
    }
}

/// <summary>Where save files of pixels go; kept for authoring.</summary>
public sealed class PixelSavePath
{
    public string Path = "";
}

/// <summary>
/// A tetromino shape: its block template (shown on the belt and stacked in the dome), the
/// draggable block the mine queues for it, and what the conveyor consumes to make one.
/// </summary>
public sealed class TetrominoIdentificator
{
    public GameObject? _tetroTemplate;
    /// <summary>The mine's draggable block (a <see cref="TetrominoBlockBehaviour"/> with one element per cell).</summary>
    public GameObject? _blockTemplate;
    public TetrominoType _tetroType;
    public PixelType _needPixelType;
    public int _needPixelCount = 4;

    public GameObject? TetroTemplate => _tetroTemplate;
    public GameObject? BlockTemplate => _blockTemplate;
    public TetrominoType TetroType => _tetroType;
    public PixelType NeedPixelType => _needPixelType;
    public int NeedPixelCount => _needPixelCount;
}

/// <summary>Every tetromino shape, for authoring.</summary>
public sealed class TetrominoContainer
{
    public TetrominoIdentificator[] Identificators = [];
}
