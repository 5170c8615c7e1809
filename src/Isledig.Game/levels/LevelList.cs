using Isledig.Engine.Scenes;

namespace Isledig.Game.Levels;

public enum LevelType
{
    Line = 0,
    Matrix = 1,
    InjectedLine = 2,
    InjectedMatrix = 3,
    Static = 4,
    InjectedStatic = 5,
    Idle = 6,
}

public enum LineLevelType
{
    Line = 0,
    Static = 1,
    InjectedLine = 2,
    InjectedStatic = 3,
}

public enum MatrixLevelType
{
    Matrix = 0,
    InjectedMatrix = 1,
}

/// <summary>Copies a row of block templates and places the copies (a line, a matrix row, or where each says).</summary>
public interface ICreateLevelBehaviour
{
    /// <summary>The world the copies are made in.</summary>
    World World { get; }

    /// <summary>
    /// Copies each template, places the copy and returns its <typeparamref name="T"/> component, in
    /// template order; a copy without one is left where it was made, with a warning; an empty
    /// entry (a grid cell without a template) makes nothing.
    /// </summary>
    T[] InstantiateBlocks<T>(EnvironmentBlock?[] blocks, GameObject blocksParent) where T : class;
}

/// <summary>What the level system knows of a level.</summary>
public interface ILevel
{
    int Id { get; }
    string Name { get; }
    LevelType TypeOfLevel { get; }
    T[] GetAnsInstantiateLevelBlocks<T>(ICreateLevelBehaviour createLevel) where T : class;
}

/// <summary>An authored level: its id and name; the kind decides what its content is.</summary>
public abstract class LevelData : ILevel
{
    public int id;
    public string name = "";

    public int Id => id;
    public string Name => name;
    public abstract LevelType TypeOfLevel { get; }
    public abstract T[] GetAnsInstantiateLevelBlocks<T>(ICreateLevelBehaviour createLevel) where T : class;

    /// <summary>Creates the empty object that a block layout's blocks are parented to.</summary>
    protected GameObject CreateSceneDataObjects(World world) => world.CreateObject("----SCENE----");
}

/// <summary>The ordered list of authored levels.</summary>
public sealed class LevelDataList
{
    public List<LevelData> levels = new();

    public int LevelsCount => levels.Count;

    public ILevel FindLevelData(int levelId)
    {
        if (levels is null || levels.Count == 0) throw new IndexOutOfRangeException("levels array is incorrect !");
        if (levelId < 0) throw new IndexOutOfRangeException("level id must be non negative !");
        foreach (var level in levels)
            if (level.Id == levelId) return level;
        throw new MissingReferenceException(string.Format("Cant find level with id {0}", levelId));
    }
}

/// <summary>An authored reference that should exist but does not.</summary>
public sealed class MissingReferenceException(string message) : Exception(message);
