using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;

namespace Isledig.Game.Levels;

/// <summary>A level made of a row of blocks, placed as a line or each at the place its size names.</summary>
public sealed class LinearLevelData : LevelData
{
    public LineLevelType _levelType;
    public EnvironmentBlock[] _blocks = [];

    public override LevelType TypeOfLevel => _levelType switch
    {
        LineLevelType.Line => LevelType.Line,
        LineLevelType.Static => LevelType.Static,
        LineLevelType.InjectedLine => LevelType.InjectedLine,
        LineLevelType.InjectedStatic => LevelType.InjectedStatic,
        _ => throw new ArgumentOutOfRangeException(nameof(_levelType), _levelType, null),
    };

    public override T[] GetAnsInstantiateLevelBlocks<T>(ICreateLevelBehaviour createLevel)
    {
        if (createLevel is null) throw new MissingReferenceException("CreateLevelBehaviour is null");
        var parent = CreateSceneDataObjects(createLevel.World);
        return createLevel.InstantiateBlocks<T>(_blocks, parent);
    }
}

/// <summary>A block template named by the id a matrix cell holds.</summary>
public sealed class TemplateById
{
    public int id;
    public EnvironmentBlock blockTemplate = null!;

    public int Id => id;
    public EnvironmentBlock Block => blockTemplate;
}

/// <summary>A grid of ints read by column and row.</summary>
public sealed class IntGrid
{
    private readonly int[,] _cells;

    /// <param name="rows">The cells row by row: <c>rows[r][c]</c> is column c of row r.</param>
    public IntGrid(int[][] rows)
    {
        var columns = rows.Length == 0 ? 0 : rows.Max(r => r.Length);
        _cells = new int[columns, rows.Length];
        for (var r = 0; r < rows.Length; r++)
            for (var c = 0; c < rows[r].Length; c++) _cells[c, r] = rows[r][c];
    }

    /// <summary>Columns in x, rows in y.</summary>
    public (int x, int y) GridSize => (_cells.GetLength(0), _cells.GetLength(1));

    public int this[int column, int row] => _cells[column, row];
}

/// <summary>A level made of a grid of block ids: each row a line along z, rows one after another along x.</summary>
public sealed class MatrixLevelData : LevelData
{
    public MatrixLevelType _levelType;
    public TemplateById[] templatesId = [];
    public IntGrid matrixData = new([]);

    public override LevelType TypeOfLevel => _levelType == MatrixLevelType.InjectedMatrix ? LevelType.InjectedMatrix : LevelType.Matrix;

    public override T[] GetAnsInstantiateLevelBlocks<T>(ICreateLevelBehaviour createLevel)
    {
        if (createLevel is null) throw new MissingReferenceException("CreateLevelBehaviour is null");
        var parent = CreateSceneDataObjects(createLevel.World);
        var (columns, rows) = matrixData.GridSize;
        var result = new List<T>();
        for (var r = 0; r < rows; r++)
        {
            var row = new EnvironmentBlock?[columns];
            for (var c = 0; c < columns; c++)
            {
                var cellId = matrixData[c, r];
                row[c] = Array.Find(templatesId, t => t.Id == cellId)?.Block;
                // A cell naming no template stays empty rather than ending the whole level.
                if (row[c] is null) Log.Error($"Level {Name}: cell ({c}, {r}) holds id {cellId}, which has no block template; the cell stays empty");
            }
            result.AddRange(createLevel.InstantiateBlocks<T>(row, parent));
        }
        return result.ToArray();
    }
}

/// <summary>
/// The layout behaviours. Each copies its templates, plainly or through the container's block
/// factory (so a copy's components receive their services in its own container), and places them.
/// </summary>
public abstract class LevelBehaviour<K>(World world, Func<GameObject, K>? factory) : ICreateLevelBehaviour where K : Component
{
    public World World { get; } = world;

    public abstract T[] InstantiateBlocks<T>(EnvironmentBlock?[] blocks, GameObject blocksParent) where T : class;

    /// <summary>The copy's <typeparamref name="T"/> and its size, or none (with the warning) when it has none.</summary>
    protected (T Component, GameObject Copy, Vector3 Size)? Create<T>(EnvironmentBlock? template) where T : class
    {
        if (template is null) return null;
        GameObject copy;
        Vector3 size;
        if (factory is null)
        {
            copy = World.Instantiate(template.GameObject);
            size = template.Size;
        }
        else
        {
            copy = factory(template.GameObject).GameObject;
            size = copy.GetComponent<ILevelBlock>()?.Size ?? template.Size;
        }
        if (copy.GetComponent<T>() is not { } component)
        {
            Log.Warning(string.Format("{0} hasn't {1} type!", copy.Name, typeof(T).Name));
            return null;
        }
        return (component, copy, size);
    }

    protected static void Place(GameObject copy, Vector3 position, GameObject? parent)
    {
        copy.Transform.Position = position;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.Transform.SetParent(parent?.Transform, worldPositionStays: true);
    }
}

/// <summary>Blocks one after another, each stepping on by its size.</summary>
public class LineLevelBehaviour<K>(World world, Func<GameObject, K>? factory) : LevelBehaviour<K>(world, factory) where K : Component
{
    public override T[] InstantiateBlocks<T>(EnvironmentBlock?[] blocks, GameObject blocksParent)
    {
        var result = new List<T>();
        var cursor = Vector3.Zero;
        for (var i = 0; i < blocks.Length; i++)
        {
            if (Create<T>(blocks[i]) is not var (component, copy, size)) continue;
            var half = i == 0 ? Vector3.Zero : size * 0.5f;
            var position = cursor + half;
            Place(copy, position, blocksParent);
            cursor = position + size * 0.5f;
            result.Add(component);
        }
        return result.ToArray();
    }
}

/// <summary>A row of a grid: along z within the row, and beyond the previous row's block in the same column along x.</summary>
public class MatrixLevelBehaviour<K>(World world, Func<GameObject, K>? factory) : LevelBehaviour<K>(world, factory) where K : Component
{
    /// <summary>Per column, the far x edge of the block last placed there; kept from row to row.</summary>
    protected readonly List<float> _lastVertical = new();

    public override T[] InstantiateBlocks<T>(EnvironmentBlock?[] blocks, GameObject blocksParent)
    {
        var result = new List<T>();
        var z = 0f;
        for (var c = 0; c < blocks.Length; c++)
        {
            if (Create<T>(blocks[c]) is not var (component, copy, size)) continue;
            var zOffset = c == 0 ? 0 : size.Z * 0.5f;
            var hasEdge = c < _lastVertical.Count && !float.IsNaN(_lastVertical[c]);
            var x = hasEdge ? _lastVertical[c] + size.X * 0.5f : 0f;
            var position = new Vector3(x, size.Y, z + zOffset);
            Place(copy, position, blocksParent);
            // Columns are remembered by index, so a skipped column does not shift the ones after it.
            while (_lastVertical.Count <= c) _lastVertical.Add(float.NaN);
            _lastVertical[c] = position.X + size.X * 0.5f;
            z = position.Z + size.Z * 0.5f;
            result.Add(component);
        }
        return result.ToArray();
    }
}

/// <summary>Each block at the position its authored size names, with no parent.</summary>
public class StaticLevelBehaviour<K>(World world, Func<GameObject, K>? factory) : LevelBehaviour<K>(world, factory) where K : Component
{
    public override T[] InstantiateBlocks<T>(EnvironmentBlock?[] blocks, GameObject blocksParent)
    {
        var result = new List<T>();
        foreach (var block in blocks)
        {
            if (Create<T>(block) is not var (component, copy, size)) continue;
            Place(copy, size, null);
            result.Add(component);
        }
        return result.ToArray();
    }
}

public sealed class LineLevelBehaviour(World world) : LineLevelBehaviour<EnvironmentBlock>(world, null);
public sealed class InjectedLineLevelBehaviour<K>(World world, Func<GameObject, K> factory) : LineLevelBehaviour<K>(world, factory) where K : Component;
public sealed class MatrixLevelBehaviour(World world) : MatrixLevelBehaviour<EnvironmentBlock>(world, null)
{
    public IReadOnlyList<float> LastVertical => _lastVertical;
}
public sealed class InjectedMatrixLevelBehaviour<K>(World world, Func<GameObject, K> factory) : MatrixLevelBehaviour<K>(world, factory) where K : Component;
public sealed class StaticLevelBehaviour(World world) : StaticLevelBehaviour<EnvironmentBlock>(world, null);
public sealed class InjectedStaticLevelBehaviour<K>(World world, Func<GameObject, K> factory) : StaticLevelBehaviour<K>(world, factory) where K : Component;

/// <summary>Picks the layout behaviour of a level kind; an island level has none.</summary>
public static class CreateBehaviourFactory
{
    public static ICreateLevelBehaviour? Execute(LevelType type, EnvironmentBlock.Factory factory, World world)
    {
        Func<GameObject, EnvironmentBlock> make = template => factory(template);
        return type switch
        {
            LevelType.Line => new LineLevelBehaviour(world),
            LevelType.Matrix => new MatrixLevelBehaviour(world),
            LevelType.InjectedLine => new InjectedLineLevelBehaviour<EnvironmentBlock>(world, make),
            LevelType.InjectedMatrix => new InjectedMatrixLevelBehaviour<EnvironmentBlock>(world, make),
            LevelType.Static => new StaticLevelBehaviour(world),
            LevelType.InjectedStatic => new InjectedStaticLevelBehaviour<EnvironmentBlock>(world, make),
            _ => null,
        };
    }
}
