using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Environments;
using Isledig.Game.Levels;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;
using Isledig.Game.Player;
using Isledig.Game.Progress;

namespace Isledig.Game.Content;

/// <summary>
/// Each island's guide: the steps a new player is led through, in order. Island 1 teaches the
/// whole loop (walk, dig, build, fill a factory, the mine, the shop, a worker, sailing on);
/// islands 2 and 3 remind the player of it with their own kinds.
/// </summary>
public static class Tutorials
{
    /// <summary>The pointing hand's place in the mine view: over the first block on the shelf below the wall.</summary>
    private static readonly Vector3 ShelfHand = new(-120, 150, 0);

    public static void Build(Transform islandRoot, IslandLayout layout)
    {
        var island = new Island(islandRoot);
        var steps = new Steps(new GameObject("Guide", islandRoot));
        // Nothing is said while the boat is still sailing in.
        steps.Wait(island.PlayerAshore);
        switch (layout.SceneName)
        {
            case "Island_1": First(steps, island); break;
            case "Island_2": Second(steps, island); break;
            default: Later(steps, island); break;
        }
        steps.Root.AddComponent<ProgressCommandService>(s => s._commands = steps.All.ToArray());
    }

    private static void First(Steps s, Island i)
    {
        var site = i.Site(1);
        // A player ahead of the guide is not sent back: steps whose aim is met already pass.
        s.Walk(i.Heap(1), 2.8f, $"Walk to the {Word("sand", PixelType.SandPixel)} heap", () => site.IsDone);
        s.Dig(i.Heap(1), PixelType.SandPixel, 10, () => site.IsDone);
        s.Walk(i.SitePad(1), 1f, "Stand on the yellow pad to build the factory", () => site.IsDone);
        s.Wait(() => site.IsDone);
        s.Note("Your factory is built! It takes sand, and its belt turns every 4 pixels into a tetromino for the mine.");
        s.Dig(i.Heap(1), PixelType.SandPixel, 6);
        s.Walk(i.FactoryPad(1), 1f, "Fill the factory with sand");
        var dome = i.Dome(1);
        s.Wait(() => dome.Holder.Count > 0 || i.Queue.IsAvailableType(dome.Holder.TetroType));
        s.Walk(i.MinePad, 1.2f, $"Take the tetromino to the {Word("mine", new Color(0.37f, 0.72f, 1f))}");
        s.Drag(i.Queue, dome.Holder.TetroType, "Drag the block onto the wall");
        s.Note("Every cell you fill pays coins. A full row clears, and the miner behind it digs crystals for more.");
        var shopSite = i.Site(3);
        s.Dig(i.Heap(2), PixelType.RockPixel, 8, () => shopSite.IsDone);
        s.Walk(i.SitePad(3), 1f, $"Build the shop with {Word("rock", PixelType.RockPixel)}", () => shopSite.IsDone);
        s.Wait(() => shopSite.IsDone);
        s.Note("The shop sells better tools and a bigger back. A pickaxe digs the purple heap.");
        s.Walk(i.ShopMat, 1f, "Earn 150 coins in the mine, then buy a pickaxe here", () => i.PlayerItem() >= 2);
        s.Wait(() => i.PlayerItem() >= 2);
        var houseSite = i.Site(4);
        s.Walk(i.SitePad(4), 1f, $"Build the worker house with {Word("sand", PixelType.SandPixel)}", () => houseSite.IsDone);
        s.Wait(() => houseSite.IsDone);
        s.Note("Workers dig and deliver on their own. Hire one in the worker house.");
        s.Walk(i.HouseMat, 1f, "Hire a worker", () => i.House.Workers.Count > 0);
        s.Wait(() => i.House.Workers.Count > 0);
        s.Pulse(new ProgressRectLinkMarker(), "Fill the whole mine wall to finish the island: the star lights up when it is full.");
        s.End(i.Mine, i.Exit, "The wall is full! Walk to the arch and sail on");
    }

    private static void Second(Steps s, Island i)
    {
        var site = i.Site(1);
        var kind = site._levelData.UpdateData[0].Identificator.PixelType;
        s.Note("A new island! Your tools and coins stayed behind; the first factory here takes " + Word(Name(kind), kind) + ".");
        s.Dig(i.HeapOf(kind), kind, Math.Min(10, site.MaxLimit), () => site.IsDone);
        s.Walk(i.SitePad(1), 1f, "Build the factory", () => site.IsDone);
        s.Wait(() => site.IsDone);
        s.Walk(i.MinePad, 1.2f, $"Bring its tetrominoes to the {Word("mine", new Color(0.37f, 0.72f, 1f))}");
        s.Pulse(new DiamondRectLinkMarker(), "Tetrominoes you have made are counted up here. Each one fills four cells of the wall.");
        s.End(i.Mine, i.Exit, "The wall is full! Walk to the arch and sail on");
    }

    private static void Later(Steps s, Island i)
    {
        var site = i.Site(1);
        var kind = site._levelData.UpdateData[0].Identificator.PixelType;
        s.Note("Another island to fill. The first factory here takes " + Word(Name(kind), kind) + ".");
        s.Walk(i.SitePad(1), 1f, "Build the factory", () => site.IsDone);
        s.Wait(() => site.IsDone);
        s.End(i.Mine, i.Exit, "The wall is full! Walk to the arch and sail on");
    }

    /// <summary>Visible characters a note's line holds in the information popup at its full font size.</summary>
    private const int NoteLine = 34;

    /// <summary>
    /// Breaks a note into lines of at most <see cref="NoteLine"/> visible characters (colour tags
    /// take no room), so it reads at full size in the popup instead of shrinking onto one line.
    /// </summary>
    public static string Wrap(string text)
    {
        var lines = new System.Text.StringBuilder();
        var visible = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var length = VisibleLength(word);
            if (visible > 0 && visible + 1 + length > NoteLine)
            {
                lines.Append('\n');
                visible = 0;
            }
            else if (visible > 0)
            {
                lines.Append(' ');
                visible++;
            }
            lines.Append(word);
            visible += length;
        }
        return lines.ToString();
    }

    /// <summary>Characters of <paramref name="word"/> outside colour tags (a tag runs from '&lt;' to the next '&gt;').</summary>
    // Counted by hand: a regular expression here costs the start of the game a regex engine's set-up.
    private static int VisibleLength(string word)
    {
        var length = 0;
        for (var i = 0; i < word.Length; i++)
        {
            var close = word[i] == '<' ? word.IndexOf('>', i + 1) : -1;
            if (close < 0) length++;
            else i = close;
        }
        return length;
    }

    private static string Name(PixelType kind) => kind switch
    {
        PixelType.SandPixel => "sand",
        PixelType.RockPixel => "rock",
        PixelType.PurplePixel => "purple",
        PixelType.RedPixel => "red",
        PixelType.CyanPixel => "cyan",
        PixelType.BluePixel => "blue",
        _ => "pixels",
    };

    private static string Word(string word, PixelType kind) => Word(word, PixelKinds.ColorOf(kind));

    private static string Word(string word, Color color) =>
        $"<color=#{(int)(color.R * 255):X2}{(int)(color.G * 255):X2}{(int)(color.B * 255):X2}>{word}</color>";

    /// <summary>Marks a pulsing note that points at the progress bar.</summary>
    private sealed class ProgressRectLinkMarker;

    /// <summary>Marks a pulsing note that points at the tetromino counter.</summary>
    private sealed class DiamondRectLinkMarker;

    /// <summary>The island's objects the guide points at, found in the built tree.</summary>
    private sealed class Island(Transform root)
    {
        private readonly GameObject _root = root.GameObject;

        public PixelContainerService Heap(int id) =>
            _root.GetComponentsInChildren<PixelContainerService>(includeInactive: true).First(h => h.Id == id);

        public PixelContainerService HeapOf(PixelType kind) =>
            _root.GetComponentsInChildren<PixelContainerService>(includeInactive: true).First(h => h.MainPixelData.TypeOfPixel == kind);

        public EnvironmentStarterService Site(int id) =>
            _root.GetComponentsInChildren<EnvironmentStarterService>(includeInactive: true).First(s => s.Id == id);

        public FabricService Factory(int id) =>
            Site(id).Transform.Parent!.GameObject.GetComponentInChildren<FabricService>(includeInactive: true)!;

        /// <summary>The pad a site takes its pixels on (its detector is received later, so it is read off its installer).</summary>
        public Transform SitePad(int id)
        {
            var block = Site(id).Transform.Parent!.GameObject;
            return (block.GetComponent<BlockFabricInstaller>()?._starterFabricDetector
                ?? block.GetComponentInChildren<ShopServiceInstaller>(includeInactive: true)?._starterShopDetector
                ?? (Component?)block.GetComponentInChildren<WorkerHouseInstaller>(includeInactive: true)?._starterBarnDetector
                ?? throw new InvalidOperationException($"Site {id} has no pad."))
                .Transform;
        }

        public Transform FactoryPad(int id) => Site(id).Transform.Parent!.GameObject.GetComponent<BlockFabricInstaller>()!._fabricDetector.Transform;

        public Transform ShopMat => _root.GetComponentInChildren<ShopServiceInstaller>(includeInactive: true)!._playerPixelDetector.Transform;

        public Transform HouseMat => _root.GetComponentInChildren<WorkerHouseInstaller>(includeInactive: true)!._detector.Transform;

        public DomeService Dome(int id) =>
            Site(id).Transform.Parent!.GameObject.GetComponentInChildren<DomeService>(includeInactive: true)!;

        public ShopLogicService Shop => _root.GetComponentInChildren<ShopLogicService>(includeInactive: true)!;
        public WorkerHouseService House => _root.GetComponentInChildren<WorkerHouseService>(includeInactive: true)!;
        public MineLogicService Mine => _root.GetComponentInChildren<MineLogicService>(includeInactive: true)!;
        public TetrominoContainerService Queue => _root.GetComponentInChildren<TetrominoContainerService>(includeInactive: true)!;
        public Transform MinePad => _root.GetComponentInChildren<MinePhaseStarter>(includeInactive: true)!.Transform;
        public Transform Exit => _root.GetComponentInChildren<LevelProgressService>(includeInactive: true)!._playerPixelDetector.Transform;

        /// <summary>The player's bot has walked ashore and is under control.</summary>
        public bool PlayerAshore()
        {
            var world = _root.World;
            if (world is null) return false;
            // Indexed: asked every frame until the boat lands, and a foreach would box the list's enumerator.
            var scenes = world.Scenes.LoadedScenes;
            for (var k = 0; k < scenes.Count; k++)
                if (scenes[k].FindComponent<PlayerLogicService>() is { PlayerBot: { isControlled: true } }) return true;
            return false;
        }

        /// <summary>The item the player's bot holds (1 the shovel), read when asked.</summary>
        public int PlayerItem()
        {
            var world = _root.World;
            if (world is null) return 0;
            var scenes = world.Scenes.LoadedScenes;
            for (var k = 0; k < scenes.Count; k++)
                if (scenes[k].FindComponent<PlayerLogicService>() is { } logic) return logic._playerContainer.GetCurrentItem();
            return 0;
        }
    }

    /// <summary>Adds steps in order, each on its own object under the guide.</summary>
    private sealed class Steps(GameObject root)
    {
        public GameObject Root { get; } = root;
        public List<ProgressCommand> All { get; } = new();

        private T Add<T>(Action<T> set) where T : ProgressCommand, new()
        {
            var go = new GameObject($"Step{All.Count}_{typeof(T).Name}", Root.Transform);
            var index = All.Count;
            var step = go.AddComponent<T>(c =>
            {
                c._index = index;
                set(c);
            });
            All.Add(step);
            return step;
        }

        public void Walk(Component target, float radius, string text, Func<bool>? done = null) =>
            Walk(target.Transform, radius, text, done);

        public void Walk(Transform target, float radius, string text, Func<bool>? done = null) =>
            Add<MoveToUnlockAndVisualizeCommand>(c =>
            {
                c._skipWhen = done;
                c.TargetPoint = target;
                c._distanceOffset = radius;
                c._data = text;
            });

        public void Dig(PixelContainerService heap, PixelType kind, int count, Func<bool>? done = null) =>
            Add<DiggingPixelsCommand>(c =>
            {
                c._skipWhen = done;
                c._pixelContainer = heap;
                c._pixelType = kind;
                c._neededPixelsCount = count;
                c._colorPixels = PixelKinds.ColorOf(kind);
                c._pixelSprite = PixelKinds.Identificators.Find(kind)?.PixelSprite;
                c._availableDistance = 2.6f;
            });

        public void Wait(Func<bool> until) => Add<WaitUntilCommand>(c => c._condition = until);

        public void Note(string text) => Add<ShowAdditionalInfoCommand>(c => c._additionalInfo = Wrap(text));

        public void Drag(TetrominoContainerService queue, TetrominoType shape, string text) =>
            Add<InputProgressCommand>(c =>
            {
                c._tetrominoContainer = queue;
                c._needTetromino = shape;
                c._data = text;
                c._handPosition = ShelfHand;
            });

        public void Pulse(object link, string text)
        {
            var step = Add<ShowAdditionalInfoWithEffectCommand>(c => c._additionalInfo = Wrap(text));
            if (link is ProgressRectLinkMarker) step.GameObject.AddComponent<ProgressRectLink>();
            else step.GameObject.AddComponent<DiamondRectLink>();
        }

        public void End(MineLogicService mine, Transform exit, string text) =>
            Add<EndLevelCommand>(c =>
            {
                c._mineLogic = mine;
                c._finishTarget = exit;
                c._distanceOffset = 1f;
                c._data = text;
            });
    }
}
