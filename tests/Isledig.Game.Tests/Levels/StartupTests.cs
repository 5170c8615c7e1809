/*
 * Exercises game start-up, level progression and the preference store through a TestGame that runs
 * the whole game headless. Resolving a service gives the live instance of that game, and loading
 * takes effect only as frames are stepped, so each test acts, steps the host and then checks
 * scenes, ids and stored values. Tests that need a folder of their own pass a unique temporary
 * path and delete it in a finally block.
 */
using System.Numerics;
using Isledig.Engine.Storage;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;

namespace Isledig.Game.Tests.Levels;

public class StartupTests
{
    [Fact]
    public void A_fresh_install_loads_island_one_at_45_and_announces_it_once()
    {
        // The event handler is attached before the first step, since the island loads while frames
        // run; attached later, it could miss the announcement and leave the count at 0.
        using var game = new TestGame();
        var status = game.Resolve<IEnvironmentStatus>();
        var loaded = 0;
        status.OnEnvironmentLoaded += (_, _) => loaded++;
        var world = game.App.World;
        Assert.NotNull(world.Scenes.ActiveScene.Find("obj"));

        game.Host.Step(10);
        var island = world.Scenes.GetScene("Island_1");
        Assert.NotNull(island);
        Assert.Equal(1, loaded);
        Assert.Equal(new Vector3(45, 0, 0), island!.RootObjects[0].Transform.Position);
        Assert.Null(world.Scenes.ActiveScene.Find("obj"));
        Assert.Equal(60, world.Time.TargetFrameRate);
        Assert.Equal(1, game.Resolve<NavMeshUpdater>().RebuildCount);
        var levels = game.Resolve<ILevelSystem>();
        Assert.Equal(1, levels.CurrentLevelId);
        Assert.Equal((1, 180), (game.Resolve<PlayerData>().CurrentLevel, game.Resolve<PlayerData>().CurrentMoney));
    }

    /// <summary>
    /// The level list ends at 3, and an id outside 1 to 3 is stored as 1: 0, -3 and 4 become 1,
    /// while 3 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 1)]
    public void Saving_a_level_id_keeps_it_within_the_list(int level, int stored)
    {
        using var game = new TestGame();
        game.Resolve<ILevelSystem>().SaveLevel(level);
        Assert.Equal(stored, game.Resolve<IPrefsStore>().GetInt("Level_ID"));
    }

    [Fact]
    public void The_next_level_after_the_last_wraps_the_id_and_lies_45_further()
    {
        using var game = new TestGame();
        var levels = (IdleLevelSystem)game.Resolve<ILevelSystem>();
        game.Host.Step(5);
        levels.UpdateLastScene();
        levels.SaveLevel(3);
        levels.LoadNextLevel();
        game.Host.Step(5);
        Assert.Equal(1, levels.CurrentLevelId);
        // Two counters part here: the level id wraps from 3 to 1, while the player's level keeps
        // rising, from 1 to 2.
        Assert.Equal(2, game.Resolve<PlayerData>().CurrentLevel);
        Assert.Equal(2, levels.LoadedLevelCount);
        var world = game.App.World;
        Assert.NotNull(world.Scenes.GetScene("Island_1"));

        // Both islands bear the name Island_1, so a lookup by name can't tell them apart. This
        // call drops the older one, and the position identifies the survivor: 90 is two steps of
        // 45.
        levels.UpdateLastScene();
        game.Host.Step(2);
        var islands = world.Scenes.LoadedScenes.Where(s => s.Name.StartsWith("Island")).ToList();
        Assert.Single(islands);
        Assert.Equal(new Vector3(90, 0, 0), islands[0].RootObjects[0].Transform.Position);
    }

    [Fact]
    public void Clearing_the_prefs_restarts_from_scratch_but_keeps_save_files()
    {
        // No using declaration here, because Restart replaces the variable and C# forbids
        // assigning to a using variable. The finally block disposes whichever game is current.
        var game = new TestGame(Path.Combine(Path.GetTempPath(), "isledig-clear-" + Guid.NewGuid().ToString("N")));
        try
        {
            game.Resolve<PlayerData>().UpdateMoney(500);
            game.Resolve<PlayerData>().UpdateLevel();
            // Writes a dome count as a save file, apart from the preferences, so the last
            // assertion can show that clearing them leaves it on disk.
            new DataSerializator<int>(game.Resolve<SaveFiles>(), "/dome_count_1_1").UpdatePixelContainer(4);
            game.App.World.Scenes.ActiveScene.FindComponent<OrviLevelLoader>()!.ClearPlayerPrefs();
            game = game.Restart();
            var data = game.Resolve<PlayerData>();
            Assert.Equal((1, 180, 1), (data.CurrentLevel, data.CurrentMoney, game.Resolve<ILevelSystem>().CurrentLevelId));
            Assert.True(File.Exists(Path.Combine(game.DataDirectory, "dome_count_1_1")));
        }
        finally
        {
            game.App.Dispose();
            TestGame.DeleteFolder(game.DataDirectory);
        }
    }

    [Fact]
    public void A_damaged_prefs_file_is_set_aside_and_the_game_starts_fresh()
    {
        var dir = Path.Combine(Path.GetTempPath(), "isledig-badprefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ not json");
        using var game = new TestGame(dir);
        try
        {
            Assert.Equal(180, game.Resolve<PlayerData>().CurrentMoney);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json.corrupt")));
        }
        finally
        {
            TestGame.DeleteFolder(dir);
        }
    }
}
