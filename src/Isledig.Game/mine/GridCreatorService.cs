using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Game.Pixels;
using Isledig.Game.Vfx;

namespace Isledig.Game.Mine;

/// <summary>A grid size: columns by rows.</summary>
public readonly record struct GridSize(int X, int Y)
{
    public int Count => X * Y;
}

/// <summary>Builds the mine wall and removes its full rows.</summary>
public interface IGridCreator
{
    DetectorTetromino[,] CreateTetrominoElements(Queue<MineLineService> minerLines, Action fillCallback);
    void RemoveLine(int y, IVFXControllable? _vfxControl);
}

/// <summary>
/// The wall of detector cells: <c>size.X</c> columns by <c>size.Y</c> rows under one parent, one
/// cell per unit of the parent's space, row 0 at the bottom. A removed row's cells are hidden and
/// the rows above drop by one unit; indices never change.
/// </summary>
public sealed class GridCreatorService : IGridCreator
{
    public const string Id = "Grid Creator";

    [Receive(Id)] private GridSize _size;
    [Receive(Id)] private DetectorTetromino _elementTemplate = null!;
    [Receive(Id)] private Transform _parrent = null!;
    [Receive] private IInstantiator _instantiator = null!;

    private Queue<MineLineService> _mineLines = new();
    private DetectorTetromino[,] _tetrominos = new DetectorTetromino[0, 0];

    public GridSize Size => _size;
    public Transform Parent => _parrent;

    public DetectorTetromino[,] CreateTetrominoElements(Queue<MineLineService> minerLines, Action fillCallback)
    {
        _mineLines = minerLines;
        var grid = new DetectorTetromino[_size.X, _size.Y];
        for (var x = 0; x < _size.X; x++)
            for (var y = 0; y < _size.Y; y++)
            {
                var copy = _instantiator.Instantiate(_elementTemplate.GameObject, _parrent);
                copy.Transform.LocalPosition = new System.Numerics.Vector3(x, y, 0);
                copy.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
                var cell = copy.GetComponent<DetectorTetromino>()!;
                cell.OnDetectorFill += (_, _) => fillCallback();
                grid[x, y] = cell;
            }
        _tetrominos = grid;
        return grid;
    }

    public void RemoveLine(int y, IVFXControllable? _vfxControl)
    {
        for (var x = 0; x < _size.X; x++)
        {
            var cell = _tetrominos[x, y];
            if (_vfxControl is not null)
                _vfxControl.PlayVFX(VFXType.FireExplosion, (cell.VfxTarget ?? cell.Transform).Position, System.Numerics.Vector3.Zero);
            cell.GameObject.SetActive(false);
        }
        for (var r = y + 1; r < _size.Y; r++)
            for (var x = 0; x < _size.X; x++)
                _tetrominos[x, r].Transform.LocalPosition -= System.Numerics.Vector3.UnitY;
        if (!IsAllFilled()) return;
        foreach (var line in _mineLines)
            if (line.IsWaitToAllDestroy) line.ShowLine();
    }

    private bool IsAllFilled()
    {
        foreach (var cell in _tetrominos)
            if (!cell.IsFilled) return false;
        return true;
    }
}

/// <summary>Binds the wall's size, cell template and parent under "Grid Creator", and the grid creator.</summary>
public sealed class GridCreatorInstaller : Installer
{
    public GridSize _size = new(10, 12);
    public DetectorTetromino _elementTemplate = null!;
    public Transform _parentTarget = null!;

    public override void InstallBindings(Bindings bindings)
    {
        bindings.Instance(_size, GridCreatorService.Id);
        bindings.Instance(_elementTemplate, GridCreatorService.Id);
        bindings.Instance(_parentTarget, GridCreatorService.Id);
        bindings.Single<IGridCreator, GridCreatorService>();
    }
}
