using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Storage;

namespace Isledig.Game.Levels;

/// <summary>Starts the first island when it receives the level system; buttons may force a level or wipe the prefs.</summary>
public sealed class OrviLevelLoader : Component
{
    [Receive] private IPrefsStore _prefs = null!;

    [Receive]
    private void Constructor(ILevelSystem levelSystem) => levelSystem.LoadLevel();

    public void GoToNeededLevel(int neededLevel)
    {
        _prefs.SetInt(OrviLevelSystem.LevelInfoRef, neededLevel);
        Log.Warning(string.Format("Player Prefs data set level to <color=red>{0}</color>", neededLevel));
    }

    public void ClearPlayerPrefs()
    {
        _prefs.DeleteAll();
        Log.Warning("All Player Prefs is cleared");
    }
}

/// <summary>Places its island 45 units along x per island loaded this run and rebuilds the walkable surface.</summary>
public sealed class LevelSceneNavigator : Component
{
    [Receive]
    private void Constructor(NavMeshUpdater navUpdater, ILevelSystem levelSystem)
    {
        if (levelSystem is not IdleLevelSystem idle) return;
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(idle.LoadedLevelCount * IdleLevelSystem.IslandDistance, p.Y, p.Z);
        navUpdater.UpdateNavMesh();
    }
}

/// <summary>Starts the analytics service when first activated.</summary>
public sealed class AnalyticsInitialize : Component
{
    [Receive] private IAnalytics _analytics = null!;

    protected override void Start() => _analytics.Initialize();
}

/// <summary>Starts the social service at creation and reports the app as activated.</summary>
public sealed class SocialInitialize : Component
{
    [Receive] private ISocialSdk _social = null!;

    protected override void Awake()
    {
        if (_social.IsInitialized) _social.ActivateApp();
        else _social.Initialize(InitCallback);
        World.DontDestroyOnLoad(GameObject);
    }

    private void InitCallback()
    {
        if (_social.IsInitialized) _social.ActivateApp();
        else Log.Info("Failed to Initialize the Social SDK");
    }
}
