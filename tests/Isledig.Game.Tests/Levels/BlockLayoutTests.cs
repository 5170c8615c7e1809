/*
 * Checks where level layouts put their blocks. Each test fills a level data object with templates,
 * gets a layout from CreateBehaviourFactory for the level's type, and passes it to
 * GetAnsInstantiateLevelBlocks, which returns the requested component of each placed block. The
 * Inject callback and the world are handed to the factory so that blocks can be created in the
 * scene loaded by the constructor. A second class starts the whole game on its block level list
 * and follows the bot until it lands.
 */
using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Game.Levels;

namespace Isledig.Game.Tests.Levels;

public sealed class BlockLayoutTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// An empty main scene is loaded before each test, so instances have a scene and no other
    /// objects get in the way.
    /// </summary>
    public BlockLayoutTests()
    {
        _world.Scenes.Register("Blocks", _ => { });
        _world.Scenes.LoadMain("Blocks");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A block template (an object outside the scene), with or without the marker component asked for.</summary>
    private static EnvironmentBlock Template(string name, Vector3 size, bool marked = true)
    {
        var go = new GameObject(name);
        var block = go.AddComponent<EnvironmentBlock>(b => b.size = size);
        if (marked) go.AddComponent<Marker>();
        return block;
    }

    /// <summary>
    /// Carries no behaviour. It is a component a template can lack, which lets a test ask a layout
    /// for something that is not on every block.
    /// </summary>
    public sealed class Marker : Component;

    private EnvironmentBlock Inject(GameObject template) => _world.Instantiate(template).GetComponent<EnvironmentBlock>()!;

    /// <summary>
    /// Keeps the order of the input, so the comparisons check the order of placement as well as the
    /// places.
    /// </summary>
    private static Vector3[] Positions<T>(IEnumerable<T> components) where T : Component =>
        components.Select(c => c.Transform.Position).ToArray();

    /// <summary>
    /// The plain and the injected line must give the same result, so one test runs for both; the
    /// matrix and static tests are paired in the same way.
    /// </summary>
    public static TheoryData<LevelType> Lines => new() { LevelType.Line, LevelType.InjectedLine };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_steps_by_each_size_and_a_block_without_the_component_is_skipped_with_a_warning(LevelType type)
    {
        var size = new Vector3(0, 0, 4);
        var level = new LinearLevelData
        {
            name = "line",
            _levelType = type == LevelType.Line ? LineLevelType.Line : LineLevelType.InjectedLine,
            _blocks = [Template("a", size), Template("b", size, marked: false), Template("c", size), Template("d", size)],
        };
        using var log = new LogCapture();

        // The capture above has to exist before this call, because the warning about block b is
        // logged while the layout runs.
        var placed = level.GetAnsInstantiateLevelBlocks<Marker>(CreateBehaviourFactory.Execute(level.TypeOfLevel, Inject, _world)!);

        // Centres at 0, 4 and 8: the third block follows the first as if the second were not there.
        Assert.Equal([Vector3.Zero, new(0, 0, 4), new(0, 0, 8)], Positions(placed));
        Assert.Equal(["a", "c", "d"], placed.Select(p => p.Name));
        Assert.Equal("b hasn't Marker type!", Assert.Single(log.AtLevel(LogLevel.Warning)).Message);
        // The line puts its blocks under one common parent object, which the static layout does
        // not do.
        var parent = placed[0].Transform.Parent!.GameObject;
        Assert.Equal("----SCENE----", parent.Name);
        Assert.All(placed, p => Assert.Same(parent.Transform, p.Transform.Parent));
    }

    public static TheoryData<MatrixLevelType> Matrices => new() { MatrixLevelType.Matrix, MatrixLevelType.InjectedMatrix };

    [Theory]
    [MemberData(nameof(Matrices))]
    public void A_matrix_places_rows_along_z_and_each_row_beyond_the_last_along_x(MatrixLevelType type)
    {
        var level = new MatrixLevelData
        {
            name = "grid",
            _levelType = type,
            templatesId = [new TemplateById { id = 7, blockTemplate = Template("g", new Vector3(2, 1, 2)) }],
            matrixData = new IntGrid([[7, 7], [7, 7]]),
        };

        var placed = level.GetAnsInstantiateLevelBlocks<EnvironmentBlock>(CreateBehaviourFactory.Execute(level.TypeOfLevel, Inject, _world)!);

        // The template is 2 by 1 by 2, so neighbours are 2 apart in x and z, and y equals the
        // template's height of 1. In the returned order z changes first, then x.
        Assert.Equal([new(0, 1, 0), new(0, 1, 2), new(2, 1, 0), new(2, 1, 2)], Positions(placed));
    }

    [Fact]
    public void A_cell_whose_id_has_no_template_stays_empty_with_an_error_naming_it()
    {
        var level = new MatrixLevelData
        {
            name = "holes",
            templatesId = [new TemplateById { id = 1, blockTemplate = Template("g", new Vector3(2, 1, 2)) }],
            matrixData = new IntGrid([[1, 9], [1, 1]]),
        };
        using var log = new LogCapture();

        // The level sets no _levelType of its own, so the layout type is named here directly.
        var placed = level.GetAnsInstantiateLevelBlocks<EnvironmentBlock>(CreateBehaviourFactory.Execute(LevelType.Matrix, Inject, _world)!);

        // The order is part of the check: (2, 1, 0) comes before (0, 1, 2), unlike in the full
        // grid, and nothing stands at (2, 1, 2). One missing id costs one block and does not stop
        // the rest.
        Assert.Equal([new(0, 1, 0), new(2, 1, 0), new(0, 1, 2)], Positions(placed));
        Assert.Contains("cell (1, 0) holds id 9", Assert.Single(log.AtLevel(LogLevel.Error)).Message);
    }

    [Theory]
    [InlineData(LineLevelType.Static)]
    [InlineData(LineLevelType.InjectedStatic)]
    public void Static_blocks_stand_where_their_size_says_in_block_order_without_a_parent(LineLevelType type)
    {
        var level = new LinearLevelData
        {
            _levelType = type,
            _blocks = [Template("far", new Vector3(10, 0, 3)), Template("near", new Vector3(1, 2, 3))],
        };

        var placed = level.GetAnsInstantiateLevelBlocks<EnvironmentBlock>(CreateBehaviourFactory.Execute(level.TypeOfLevel, Inject, _world)!);

        Assert.Equal(["far", "near"], placed.Select(p => p.Name));
        // For static levels size is read as the position itself: the block with size (10, 0, 3)
        // stands at (10, 0, 3), and blocks before it have no effect.
        Assert.Equal([new(10, 0, 3), new(1, 2, 3)], Positions(placed));
        Assert.All(placed, p => Assert.Null(p.Transform.Parent));
    }

    [Fact]
    public void An_island_level_has_no_layout_and_asking_without_one_fails_with_its_message()
    {
        // The factory answers null for an island, and null is just what the level data refuses
        // below with an exception.
        Assert.Null(CreateBehaviourFactory.Execute(LevelType.Idle, Inject, _world));
        var e = Assert.Throws<MissingReferenceException>(() => new LinearLevelData().GetAnsInstantiateLevelBlocks<EnvironmentBlock>(null!));
        Assert.Equal("CreateLevelBehaviour is null", e.Message);
        Assert.Throws<MissingReferenceException>(() => new MatrixLevelData().GetAnsInstantiateLevelBlocks<EnvironmentBlock>(null!));
    }
}

/// <summary>
/// Runs the game headless with the "blocks" level list, from start-up to the bot's landing, in a
/// save folder of its own.
/// </summary>
public sealed class PracticeLevelTests
{
    [Fact]
    public void The_practice_level_lays_its_blocks_in_a_line_and_the_bot_lands_on_them()
    {
        var root = Path.Combine(Path.GetTempPath(), "isledig-practice-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the app is disposed before the finally block deletes the
            // folder it uses.
            using var app = Isledig.Game.GameApp.Create(new Isledig.Game.GameOptions { DataDirectory = root, Headless = true, LevelList = "blocks" });
            var host = new Isledig.Engine.Timing.HeadlessHost(app.World);
            var levels = app.Resolve<ILevelSystem>();

            Assert.IsType<OrviLevelSystem>(levels);
            Assert.Equal(["Landing", "Heaps", "Workshop"], levels.BlockInstances!.Select(b => b.Name));
            Assert.Equal([0f, 10f, 20f], levels.BlockInstances!.Select(b => b.Transform.Position.Z));

            var logic = app.World.Scenes.ActiveScene.FindComponent<Isledig.Game.Player.PlayerLogicService>()!;
            // The landing takes time, so the game is stepped up to 600 times until the bot is
            // under control. Its position is checked only after that.
            Assert.True(host.StepUntil(() => logic.PlayerBot.isControlled, 600), "the bot never came ashore");
            Assert.InRange(logic.PlayerBot.Transform.Position.X, -6f, 6f);
            // The practice keeps its own files, apart from the islands'.
            Assert.True(File.Exists(Path.Combine(root, "practice", "prefs.json")));
            Assert.False(File.Exists(Path.Combine(root, "prefs.json")));
        }
        finally
        {
            TestGame.DeleteFolder(root);
        }
    }
}
