/*
 * Plays the same data folder twice to show that bringing saved progress back does not save it
 * again. The first game buys equipment, capacity, two workers and an upgrade, loads the workers
 * and waits for a save; it is then closed and its files are noted. A second world opens the folder
 * with a recording prefs store, runs until the worker house is ready, and its prefs writes and
 * file stamps are compared with that baseline.
 */
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using Isledig.Engine.Timing;
using Isledig.Game.Content;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Tests.Shop;

namespace Isledig.Game.Tests.Workers;

/// <summary>Restoring the shop, the worker house and its workers writes nothing: not a prefs key, not a save file.</summary>
public sealed class RestoreWritesTests
{
    /// <summary>Prefs that pass everything through and remember every write.</summary>
    private sealed class RecordingPrefs(IPrefsStore inner) : IPrefsStore
    {
        /// <summary>
        /// Holds the key of each set or delete in call order, repeats included; reads leave no
        /// trace.
        /// </summary>
        public readonly List<string> Writes = new();
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Writes.Add(key); inner.SetInt(key, value); }
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) { Writes.Add(key); inner.SetFloat(key, value); }
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value) { Writes.Add(key); inner.SetString(key, value); }
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) { Writes.Add(key); inner.DeleteKey(key); }
        public void DeleteAll() { Writes.Add("*"); inner.DeleteAll(); }
    }

    private sealed class RecordingPrefsInstaller(RecordingPrefs prefs) : IInstaller
    {
        public void InstallBindings(Bindings bindings) => bindings.Instance<IPrefsStore>(prefs);
    }

    /// <summary>
    /// Only these keys are held to silence, so start-up may write other prefs without failing the
    /// test.
    /// </summary>
    private static readonly string[] OwnedKeys = [ShopLogicService._curEquipRef, ShopLogicService._curCapacityRef, "cur_buy_workers_1", "cur_upd_workers_1"];

    [Fact]
    public void The_shop_the_worker_house_and_its_workers_restore_without_writing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "isledig-restore-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block closes the first game before the snapshot, so whatever it writes on
            // closing belongs to the baseline.
            using (var w = new IslandOne(dir))
            {
                w.Build(w.Shop);
                w.Build(w.House);
                w.Game.Host.StepUntil(() => w.House.IsReady, 60);
                // The house takes 250 + 500 for two workers and 400 for the upgrade, 1150 in all;
                // the shop purchases come first and must leave that much.
                w.GiveMoney(5000);
                w.Shop.TryToBuyEquip();
                w.Shop.TryToBuyCapacity();
                w.House.TryToBuyWorker();
                w.House.TryToBuyWorker();
                w.House.TryToUpgradeWorker();
                var sand = w.Game.Resolve<Isledig.Game.Pixels.DropPixelContainer>().GetDropDataByType(Isledig.Game.Pixels.PixelType.SandPixel)!;
                foreach (var worker in w.House.Workers) worker.PixelContainer.AddPixels(sand, Isledig.Game.Pixels.PixelType.SandPixel);
                // Half a second past the save delay gives the timed save its turn, which the next
                // assertion confirms.
                w.Game.Host.StepSeconds(w.House._serializationDelay + 0.5f);
                Assert.True(w.House.SaveWrites > 0);
            }
            var files = Snapshot(dir);
            // Without these files the comparison at the end would have nothing to compare and
            // would pass for no reason.
            Assert.Contains("ai_1", files.Keys);
            Assert.Contains("ai_bot_2_1", files.Keys);

            var directory = new DataDirectory(dir);
            var prefs = new RecordingPrefs(new PrefsStore(directory, Log.Logger));
            // The recorder's installer follows the game services so that its IPrefsStore binding
            // takes precedence over an earlier one.
            using var world = new World(new ProjectContext(new GameServicesInstaller(directory), new RecordingPrefsInstaller(prefs)));
            GameContent.Register(world);
            world.Scenes.LoadMain(GameContent.MainScene);
            var host = new HeadlessHost(world);
            WorkerHouseService? house = null;
            // The scene or the house may be absent in the first frames; the pattern is then false
            // and stepping goes on.
            Assert.True(host.StepUntil(() => (house = world.Scenes.GetScene("Island_1")?.FindComponent<WorkerHouseService>()) is { IsReady: true }, 120));
            host.Step(2);

            // Two workers at level 2 prove that a restore took place, so the silence checked below
            // means something.
            Assert.Equal(2, house!.Workers.Count);
            Assert.Equal(2, house.UpgradeLevel);
            Assert.Empty(prefs.Writes.Intersect(OwnedKeys));
            var after = Snapshot(dir);
            // A file deleted during the restore fails too, because the lookup in the second
            // snapshot throws on a missing name.
            foreach (var name in files.Keys.Where(n => n == "ai_1" || n.StartsWith("ai_bot_", StringComparison.Ordinal)))
                Assert.True(files[name] == after[name], $"{name} was written while restoring");
        }
        finally
        {
            TestGame.DeleteFolder(dir);
        }
    }

    /// <summary>
    /// The write time catches a rewrite with identical content, which the length alone would miss.
    /// </summary>
    private static Dictionary<string, (DateTime, long)> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), f => (File.GetLastWriteTimeUtc(f), new FileInfo(f).Length));
}
