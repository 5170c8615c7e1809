/*
 * Puts together a headless world for carrier tests: project bindings from a nested installer, one
 * main scene built in code, and a save folder on disk. The constructor runs everything in order,
 * from the drop data through the bindings, scene load and first step to the capacity and, on
 * request, the save file. Tests then act through the properties, which look their components up in
 * the loaded scene. Saved kinds can be written and read beside the carrier, under the same
 * container id, so a test can compare the file with what the carrier holds. Disposing ends the
 * world before its folder goes.
 */
using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.Timing;
using Isledig.Engine.UI;
using Isledig.Game.Bots;
using Isledig.Game.Content;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Carrier;

/// <summary>
/// A main scene with the counter strip and one carrier of a chosen grid and capacity, over a
/// private data folder, with level events the test raises. The drop data knows sand, rock and
/// purple only, so red stands for a kind without drop data.
/// </summary>
public sealed class CarrierWorld : IDisposable
{
    /// <summary>
    /// Names the save file for the carrier as well as for SavedKinds and Save, so all of them must
    /// keep using this one value to meet in the same file.
    /// </summary>
    public const string ContainerId = "test_bot";

    /// <summary>
    /// Reads Status and Drops from the owner when the bindings are installed, so both must be set
    /// by then. Without drops no DropPixelContainer is bound here, which lets a test run the
    /// carrier with that dependency absent.
    /// </summary>
    private sealed class Services(string root, CarrierWorld owner, bool withDrops) : IInstaller
    {
        public void InstallBindings(Bindings bindings)
        {
            var directory = new DataDirectory(root);
            bindings.Instance(new SaveFiles(directory, new SaveFileStore(directory)));
            bindings.Instance<IPrefsStore>(new InMemoryPrefsStore());
            bindings.Single<PlayerData>();
            bindings.Instance<ILevelStatus>(owner.Status);
            if (withDrops) bindings.Instance(owner.Drops);
        }
    }

    /// <summary>
    /// True only when the constructor chose the folder itself. A folder passed in stays on disk
    /// after Dispose, so a second world can open the same saves.
    /// </summary>
    private readonly bool _ownsDirectory;

    /// <summary>
    /// With load set to false the container id is left unset and the save file unread, so a test
    /// can prepare the file first and do both steps itself.
    /// </summary>
    public CarrierWorld(int capacity = 5, int x = 2, int y = 3, int z = 2, bool withDrops = true, string? dataDirectory = null, bool load = true)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "isledig-carrier-" + Guid.NewGuid().ToString("N"));
        // Assigned before the installer is added, because the installer hands this very object to
        // the container.
        Drops = new DropPixelContainer { _dropPixels = [Drop(PixelType.SandPixel), Drop(PixelType.RockPixel), Drop(PixelType.PurplePixel)] };
        World = new World();
        World.Project.AddInstaller(new Services(DataDirectory, this, withDrops));
        World.Scenes.Register("main", scene => Build(scene, capacity, x, y, z));
        Main = World.Scenes.LoadMain("main");
        Host = new HeadlessHost(World);
        Host.Step();
        Carrier.UpdateCapacity(capacity);
        if (!load) return;
        // The id comes before the load, since it is what ties the carrier to its save file.
        Carrier.ContainerId = ContainerId;
        Carrier.LoadContainerFromFile();
    }

    public string DataDirectory { get; }
    public World World { get; }
    public Scene Main { get; }
    public HeadlessHost Host { get; }
    public OrviLevelStatus Status { get; } = new();
    public DropPixelContainer Drops { get; }

    public BotPixelsContainerService Carrier => Main.FindComponent<BotPixelsContainerService>()!;
    public PixelCapacityVisualizer Label => Main.FindComponent<PixelCapacityVisualizer>()!;
    public PixelStackRenderer Renderer => Main.FindComponent<PixelStackRenderer>()!;
    public PixelsVisualGrid Grid => Main.FindComponent<PixelsVisualGrid>()!;
    public Transform Stack => Main.Find("Bot")!.FindChild("Stack")!.Transform;
    public PlayerData PlayerData => Autofac.ResolutionExtensions.Resolve<PlayerData>(World.Project.Container);

    /// <summary>Drop data of a kind with the shipped pixel template and the given drop count.</summary>
    public static PixelDropData Drop(PixelType type, int dropCount = 1) => new()
    {
        _typeOfPixel = type,
        _dropCount = dropCount,
        _pixelTemplate = PixelKinds.Drops.GetDropDataByType(type)!.PixelTemplate,
    };

    /// <summary>The kinds written in the carrier's save file.</summary>
    public PixelType[]? SavedKinds()
    {
        var files = Autofac.ResolutionExtensions.Resolve<SaveFiles>(World.Project.Container);
        return new DataSerializator<PixelType[]>(files, "/" + ContainerId).CurrentPixelInsatances;
    }

    /// <summary>
    /// Writes through its own SaveFiles on the same folder instead of the world's bound instance,
    /// as if an earlier session had left the file there.
    /// </summary>
    public void Save(params PixelType[] kinds)
    {
        var files = new SaveFiles(new DataDirectory(DataDirectory), new SaveFileStore(new DataDirectory(DataDirectory)));
        new DataSerializator<PixelType[]>(files, "/" + ContainerId).UpdatePixelContainer(kinds);
    }

    /// <summary>Stacks one pixel of each kind, in order.</summary>
    public void StackKinds(params PixelType[] kinds)
    {
        // Drop takes its template from PixelKinds.Drops, not from this world's Drops, so kinds
        // left out of the latter, such as red, can be stacked too.
        foreach (var k in kinds) Carrier.AddPixels(Drop(k), k);
    }

    private static void Build(Scene scene, int capacity, int x, int y, int z)
    {
        var ui = scene.CreateObject("UI");
        ui.AddComponent<Canvas>();
        PixelsVisualGridBuilder.Build(ui.Transform, PixelKinds.Identificators);

        var bot = scene.CreateObject("Bot");
        bot.Transform.Position = new Vector3(3, 0, 2);
        var stack = new GameObject("Stack", bot.Transform);
        stack.Transform.LocalPosition = new Vector3(0, 1, -0.4f);
        // The grid steps, capacity and parent are set in the configuring callback, which also adds
        // the renderer to the same bot so that the carrier gets its reference there.
        var carrier = bot.AddComponent<BotPixelsContainerService>(c =>
        {
            c._parent = stack.Transform;
            c._maxPixelCount = capacity;
            (c._xStepMax, c._yStepMax, c._zStepMax) = (x, y, z);
            c._deltaStep = new Vector3(0.15f, 0.3f, 0.3f);
            c._isNeedToVisual = true;
            c._stackRenderer = bot.AddComponent<PixelStackRenderer>();
        });
        PixelCapacityVisualizer.Attach(bot, stack.Transform, new Vector3(0.5f, 0.4f, 0.1f));
        bot.AddComponent<BotPixelsContainerInstaller>(i => i._pixelsContainer = carrier);
    }

    /// <summary>
    /// The world goes first so that nothing in it still uses the folder. An IOException, which
    /// includes a folder that was never created, is swallowed so that cleanup can't fail a test.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        if (_ownsDirectory)
            try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
