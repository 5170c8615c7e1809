using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;

namespace Isledig.Game.Content;

/// <summary>Registers every scene of the game and the project's own objects with a world.</summary>
public static class GameContent
{
    public const string MainScene = "Main";
    public const string IslandList = "islands";

    /// <summary>The level lists a run can play.</summary>
    public static readonly string[] LevelLists = [IslandList, PracticeLevel.ListName];

    /// <summary>Where the boat waits at the start of a run, before the first island has loaded.</summary>
    public static readonly Vector3 BoatStart = new(14, 0, -3);

    public static LevelDataList CreateLevelList()
    {
        var list = new LevelDataList();
        for (var i = 0; i < Islands.All.Length; i++)
            list.levels.Add(new IdleLevelData { id = i + 1, name = $"Island {i + 1}", sceneName = Islands.All[i].SceneName });
        return list;
    }

    /// <summary>The objects that live for the whole run; their installers bind project-wide.</summary>
    public static GameObject ProjectObject(LevelDataList levels, bool islands = true)
    {
        var project = new GameObject("ProjectContext");
        project.AddComponent<SceneInstallers>(s =>
        {
            s.Assets.Add(new LevelDataListInstaller { levelDataList = levels });
            // Project-wide: island scenes have no parent relationship to the main scene's container.
            s.Assets.Add(new DropPixelsContainerInstaller { _dropPixelContainer = PixelKinds.Drops });
            s.Assets.Add(new MainSceneServicesInstaller());
        });
        project.AddComponent<PlayerDataInstaller>();
        project.AddComponent<LevelSystemInstaller>(i => i._islands = islands);
        project.AddComponent<LevelBlockFactory>();
        project.AddComponent<ControlPointInstaller>();
        var nav = new GameObject("NavMesh", project.Transform);
        nav.AddComponent<Isledig.Engine.Navigation.NavSurface>(n => { n.CellSize = 0.25f; n.AgentRadius = 0.3f; n.StepHeight = 0.35f; });
        var updater = nav.AddComponent<NavMeshUpdater>();
        project.AddComponent<NavMeshInstaller>(i => i._updater = updater);
        VfxContent.AddTo(project);
        return project;
    }

    /// <param name="levelList">"islands" (the game) or <see cref="PracticeLevel.ListName"/> (the block-layout practice level).</param>
    public static void Register(World world, string levelList = IslandList)
    {
        var islands = levelList != PracticeLevel.ListName;
        var levels = islands ? CreateLevelList() : PracticeLevel.CreateLevelList();
        world.Project.AddObject(ProjectObject(levels, islands));
        world.Scenes.Register(MainScene, BuildMain);
        foreach (var island in Islands.All)
        {
            var layout = island;
            world.Scenes.Register(layout.SceneName, scene => IslandBuilder.Build(scene, layout));
        }
    }

    private static void BuildMain(Scene scene)
    {
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(55, -35, 0);
        sun.AddComponent<Light>(l =>
        {
            l.Color = new Color(1f, 0.95f, 0.86f);
            l.Intensity = 0.62f;
            l.Ambient = new Color(0.5f, 0.54f, 0.62f);
        });

        Props.Sea(scene);
        Props.Clouds(scene, 5);
        var boat = Props.Boat(null, BoatStart);
        scene.AddRoot(boat);
        PlayerRig.Build(scene, boat);
        SaveStatusContent.Build(scene);
        PauseMenuContent.Build(scene);

        var loader = scene.CreateObject("LevelLoader");
        loader.AddComponent<OrviLevelLoader>();
        var sdk = scene.CreateObject("SDK");
        sdk.AddComponent<AnalyticsInitialize>();
        sdk.AddComponent<SocialInitialize>();
    }
}
