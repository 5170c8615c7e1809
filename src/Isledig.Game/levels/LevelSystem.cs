using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.Timing;
using Isledig.Game.Foundation;

namespace Isledig.Game.Levels;

/// <summary>Which level is current, and loading it.</summary>
public interface ILevelSystem
{
    int CurrentLevelId { get; }
    ILevel CurrentLevel { get; }
    EnvironmentBlock[]? BlockInstances { get; }
    void LoadLevel();
    void LoadNextLevel();
    void ReloadLevel();
    void SaveLevel(int level);
}

/// <summary>The level system of block-layout levels; the island game uses <see cref="IdleLevelSystem"/>.</summary>
public class OrviLevelSystem : ILevelSystem
{
    public const string LevelInfoRef = "Level_ID";

    [Receive] protected LevelDataList _levelDataList = null!;
    [Receive] protected PlayerData _playerData = null!;
    [Receive] protected ILevelStatus _levelStatus = null!;
    [Receive] protected EnvironmentBlock.Factory _blockFactory = null!;
    [Receive] protected IPrefsStore _prefs = null!;
    [Receive] protected World _world = null!;

    public EnvironmentBlock[]? BlockInstances { get; protected set; }

    public int CurrentLevelId => _prefs.HasKey(LevelInfoRef) ? _prefs.GetInt(LevelInfoRef) : 1;

    public ILevel CurrentLevel => _levelDataList.FindLevelData(CurrentLevelId);

    public virtual void LoadLevel()
    {
        var level = CurrentLevel;
        BlockInstances = level.GetAnsInstantiateLevelBlocks<EnvironmentBlock>(CreateBehaviourFactory.Execute(level.TypeOfLevel, _blockFactory, _world)!);
    }

    /// <summary>Loads the main scene again, replacing every loaded scene.</summary>
    public virtual void LoadNextLevel() => ReloadActiveScene();

    public virtual void ReloadLevel() => ReloadActiveScene();

    public void SaveLevel(int level)
    {
        if (level <= 0) _prefs.SetInt(LevelInfoRef, 1);
        else _prefs.SetInt(LevelInfoRef, level > _levelDataList.LevelsCount ? 1 : level);
    }

    private void ReloadActiveScene() => _world.Scenes.ReloadActive();
}

/// <summary>The island level system: loads each island scene additively, 45 units further along x.</summary>
public sealed class IdleLevelSystem : OrviLevelSystem
{
    public const int IslandDistance = 45;

    [Receive] private ISceneLoader _sceneLoader = null!;
    [Receive] private IEnvironmentStatus _environmentStatus = null!;
    [Receive] private FrameClock _clock = null!;
    private string _lastLoadScene = "";

    public IdleLevelData? CurrentIdleLevel { get; private set; }

    /// <summary>Islands loaded in this run, counting the one being loaded.</summary>
    public int LoadedLevelCount { get; private set; } = 1;

    public int CurrentDistance => LoadedLevelCount * IslandDistance;

    /// <summary>Name of the island scene shown now, unloaded at the next arrival.</summary>
    public string LastLoadScene => _lastLoadScene;

    public override void LoadLevel()
    {
        _clock.TargetFrameRate = 60;
        var level = CurrentLevel;
        if (level is null) return;
        if (level is IdleLevelData idle)
        {
            CurrentIdleLevel = idle;
            idle.LoadSceneAdditively(_world, _sceneLoader, _environmentStatus);
        }
    }

    public override void LoadNextLevel()
    {
        SaveLevel(CurrentLevelId + 1);
        LoadedLevelCount += 1;
        _playerData.UpdateLevel();
        LoadLevel();
    }

    /// <summary>Starts unloading the island shown so far and remembers the one just reached.</summary>
    public void UpdateLastScene()
    {
        if (!string.IsNullOrEmpty(_lastLoadScene)) _sceneLoader.UnloadAsync(_lastLoadScene);
        _lastLoadScene = CurrentIdleLevel?.SceneName ?? "";
    }
}

/// <summary>An island level: its content is a whole scene.</summary>
public sealed class IdleLevelData : LevelData
{
    public string sceneName = "";
    private IEnvironmentStatus? _environmentStatus;

    public string SceneName => sceneName;
    public override LevelType TypeOfLevel => LevelType.Idle;

    public override T[] GetAnsInstantiateLevelBlocks<T>(ICreateLevelBehaviour createLevel) =>
        throw new NotImplementedException("An island level is a scene, not a block layout.");

    /// <summary>Starts the additive load from a helper object "obj", destroyed when the load has finished.</summary>
    public void LoadSceneAdditively(World world, ISceneLoader sceneLoader, IEnvironmentStatus status)
    {
        _environmentStatus = status;
        var obj = world.CreateObject("obj");
        var helper = obj.AddComponent<LoadSceneHelper>();
        helper.StartRoutine(StartAsyncSceneLoad(sceneLoader, () => world.Destroy(obj)));
    }

    private IEnumerator<object?> StartAsyncSceneLoad(ISceneLoader sceneLoader, Action callback)
    {
        var operation = sceneLoader.LoadAdditiveAsync(sceneName);
        while (!operation.IsDone) yield return null;
        _environmentStatus!.LoadEnvironmentCall();
        callback();
    }
}

/// <summary>Runs the loading routine on behalf of a level asset, which cannot run routines itself.</summary>
public sealed class LoadSceneHelper : Component;
