using Isledig.Engine.Composition;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;
using MessagePack;

namespace Isledig.Game.Mine;

/// <summary>One cell of the saved wall: filled or not, and the id of the material it shows.</summary>
[MessagePackObject]
[SaveType("Isledig.MineSerializeElement")]
public struct MineSerializeElement
{
    [Key(0)] public bool IsFill;
    [Key(1)] public int MaterialId;

    public MineSerializeElement(bool isFill, int materialId)
    {
        IsFill = isFill;
        MaterialId = materialId;
    }
}

/// <summary>The saved wall: one entry per cell, column-major (the entry of [x, y] is at x × rows + y).</summary>
[MessagePackObject]
[SaveType("Isledig.MineSerializeData")]
public sealed class MineSerializeData
{
    [Key(0)] public MineSerializeElement[] MineSerializeElements;

    [SerializationConstructor]
    public MineSerializeData(MineSerializeElement[] mineSerializeElements) => MineSerializeElements = mineSerializeElements;
}

/// <summary>A material a wall cell may show, registered under the id the save file stores.</summary>
public sealed class DetectorMaterialContainer
{
    public int MaterialId { get; init; }
    public Material MaterialInstance { get; init; } = null!;
}

/// <summary>
/// The registry of wall materials. A material is found by its colour, so the cells' own material
/// and every tetromino's material must be registered.
/// </summary>
public sealed class MineMaterialsData
{
    public const string MissingMaterial = "Cant find this material !";

    public DetectorMaterialContainer[] _materialContainers = [];

    public int GetIdByMaterial(Material material)
    {
        var color = material.Color;
        foreach (var c in _materialContainers)
            if (c.MaterialInstance.Color == color) return c.MaterialId;
        throw new InvalidOperationException(MissingMaterial);
    }

    public Material GetMaterialById(int id) =>
        TryGetMaterialById(id, out var material) ? material : throw new InvalidOperationException(MissingMaterial);

    public bool TryGetMaterialById(int id, out Material material)
    {
        foreach (var c in _materialContainers)
            if (c.MaterialId == id)
            {
                material = c.MaterialInstance;
                return true;
            }
        material = null!;
        return false;
    }
}

/// <summary>
/// Saves the mine wall as one file per player level ("/mine_data_{level}"): for every cell whether
/// it is filled and which registered material it shows. Restoring sets the cells directly and
/// writes nothing.
/// </summary>
public sealed class MineSerializationService : Component
{
    public MineMaterialsData _mineMaterialsContainer = new();
    /// <summary>Shown by a filled cell whose saved material is no longer registered.</summary>
    public int _fallbackFilledMaterialId = 1;

    /// <summary>What a filled cell shows when its own material is unknown; also the rubble of pockets nothing fits.</summary>
    public Material? FallbackFilledMaterial => _mineMaterialsContainer.TryGetMaterialById(_fallbackFilledMaterialId, out var m) ? m : null;

    [Receive] private PlayerData _playerData = null!;
    [Receive] private SaveFiles _saveFiles = null!;

    private DataSerializator<MineSerializeData>? _mineSerialize;

    public string SavePath => string.Format(System.Globalization.CultureInfo.InvariantCulture, "/mine_data_{0}", _playerData.CurrentLevel);

    /// <summary>Applies the saved wall, if there is one; true when it was applied.</summary>
    public bool LoadFromData(DetectorTetromino[,] tetrominos)
    {
        _mineSerialize = new DataSerializator<MineSerializeData>(_saveFiles, SavePath);
        var saved = _mineSerialize.CurrentPixelInsatances?.MineSerializeElements;
        if (saved is null) return false;
        var width = tetrominos.GetLength(0);
        var height = tetrominos.GetLength(1);
        if (saved.Length != width * height)
        {
            // Cells are stored column by column: a wall of another size would come back scrambled.
            Log.Warning($"Saved mine wall {SavePath} has {saved.Length} cells, the wall has {width * height}; starting it empty");
            return false;
        }
        var missing = false;
        var k = 0;
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
            {
                var entry = saved[k++];
                var cell = tetrominos[x, y];
                cell.UpdateFillStatusOnLoad(entry.IsFill);
                if (!_mineMaterialsContainer.TryGetMaterialById(entry.MaterialId, out var material))
                {
                    // Keep the progress; show a filled cell in a stand-in colour and a free one as free.
                    missing = true;
                    material = entry.IsFill && _mineMaterialsContainer.TryGetMaterialById(_fallbackFilledMaterialId, out var fallback)
                        ? fallback
                        : cell.OwnMaterials[0];
                }
                cell.TetroRenderer.Materials = [material];
            }
        if (missing) Log.Error($"{MineMaterialsData.MissingMaterial} ({SavePath} names a material that is not registered)");
        return true;
    }

    /// <summary>Saves the whole wall now.</summary>
    public void UpdateFromData(DetectorTetromino[,] tetrominos)
    {
        var width = tetrominos.GetLength(0);
        var height = tetrominos.GetLength(1);
        var elements = new MineSerializeElement[width * height];
        var k = 0;
        for (var x = 0; x < width; x++)
            for (var y = 0; y < height; y++)
            {
                var cell = tetrominos[x, y];
                elements[k++] = new MineSerializeElement(cell.IsFilled, _mineMaterialsContainer.GetIdByMaterial(cell.TetroRenderer.Materials[0]));
            }
        (_mineSerialize ??= new DataSerializator<MineSerializeData>(_saveFiles, SavePath)).UpdatePixelContainer(new MineSerializeData(elements));
    }
}
