using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Environments;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;

namespace Isledig.Game.Content;

/// <summary>
/// A small practice level made of environment blocks laid in a line along z: a landing stage where
/// the boat moors, a block with a sand and a rock heap, and a workshop block with a construction
/// site for a sand factory. Started with <c>--level-list blocks</c>.
/// </summary>
public static class PracticeLevel
{
    public const string ListName = "blocks";

    /// <summary>Half extents of each block's ground (x, z); the z extent is also the block's step.</summary>
    private static readonly Vector2 Half = new(6, 5);
    private static readonly Vector3 Step = new(0, 0, Half.Y * 2);

    public static LevelDataList CreateLevelList()
    {
        var list = new LevelDataList();
        list.levels.Add(new LinearLevelData
        {
            id = 1,
            name = "Practice",
            // Injected: the workshop is a composite object that needs its own container.
            _levelType = LineLevelType.InjectedLine,
            _blocks = [Landing(), Heaps(), Workshop()],
        });
        return list;
    }

    private static EnvironmentBlock Block(string name, int seed, out GameObject root)
    {
        root = new GameObject(name);
        // Each block is a composite object: its installers bind into its own container.
        root.AddComponent<Isledig.Engine.Composition.ObjectContext>();
        var ground = new GameObject("Ground", root.Transform);
        var mesh = GroundMesh(seed);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = SharedMaterials.Vertex; });
        ground.AddComponent<NavSource>(n => { n.Shape = NavSourceShape.Mesh; n.Mesh = mesh; });
        return root.AddComponent<EnvironmentBlock>(b => b.size = Step);
    }

    private static EnvironmentBlock Landing()
    {
        var block = Block("Landing", 1, out var root);
        var boat = new GameObject("BoatTarget", root.Transform);
        boat.Transform.LocalPosition = new Vector3(Half.X + 2.5f, 0, 0);
        var bot = new GameObject("BotStart", root.Transform);
        bot.Transform.LocalPosition = new Vector3(Half.X - 2f, IslandBuilder.GroundHeight, 0);
        root.AddComponent<ControlPointSetup>(c =>
        {
            c._sceneTransitBoatTarget = boat.Transform;
            c._scenePlayerBotStartTarget = bot.Transform;
        });
        root.AddComponent<BlockLevelStarter>();
        var rng = new Random(5);
        Scenery.Tree(root.Transform, new Vector3(-4, IslandBuilder.GroundHeight, 3), rng);
        Scenery.Tree(root.Transform, new Vector3(-4.5f, IslandBuilder.GroundHeight, -3), rng);
        Scenery.Rock(root.Transform, new Vector3(1, IslandBuilder.GroundHeight, -3.5f), rng);
        return block;
    }

    private static EnvironmentBlock Heaps()
    {
        var block = Block("Heaps", 2, out var root);
        var heaps = new GameObject("Heaps", root.Transform);
        var containers = new[]
        {
            PixelHeaps.Build(heaps.Transform, new HeapLayout(1, PixelType.SandPixel, new Vector2(-2, 1), 3, 3), IslandBuilder.GroundHeight),
            PixelHeaps.Build(heaps.Transform, new HeapLayout(2, PixelType.RockPixel, new Vector2(3, -1.5f), 2, 2), IslandBuilder.GroundHeight),
        }.Select(h => h.GetComponent<PixelContainerService>()!).ToArray();
        heaps.AddComponent<PixelCreatorService>();
        heaps.AddComponent<PixelContainerInstaller>(i => i._pixelContainer = containers);
        return block;
    }

    private static EnvironmentBlock Workshop()
    {
        var block = Block("Workshop", 3, out var root);
        var starter = FactoryBlocks.Build(root.Transform, new FactoryBlockLayout
        {
            Id = 1,
            Kind = PixelType.SandPixel,
            Position = new Vector2(0, 0),
            SiteCount = 8,
            VisibleOnStart = true,
            Levels =
            [
                new FactoryLevel(1, PixelType.SandPixel, 12, [(PixelType.SandPixel, 6), (PixelType.RockPixel, 4)]),
                new FactoryLevel(2, PixelType.SandPixel, 20, []),
            ],
        }, IslandBuilder.GroundHeight);
        root.AddComponent<StartersContainerService>();
        root.AddComponent<StarterContainerInstaller>(i => i._starters = [starter]);
        return block;
    }

    /// <summary>A slab of grass with a sand edge along its two long sides, checkered like the islands.</summary>
    private static Mesh GroundMesh(int seed)
    {
        var rng = new Random(seed);
        var mb = new MeshBuilder();
        for (var x = -(int)Half.X; x < Half.X; x++)
            for (var z = -(int)Half.Y; z < Half.Y; z++)
            {
                var sand = x < -Half.X + 1 || x >= Half.X - 1;
                var top = sand ? IslandBuilder.SandHeight : IslandBuilder.GroundHeight;
                var color = sand
                    ? ((x + z) % 2 == 0 ? Palette.Sand : Color.Lerp(Palette.Sand, Palette.SandDark, 0.3f))
                    : ((x + z) % 2 == 0 ? Palette.Grass : Color.Lerp(Palette.Grass, Palette.GrassDark, 0.35f));
                if (rng.NextSingle() < 0.08f) color = color.Scale(0.95f);
                const float bottom = -0.6f;
                mb.Box(new Vector3(x + 0.5f, (top + bottom) / 2, z + 0.5f), new Vector3(1, top - bottom, 1), sand ? Palette.SandDark : Palette.Dirt, color, sideShade: 0.9f);
            }
        return mb.Build("practice-ground");
    }
}
