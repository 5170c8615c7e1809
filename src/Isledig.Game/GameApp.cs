using System.Text.Json;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Engine.Storage;
using Isledig.Game.Content;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;

namespace Isledig.Game;

/// <summary>How the host starts the game.</summary>
public sealed record GameOptions
{
    /// <summary>Folder of prefs, save files, log and analytics; none picks the standard place.</summary>
    public string? DataDirectory { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>Which levels to play: the islands, or the block-layout practice level (kept in its own sub-folder).</summary>
    public string LevelList { get; init; } = GameContent.IslandList;
    /// <summary>The file layer under prefs and save files; none is the real file system (tests count or break writes here).</summary>
    public IStorageFiles? Files { get; init; }
    /// <summary>Progress is written from a thread of its own, so no frame waits for the disk (the desktop program's way).</summary>
    public bool BackgroundWrites { get; init; }
}

/// <summary>The services every scene can receive, bound project-wide: storage, log and the outside services.</summary>
public sealed class GameServicesInstaller(DataDirectory directory, IStorageFiles? files = null, StorageHealth? health = null, BackgroundWrites? writes = null) : IInstaller
{
    public void InstallBindings(Bindings bindings)
    {
        var storageHealth = health ?? new StorageHealth(Log.Logger);
        bindings.Instance(directory);
        bindings.Instance(storageHealth);
        bindings.Single<IPrefsStore>(_ => new PrefsStore(directory, Log.Logger, files, storageHealth, writes));
        bindings.Single(_ => new SaveFileStore(directory, Log.Logger, files, storageHealth, writes));
        bindings.Single(c => new SaveFiles(directory, Autofac.ResolutionExtensions.Resolve<SaveFileStore>(c)));
        bindings.Single(c => new WriteBehind(Autofac.ResolutionExtensions.Resolve<World>(c)));
        bindings.Single<IAnalytics>(_ => new JsonLinesAnalytics(directory, Log.Logger));
        bindings.Single<ISocialSdk>(_ => new LocalSocialSdk(Log.Logger));
        bindings.Single<IHaptics>(_ => new LoggingHaptics(Log.Logger));
    }
}

/// <summary>
/// One run of the game: builds the world, registers the scenes and loads the main scene, which
/// starts the first island. The host steps <see cref="World"/> once per frame.
/// </summary>
public sealed class GameApp : IDisposable
{
    private GameApp(World world, GameOptions options, DataDirectory directory, Logger logger, BackgroundWrites? writes)
    {
        _logger = logger;
        _writes = writes;
        World = world;
        Options = options;
        Directory = directory;
    }

    private readonly Logger _logger;
    private readonly BackgroundWrites? _writes;

    public World World { get; }
    public GameOptions Options { get; }
    public DataDirectory Directory { get; }

    /// <summary>Waits until every save write queued so far is on disk (at once when writes are not in the background).</summary>
    internal void WaitForWrites() => _writes?.Drain();

    public static GameApp Create(GameOptions options)
    {
        var directory = new DataDirectory(options.DataDirectory);
        // The practice level keeps its own progress, so trying it never touches the islands'.
        // The player's settings are the same whichever levels are played: they stay in the folder itself.
        var settingsDirectory = directory;
        if (options.LevelList == PracticeLevel.ListName) directory = new DataDirectory(directory.Combine("practice"));
        // ISLEDIG_LOG=debug also logs the small events (every sound played, every haptic pulse).
        var verbose = string.Equals(Environment.GetEnvironmentVariable("ISLEDIG_LOG"), "debug", StringComparison.OrdinalIgnoreCase);
        var logger = Logger.CreateDefault(directory, verboseConsole: verbose);
        Log.Logger = logger;
        // Before anything writes: what an interrupted save left behind is of no use to anyone.
        AtomicFile.RemoveStaleTemporaryFiles(directory.Path, logger, options.Files);
        var health = new StorageHealth(logger);
        var writes = options.BackgroundWrites ? new BackgroundWrites(health) : null;
        var world = new World(new ProjectContext(new GameServicesInstaller(directory, options.Files, health, writes), new UI.SessionInstaller(settingsDirectory, options.Files)));
        GameContent.Register(world, options.LevelList);
        world.Scenes.LoadMain(GameContent.MainScene);
        if (options.Autoplay) world.CreateObject("Autoplayer").AddComponent<Player.Autoplayer>();
        return new GameApp(world, options, directory, logger, writes);
    }

    /// <summary>
    /// This build of the game, as a recording names it: the version and the identity of the game's
    /// compiled code, which changes with any change to its rules or content.
    /// </summary>
    public static string BuildVersion { get; } =
        $"{typeof(GameApp).Assembly.GetName().Version}+{typeof(GameApp).Assembly.ManifestModule.ModuleVersionId:N}";

    /// <summary>An island scene is still loading; its objects have not read their save files yet.</summary>
    public bool IsIslandLoading => World.Scenes.ActiveScene.FindComponent<LoadSceneHelper>() is not null;

    /// <summary>The folder a run with these options keeps its files in (resolved without touching the disk).</summary>
    public static string DataFolderFor(GameOptions options)
    {
        var folder = Engine.Storage.DataDirectory.ResolvePath(options.DataDirectory, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        // The practice level keeps its own progress, so trying it never touches the islands'.
        return options.LevelList == PracticeLevel.ListName ? Path.Combine(folder, "practice") : folder;
    }

    public T Resolve<T>() where T : notnull => Autofac.ResolutionExtensions.Resolve<T>(World.Project.Container);

    /// <summary>A one-line JSON summary of the game's state, printed by headless runs.</summary>
    public string Summary()
    {
        var levels = Resolve<ILevelSystem>();
        var player = Resolve<PlayerData>();
        var logic = World.Scenes.ActiveScene.FindComponent<Player.PlayerLogicService>();
        var bot = logic?.PlayerBot;
        var summary = new Dictionary<string, object?>
        {
            ["frames"] = World.Time.FrameCount,
            ["levelId"] = levels.CurrentLevelId,
            ["playerLevel"] = player.CurrentLevel,
            ["money"] = player.CurrentMoney,
            ["bot"] = bot is null ? null : new Dictionary<string, object?>
            {
                ["position"] = new[] { Round(bot.Transform.Position.X), Round(bot.Transform.Position.Y), Round(bot.Transform.Position.Z) },
                ["state"] = bot.CurrentState?.GetType().Name ?? (bot.WaitingState is { } w ? $"paused:{w.GetType().Name}" : "none"),
                ["controlled"] = bot.isControlled,
                ["item"] = bot.ItemOwner.CurrentItem?.Name,
                ["capacity"] = bot.PixelContainer.AvailablePixelsCount,
            },
            ["carried"] = bot is null ? null : Enum.GetValues<Pixels.PixelType>().Where(t => t != Pixels.PixelType.None)
                .ToDictionary(t => t.ToString(), t => bot.PixelContainer.GetPixelsCount(t)),
            ["dugOutBlocks"] = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Pixels.PixelContainerService>()).Sum(c => c.DisabledCount),
            ["hits"] = bot?.GetComponent<Bots.BotWorkerService>()?.HitsLanded ?? 0,
            ["autoplay"] = World.Scenes.ActiveScene.FindComponent<Player.Autoplayer>()?.Activity,
            ["starters"] = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Environments.EnvironmentStarterService>(includeInactive: true))
                .Select(s => new Dictionary<string, object?>
                {
                    ["id"] = s.Id,
                    ["state"] = s.IsDone ? "done" : s.IsOpen ? "open" : "hidden",
                    ["placed"] = s.CurrentLimit,
                    ["needed"] = s.MaxLimit,
                }).ToArray(),
            ["factories"] = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Environments.FabricService>(includeInactive: true))
                .Select(f => new Dictionary<string, object?>
                {
                    ["id"] = f.FabricId,
                    ["built"] = f.GameObject.ActiveInHierarchy,
                    ["kind"] = f.LimitData?.Identificator.PixelType.ToString(),
                    ["stock"] = f.CurrentLimit,
                    ["capacity"] = f.LimitData?.MaxLimit ?? 0,
                    ["upgrades"] = f.GetComponent<Environments.FabricUpdateService>()?.CurrentUpdateLevel ?? 0,
                    ["level"] = f.GetComponent<Environments.FabricUpdateService>()?.FactoryLevel,
                }).ToArray(),
            ["domes"] = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Environments.DomeService>(includeInactive: true))
                .Select(d => new Dictionary<string, object?>
                {
                    ["id"] = d.FabricId,
                    ["shape"] = d.Holder.TetroType.ToString(),
                    ["count"] = d.Holder.Count,
                }).ToArray(),
            ["shop"] = ShopSummary(player),
            ["workers"] = WorkersSummary(),
            ["mine"] = MineSummary(),
            ["progress"] = ProgressSummary(),
            ["growth"] = GrowthSummary(),
            ["islands"] = World.Scenes.LoadedScenes.Where(s => s.Name.StartsWith("Island", StringComparison.Ordinal)).Select(s => s.Name).ToArray(),
        };
        return JsonSerializer.Serialize(summary);
    }

    /// <summary>The island's guide and how far the island is: step, wall filled, islands sailed from.</summary>
    private Dictionary<string, object?> ProgressSummary()
    {
        Progress.ProgressCommandService? guide = null;
        Mine.MineLogicService? mine = null;
        foreach (var scene in World.Scenes.LoadedScenes)
        {
            guide = scene.FindComponent<Progress.ProgressCommandService>() ?? guide;
            mine = scene.FindComponent<Mine.MineLogicService>() ?? mine;
        }
        var analytics = Resolve<IAnalytics>() as JsonLinesAnalytics;
        return new Dictionary<string, object?>
        {
            ["tutorialStep"] = guide?.NextStep,
            ["tutorialSteps"] = guide?.StepCount,
            ["tutorialNow"] = guide?.Current?.GetType().Name,
            ["levelFilled"] = mine?.FilledDetectorsCount,
            ["levelTotal"] = mine is null ? null : mine.Size.X * mine.Size.Y,
            ["islandsCompleted"] = analytics?.Events.Count(e => e.Status == ProgressionStatus.Complete),
            ["islandsStarted"] = analytics?.Events.Count(e => e.Status == ProgressionStatus.Start),
        };
    }

    private static float Round(float v) => MathF.Round(v, 2);

    /// <summary>What the player has bought: item, capacity and the shop's offers.</summary>
    /// <summary>How the islands have grown: expanders paid, the ground they revealed, bridges standing, lift rides.</summary>
    private Dictionary<string, object?> GrowthSummary()
    {
        var expanders = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Environments.EnvironmentExpander>(includeInactive: true)).ToArray();
        var hidden = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Environments.HiddenEnvironment>(includeInactive: true)).ToArray();
        var bridges = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Environments.BridgeLogic>(includeInactive: true)).ToArray();
        return new Dictionary<string, object?>
        {
            ["expandersPaid"] = expanders.Count(e => e.IsComplete),
            ["expanders"] = expanders.Length,
            ["coinsPaid"] = expanders.Sum(e => e.IsComplete ? e.Price : e.Price - e.Missing),
            ["hiddenShown"] = hidden.Count(h => h.IsShown),
            ["hidden"] = hidden.Length,
            ["bridgesShown"] = bridges.Count(b => b.IsShown),
            ["liftRides"] = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Environments.ElevatorService>()).Sum(l => l.Rides),
        };
    }

    private Dictionary<string, object?> ShopSummary(PlayerData player)
    {
        var prefs = Resolve<Engine.Storage.IPrefsStore>();
        var upgrades = Resolve<Player.IUpgradable>();
        var shop = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Environments.ShopLogicService>()).FirstOrDefault();
        return new Dictionary<string, object?>
        {
            ["built"] = shop?.Detector.GameObject.ActiveInHierarchy ?? false,
            ["equipmentId"] = upgrades.CurrentEquipmentId,
            ["equipmentBought"] = prefs.HasKey(Environments.ShopLogicService._curEquipRef) ? prefs.GetInt(Environments.ShopLogicService._curEquipRef) : 0,
            ["capacity"] = upgrades.CurrentCapacity,
            ["capacityLevel"] = prefs.HasKey(Environments.ShopLogicService._curCapacityRef) ? prefs.GetInt(Environments.ShopLogicService._curCapacityRef) : 0,
            ["nextEquipmentCost"] = shop is null || shop.IsEquipMaxed ? null : shop.EquipCost,
            ["nextCapacityCost"] = shop is null || shop.IsCapacityMaxed ? null : shop.CapacityCost,
            ["purchases"] = World.Scenes.ActiveScene.FindComponent<Player.Autoplayer>()?.Purchases,
            ["money"] = player.CurrentMoney,
        };
    }

    /// <summary>The worker house and each hired worker's state.</summary>
    private Dictionary<string, object?> WorkersSummary()
    {
        var house = World.Scenes.LoadedScenes.SelectMany(s => s.FindComponents<Environments.WorkerHouseService>()).FirstOrDefault();
        return new Dictionary<string, object?>
        {
            ["built"] = house?.Detector.GameObject.ActiveInHierarchy ?? false,
            ["hired"] = house?.Workers.Count ?? 0,
            ["max"] = house?.MaxWorkers ?? 0,
            ["upgradeLevel"] = house?.UpgradeLevel ?? 0,
            ["maxUpgradeLevel"] = house?.MaxUpgradeLevel ?? 0,
            ["saves"] = house?.SaveWrites ?? 0,
            ["bots"] = house?.Workers.Select(w => new Dictionary<string, object?>
            {
                ["state"] = w.CurrentState?.GetType().Name ?? "none",
                ["activity"] = w.Activity,
                ["active"] = w.GameObject.ActiveInHierarchy,
                ["item"] = w.ItemOwner.CurrentItem?.Name,
                ["carried"] = w.PixelContainer.TotalPixelsCount,
                ["capacity"] = w.PixelContainer.AvailablePixelsCount,
                ["heap"] = w.CurrentPixelContainerId,
                ["hits"] = w.GetComponent<Bots.BotWorkerService>()?.HitsLanded ?? 0,
                ["position"] = new[] { Round(w.Transform.Position.X), Round(w.Transform.Position.Z) },
            }).ToArray() ?? [],
        };
    }

    /// <summary>The current island's mine: the wall, its removed rows, open lines, broken crystals and waiting blocks.</summary>
    private Dictionary<string, object?>? MineSummary()
    {
        foreach (var scene in World.Scenes.LoadedScenes)
        {
            if (scene.FindComponent<Mine.MineLogicService>() is not { } mine) continue;
            var cells = mine.Detectors;
            var filled = 0;
            foreach (var c in cells) if (c.IsFilled) filled++;
            var removed = 0;
            for (var y = 0; y < cells.GetLength(1); y++)
            {
                var gone = cells.GetLength(0) > 0;
                for (var x = 0; x < cells.GetLength(0); x++) gone &= !cells[x, y].GameObject.ActiveSelf;
                if (gone) removed++;
            }
            var container = scene.FindComponent<Pixels.TetrominoContainerService>();
            return new Dictionary<string, object?>
            {
                ["island"] = scene.Name,
                ["filled"] = filled,
                ["total"] = mine.Size.Count,
                ["rowsRemoved"] = removed,
                ["linesOpen"] = mine.Lines.Count(l => l.IsOpen),
                ["lines"] = mine.Lines.Count,
                ["crystalsBroken"] = mine.Lines.Sum(l => l.Crystalls.Count(c => c.IsBroken)),
                ["crystals"] = mine.Lines.Sum(l => l.Crystalls.Count),
                ["minerBlows"] = mine.Lines.Sum(l => l.Miner?.Blows ?? 0),
                ["cleared"] = mine.IsMineCleared,
                ["blocksWaiting"] = container?.TotalCount ?? 0,
                ["open"] = scene.FindComponent<Mine.MinePhaseStarter>()?.IsOpen ?? false,
                ["placedByAutoplay"] = World.Scenes.ActiveScene.FindComponent<Player.Autoplayer>()?.Mine.Placed,
                ["money"] = Resolve<PlayerData>().CurrentMoney,
            };
        }
        return null;
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // However the run ends (Quit, the window closed, the frames counted out), what is not on disk
        // yet goes there now: settings changed since their last save, and one last try for saves that
        // failed while playing (what still fails was already reported).
        Resolve<WriteBehind>().Flush();
        Resolve<UI.GameSession>().SaveAll();
        World.Dispose();
        // Everything queued is on the disk before the run ends.
        _writes?.Dispose();
        _logger.Dispose();
    }
}
