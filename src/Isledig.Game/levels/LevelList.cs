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

/// <summary>Builds the block layout of a block-layout level.</summary>
public interface ICreateLevelBehaviour
{
    T[] CreateLevel<T>(GameObject parent) where T : class;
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
