/*
 * Checks that saved progress survives a restart and that loading it creates no files. The first
 * test writes a save for each owner by hand, starts the game over that folder with a recording
 * file system, and compares the restored state with a table of expected values. The second lets an
 * automatic player make the progress with writes on a background thread, ends that run, and
 * compares a second run with it. Saves must be complete before the game that reads them is built,
 * and both tests step the host before looking, so that late writes show as well.
 */
using Isledig.Engine.Storage;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Pixels;
using Isledig.Game.Mine;
using Isledig.Game.Player;
using Isledig.Game.Vfx;

namespace Isledig.Game.Tests.Foundation;

/// <summary>
/// Restoring reads and never writes: a restart over files that hold progress of every owner on the
/// island writes nothing at all, and every owner comes back as its file says.
/// </summary>
public sealed class RestoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "isledig-restore-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => TestGame.DeleteFolder(_root);

    /// <summary>
    /// Goes through the game's own serializer, so the file has the format the game reads. It uses
    /// its own directory and store, so these writes never reach the recorder given to the game.
    /// </summary>
    private void Save<T>(string path, T value)
    {
        var directory = new DataDirectory(_root);
        new DataSerializator<T>(new SaveFiles(directory, new SaveFileStore(directory)), path).UpdatePixelContainer(value);
    }

    [Fact]
    public void A_restart_over_saved_progress_of_every_owner_writes_nothing_and_restores_it_all()
    {
        // Saved progress of every kind of owner on island 1 (player level 1, level id 1).
        var prefs = new PrefsStore(Path.Combine(_root, PrefsStore.DefaultFileName));
        prefs.SetInt("Money_info", 640);
        prefs.SetInt("Level_info", 1);
        prefs.SetInt("Level_ID", 1);
        prefs.SetInt("player_capacity", 14);
        prefs.SetInt("player_item", 2);
        prefs.SetInt(UI.FirstMoveHint.SeenKey, 1);
        var settings = new PrefsStore(Path.Combine(_root, UI.GameSettings.FileName));
        settings.SetFloat(UI.GameSettings.MasterVolumeKey, 0.4f);
        settings.SetInt(UI.GameSettings.FrameCapKey, 30);
        settings.SetInt(UI.GameSettings.HighContrastKey, 1);
        // Site 1 is complete at 10 pixels and must come back done; site 2 below is open with 5 and
        // must stay unfinished.
        Save("/environment_1_1", new StarterSerializationData { PlaceCount = 10, IsShowCreator = true });
        Save("/environment_2_1", new StarterSerializationData { PlaceCount = 5, IsShowCreator = true });
        Save("/env_count_1_1", 3);
        Save("/env_upd_1_1", new UpdateSerializedData
        {
            currentLevel = 1,
            currentLimits = new() { [PixelType.SandPixel] = 4, [PixelType.RockPixel] = 1 },
            maxLimits = new() { [PixelType.SandPixel] = 10, [PixelType.RockPixel] = 10 },
        });
        Save("/dome_count_1_1", 4);
        Save("/pix_3_1", true);
        Save("/player_bot", new[] { PixelType.SandPixel, PixelType.RockPixel, PixelType.SandPixel });
        // The mine wall with its bottom row complete (removed again at start) and two more cells,
        // and two blows on the first crystal of the line that row uncovers.
        var wall = new MineSerializeElement[120];
        // The wall is stored column by column, 10 columns of 12 cells, so a cell's index is x * 12
        // + its row. Indexes 0, 12, 24 up to 108 form the bottom row, and 1 and 13 are the second
        // row's cells in the first two columns. That makes the 12 filled cells expected below.
        for (var x = 0; x < 10; x++) wall[x * 12] = new MineSerializeElement(true, (int)PixelType.SandPixel);
        wall[1] = new MineSerializeElement(true, (int)PixelType.RockPixel);
        wall[13] = new MineSerializeElement(true, (int)PixelType.RockPixel);
        Save("/mine_data_1", new MineSerializeData(wall));
        Save("/crystall_41_1", 2);
        // The shop and the worker house built; a tool and a pack bought; two workers at level 2,
        // one of them at heap 2 with three pixels on its back.
        prefs.SetInt(ShopLogicService._curEquipRef, 1);
        prefs.SetInt(ShopLogicService._curCapacityRef, 1);
        prefs.SetInt("cur_buy_workers_1", 2);
        prefs.SetInt("cur_upd_workers_1", 2);
        Save("/environment_3_1", new StarterSerializationData { PlaceCount = 8, IsShowCreator = true });
        Save("/environment_4_1", new StarterSerializationData { PlaceCount = 12, IsShowCreator = true });
        // The order of the entries is the order of the workers: the first is checked by its heap
        // and load, the second by the place where it stood.
        Save("/ai_1", new[]
        {
            new BotSerializeData { BotContainerId = 2, BotX = 41f, BotY = 1f, BotZ = -3.2f },
            new BotSerializeData { BotContainerId = -1, BotX = 38f, BotY = 1f, BotZ = -1f },
        });
        Save("/ai_bot_1_1", new[] { PixelType.RockPixel, PixelType.RockPixel, PixelType.RockPixel });
        // The meadow's sign paid and its ground revealed; the bridge's sign up with 40 of 150 paid.
        Save("/expand_1_1", new ExpanderSerializeData { IsShow = true, Count = 60 });
        Save("/hide_1_1", true);
        Save("/expand_2_1", new ExpanderSerializeData { IsShow = true, Count = 40 });

        // Created after the saves above and handed only to the game, so anything it lists was
        // written by the restart itself.
        var files = new RecordingFiles();
        using var game = new TestGame(_root, files);
        game.Host.Step(40);

        // The recorder notes a temporary file under its target's name, so a save made by writing a
        // temporary file and moving it into place is caught too.
        Assert.Empty(files.Writes);
        var scenes = game.App.World.Scenes.LoadedScenes;
        var starters = scenes.SelectMany(s => s.FindComponents<EnvironmentStarterService>(includeInactive: true)).ToDictionary(s => s.Id);
        var factory = scenes.SelectMany(s => s.FindComponents<FabricService>()).Single(f => f.FabricId == 1);
        var upgrade = factory.GetComponent<FabricUpdateService>()!;
        var dome = scenes.SelectMany(s => s.FindComponents<DomeService>()).Single(d => d.FabricId == 1);
        var container = scenes.SelectMany(s => s.FindComponents<PixelContainerService>()).Single(c => c.Id == 3);
        var bot = game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
        var player = game.Resolve<PlayerData>();
        var mine = scenes.SelectMany(s => s.FindComponents<MineLogicService>()).Single();
        var line = mine.Lines.Single(l => l.LineId == 4);
        // Counts the explosion effects created so far. The row removed during the restore must add
        // none, so 0 is expected next to one removed row.
        var explosions = ((VFXCreatorService)game.Resolve<IVFXControllable>()).InstancesOf(VFXType.FireExplosion).Count;
        var shop = scenes.SelectMany(s => s.FindComponents<ShopLogicService>()).Single();
        var house = scenes.SelectMany(s => s.FindComponents<WorkerHouseService>()).Single();
        var workers = house.Workers;
        var expanders = scenes.SelectMany(s => s.FindComponents<EnvironmentExpander>(includeInactive: true)).ToDictionary(e => e.ExpanderId);
        var hidden = scenes.SelectMany(s => s.FindComponents<HiddenEnvironment>(includeInactive: true)).ToDictionary(h => h.EnvironmentId);
        var bridge = scenes.SelectMany(s => s.FindComponents<BridgeLogic>(includeInactive: true)).Single();

        // Each row pairs an owner's name with boxed expected and actual values. They are compared
        // with Equals, so the types must match as well as the numbers: an int never equals a long
        // or a float here.
        var restored = new (string Owner, object Expected, object Actual)[]
        {
            ("money", 640, player.CurrentMoney),
            ("site 1", (true, 10), (starters[1].IsDone, starters[1].CurrentLimit)),
            ("site 2", (true, 5), (starters[2].IsOpen, starters[2].CurrentLimit)),
            ("factory stock", 3, factory.CurrentLimit),
            ("factory upgrade", (1, 4, 1), (upgrade.CurrentUpdateLevel, upgrade.CurrentLimits[PixelType.SandPixel], upgrade.CurrentLimits[PixelType.RockPixel])),
            ("dome", 4, dome.Holder.Count),
            ("heap open to workers", true, container.IsAvailableToBot),
            ("carrier", (2, 1, 14), (bot.PixelContainer.GetPixelsCount(PixelType.SandPixel), bot.PixelContainer.GetPixelsCount(PixelType.RockPixel), bot.PixelContainer.AvailablePixelsCount)),
            ("item", "Pickaxe", bot.ItemOwner.CurrentItem?.Name ?? ""),
            ("settings", (0.4f, 30, true), (game.Resolve<UI.GameSettings>().MasterVolume, game.Resolve<UI.GameSettings>().FrameCap, game.Resolve<UI.GameSettings>().HighContrast)),
            ("high-contrast display in effect", true, Engine.UI.UiSystem.Of(game.App.World).HighContrast),
            ("mine wall", (12, 1, 0), (mine.FilledDetectorsCount, mine.RowsRemoved, explosions)),
            ("mine line and crystal", (true, 41, 2), (line.IsOpen, line.Miner?.CurrentCrystall?._crystallId ?? 0, line.Miner?.CurrentCrystall?.CurHitCount ?? 0)),
            ("shop prices", (900, 250), (shop.EquipCost, shop.CapacityCost)),
            ("workers and their level", (true, 2, 2), (house.IsReady, workers.Count, house.UpgradeLevel)),
            ("worker 1 heap and load", (2, 3), (workers[0].CurrentPixelContainerId, workers[0].PixelContainer.TotalPixelsCount)),
            ("expanders", (false, true, 110, "110"), (expanders[1].IsShown, expanders[2].IsShown, expanders[2].Missing, expanders[2]._data!.Text)),
            ("hidden ground", (true, false, false), (hidden[1].IsShown, hidden[2].IsShown, bridge.IsShown)),
            // Placed where it stood, not at the house; it has walked a few steps since.
            ("worker 2 place", true, System.Numerics.Vector3.Distance(workers[1].Transform.Position, new System.Numerics.Vector3(38f, 1f, -1f)) < 2f),
        };
        // Assert.All checks the whole table and reports each row that differs, so one run names
        // all the owners that came back wrong.
        Assert.All(restored, r => Assert.True(Equals(r.Expected, r.Actual), $"{r.Owner}: expected {r.Expected}, got {r.Actual}"));
    }

    [Fact]
    public void Progress_written_from_the_writers_thread_is_all_there_after_the_run_ends()
    {
        int money;
        (int Id, int Placed)[] sites;
        // The block ends the first run before the second opens the same folder. Money and sites
        // are read inside it, while the game still exists, and disposal has to get the outstanding
        // writes onto the disk.
        using (var game = new TestGame(_root, backgroundWrites: true))
        {
            game.App.World.CreateObject("Autoplayer").AddComponent<Autoplayer>();
            game.Host.Step(6000);
            money = game.Resolve<PlayerData>().CurrentMoney;
            sites = Sites(game);
        }
        // Without progress the comparison below would hold for an empty save too, so at least one
        // site must have received pixels.
        Assert.Contains(sites, s => s.Placed > 0);

        var files = new RecordingFiles();
        using var again = new TestGame(_root, files);
        again.Host.Step(40);
        Assert.Empty(files.Writes);
        Assert.Equal(money, again.Resolve<PlayerData>().CurrentMoney);
        // xUnit compares the arrays element by element, which works because Sites sorts by id and
        // so does not depend on the order in which scenes yield their components.
        Assert.Equal(sites, Sites(again));

        static (int, int)[] Sites(TestGame game) => game.App.World.Scenes.LoadedScenes
            .SelectMany(s => s.FindComponents<EnvironmentStarterService>(includeInactive: true))
            .Select(s => (s.Id, s.CurrentLimit)).OrderBy(s => s.Id).ToArray();
    }
}
