using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;
using Isledig.Game.Player;

namespace Isledig.Game.Tests.Mine;

/// <summary>
/// Island 1 of the running game with its mine, both factory blocks built and their conveyors
/// stopped, and a pointer that presses, drags and releases as a player's finger does.
/// </summary>
public sealed class MineWorld : IDisposable
{
    public MineWorld(TestGame? game = null)
    {
        Game = game ?? new TestGame();
        Game.Host.Step(5);
        foreach (var site in Island.FindComponents<EnvironmentStarterService>())
            while (!site.IsDone) site.AddItem(site.NeedType);
        Game.Host.Step(2);
        foreach (var conveyor in Island.FindComponents<ConveyorService>()) conveyor.Enabled = false;
    }

    public TestGame Game { get; private set; }
    public World World => Game.App.World;
    public Scene Island => World.Scenes.GetScene("Island_1")!;
    public MineLogicService Mine => Island.FindComponent<MineLogicService>()!;
    public TetrominoContainerService Container => Island.FindComponent<TetrominoContainerService>()!;
    public MinePhaseStarter Starter => Island.FindComponent<MinePhaseStarter>()!;
    public PlayerLogicService Logic => World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!;
    public PlayerBotLogicService Bot => Logic.PlayerBot;
    public Transform Wall => Mine.Detectors[0, 0].Transform.Parent!;

    public DomeService Dome(TetrominoType shape) => Island.FindComponents<DomeService>().Single(d => d.Holder.TetroType == shape);

    /// <summary>Finishes <paramref name="count"/> tetrominoes of a shape in its dome.</summary>
    public void AddTetrominoes(TetrominoType shape, int count)
    {
        for (var i = 0; i < count; i++) Dome(shape).AddItem(shape);
    }

    /// <summary>The bot walks onto the pad; the view opens and the camera and the blocks settle.</summary>
    public void OpenMine()
    {
        Starter.OnTriggerEnter(Bot.GetComponent<Collider>()!);
        Game.Host.StepSeconds(1.3f);
    }

    /// <summary>Ends this run and starts another on the same data folder, with the files seen through <paramref name="files"/>.</summary>
    public void Restart(Isledig.Engine.Storage.IStorageFiles? files = null)
    {
        _folder ??= Game.DataDirectory;
        Game.App.Dispose();
        Game = new TestGame(_folder, files);
        Game.Host.Step(5);
    }

    private string? _folder;

    public TetrominoBlockBehaviour Slot(int index) => Container.SlotAt(index)!;

    public Vector2 Screen(Vector3 world)
    {
        var s = CameraBrain.Of(World).Output!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The screen point over the wall cell at (x, y) of the wall's own grid.</summary>
    public Vector2 CellScreen(int x, int y) => Screen(Wall.TransformPoint(new Vector3(x, y, 0)));

    /// <summary>Holds the pointer at <paramref name="at"/> for <paramref name="frames"/> frames.</summary>
    public void Hold(Vector2 at, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Input.FeedPointer(0, at);
            Game.Host.Step();
        }
    }

    /// <summary>Lifts the pointer (one frame without it).</summary>
    public void Lift() => Game.Host.Step();

    /// <summary>A short press: the block under it turns.</summary>
    public void Tap(Vector2 at)
    {
        Hold(at, 2);
        Lift();
        Game.Host.StepSeconds(0.3f);
    }

    /// <summary>
    /// Presses a block's first cell, holds past the drag delay, drags the pointer so that cell comes
    /// over wall cell (x, y), holds there a few frames and lets go.
    /// </summary>
    public void DragFirstCellTo(TetrominoBlockBehaviour block, int x, int y, bool release = true)
    {
        var from = Screen(block.Elements[0].Transform.Position);
        DragPointer(from, PointerFor(block, from, Wall.TransformPoint(new Vector3(x, y, 0))), release);
    }

    /// <summary>
    /// Where a pointer pressed at <paramref name="press"/> on the block must go for the block's first
    /// cell to come straight in front of <paramref name="cell"/> (the drag keeps the block's depth and
    /// its offset from the pointer).
    /// </summary>
    public Vector2 PointerFor(TetrominoBlockBehaviour block, Vector2 press, Vector3 cell)
    {
        var camera = CameraBrain.Of(World).Output!;
        var root = block.Transform.Position;
        var first = block.Elements[0].Transform.Position;
        var depth = camera.WorldToScreenPoint(root).Z;
        var offset = root - camera.ScreenToWorldPoint(press, depth);
        var target = new Vector3(root.X + cell.X - first.X, root.Y + cell.Y - first.Y, root.Z);
        return Screen(target - offset);
    }

    public void DragPointer(Vector2 from, Vector2 to, bool release = true)
    {
        Hold(from, 16);
        for (var i = 1; i <= 10; i++) Hold(Vector2.Lerp(from, to, i / 10f), 1);
        Hold(to, 4);
        if (!release) return;
        Lift();
        Game.Host.Step(2);
    }

    public DetectorTetromino Cell(int x, int y) => Mine.Detectors[x, y];

    /// <summary>Fills cells as a dropped sand block would (each shows its colour, pays and saves), in the order given.</summary>
    public void Fill(params (int X, int Y)[] cells)
    {
        foreach (var (x, y) in cells) FillOne(Cell(x, y));
    }

    private static readonly Isledig.Engine.Rendering.Material[] Sand = [Isledig.Game.Content.MineContent.BlockMaterial(PixelType.SandPixel)];

    private static void FillOne(DetectorTetromino cell)
    {
        cell.UpdateMaterial(Sand);
        cell.IsFilled = true;
    }

    /// <summary>Fills whole rows by play, leaving out the listed cells.</summary>
    public void FillRows(int fromRow, int toRow, params (int X, int Y)[] except)
    {
        for (var y = fromRow; y <= toRow; y++)
            for (var x = 0; x < Mine.Size.X; x++)
                if (!except.Contains((x, y)) && !Cell(x, y).IsFilled) FillOne(Cell(x, y));
    }

    /// <summary>The wall drawn as text, top row first: '#' filled, '.' free, '-' removed.</summary>
    public string Picture()
    {
        var sb = new System.Text.StringBuilder();
        for (var y = Mine.Size.Y - 1; y >= 0; y--)
        {
            for (var x = 0; x < Mine.Size.X; x++)
            {
                var c = Mine.Detectors[x, y];
                sb.Append(!c.GameObject.ActiveSelf ? '-' : c.IsFilled ? '#' : '.');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        Game.Dispose();
        if (_folder is not null) TestGame.DeleteFolder(_folder);
    }
}
