using Isledig.Engine.Composition;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Services;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;
using Isledig.Game.Player;
using Isledig.Game.Vfx;

namespace Isledig.Game.Mine;

/// <summary>
/// The mine wall at play. In the mine phase every free cell casts a ray each frame to find the
/// block hovering in front of it, then full rows are removed with explosions. Every filled cell
/// saves the wall and pays its reward. The wall is restored once, at first activation; a restored
/// complete row is removed again without explosions.
/// </summary>
public sealed class MineLogicService : Component
{
    public CostData _fillDetectorCost = new() { Costs = [5] };
    public MineLineService[] _minerLines = [];

    [Receive] private IGridCreator _gridCreator = null!;
    [Receive(Optional = true)] private IGamePhaseChanger? _phaseChanger;
    [Receive] private IVFXControllable _vfxControllable = null!;
    [Receive(GridCreatorService.Id)] private GridSize _size;
    [Receive(Optional = true)] private IProgressable[]? _progressableObjects;
    [Receive] private PlayerData _playerData = null!;
    [Receive] private ILevelStatus _levelStatus = null!;
    [Receive(Optional = true)] private IHaptics? _haptics;
    [Receive(Optional = true)] private Isledig.Engine.Audio.ISoundPlayer? _sounds;
    [Receive(Optional = true)] private TetrominoContainerService? _queue;

    private MineSerializationService _serializationService = null!;
    private DetectorTetromino[,] _detectors = new DetectorTetromino[0, 0];
    private Action? _dropRaycasts;
    private Action _dropAction = null!;
    private int _filledDetectorsCount;
    private PhysicsWorld _physics = null!;
    private bool _subscribed;
    private bool _filledByPlay;
    private List<(int X, int Y)[]>? _islandShapes;
    private bool[,] _freeScratch = new bool[0, 0];

    public bool IsMineCleared => _filledDetectorsCount == _size.X * _size.Y;
    public int FilledDetectorsCount => _filledDetectorsCount;
    public GridSize Size => _size;
    public DetectorTetromino[,] Detectors => _detectors;
    public bool IsMinePhase => _dropRaycasts is not null;
    /// <summary>Rows of the wall that are gone (hidden), restored complete rows included.</summary>
    public int RowsRemoved
    {
        get
        {
            var gone = 0;
            for (var y = 0; y < _size.Y; y++)
                if (_size.X > 0 && !_detectors[0, y].GameObject.ActiveSelf) gone++;
            return gone;
        }
    }
    public IReadOnlyList<MineLineService> Lines => _minerLines;
    public MineSerializationService Serialization => _serializationService;

    /// <summary>Raised after each row removal, with the row index.</summary>
    public event Action<int>? OnRowRemoved;
    /// <summary>Raised after a cell filled by play has paid, with the cell.</summary>
    public event Action<DetectorTetromino>? OnCellPaid;

    protected override void Awake()
    {
        _serializationService = GetComponent<MineSerializationService>()
            ?? throw new InvalidOperationException("MineLogicService needs a MineSerializationService on its object.");
        _physics = PhysicsWorld.Of(World);
        _dropAction = DropAndCheck;
    }

    protected override void Start()
    {
        var sorted = (MineLineService[])_minerLines.Clone();
        Array.Sort(sorted, static (a, b) => b.LineId.CompareTo(a.LineId));
        _detectors = _gridCreator.CreateTetrominoElements(new Queue<MineLineService>(sorted), OnFillOneDetector);
        // After the grid's own handler, so a cell has paid before anyone is told.
        EventHandler paid = (sender, _) => OnCellPaid?.Invoke((DetectorTetromino)sender!);
        foreach (var cell in _detectors) cell.OnDetectorFill += paid;
        _phaseChanger ??= SceneLookup.Find<IGamePhaseChanger>(World);
        if (_phaseChanger is not null) _phaseChanger.OnPhaseChanged += OnPhaseChanged;
        _levelStatus.OnClearLevel += OnClearLevel;
        _subscribed = true;
        if (_serializationService.LoadFromData(_detectors)) CheckFillLines(false);
        // The shelf fills first with shapes that can go somewhere on the wall as it stands.
        if (_queue is not null) _queue.FitsWall = Fits;
    }

    private readonly Dictionary<TetrominoType, (int X, int Y)[][]> _turns = new();

    /// <summary>Whether a block of that shape, in some turn, can go somewhere on the wall now.</summary>
    public bool Fits(TetrominoIdentificator shape)
    {
        if (IsMineCleared || _size.X == 0) return false;
        if (!_turns.TryGetValue(shape.TetroType, out var turns)) _turns[shape.TetroType] = turns = MineShapes.TurnsOf(shape).ToArray();
        return turns.Length == 0 || (FillFreeScratch() && MineShapes.AnyFits(_freeScratch, turns));
    }

    /// <summary>The wall's free cells as it stands once its removed rows are gone; false when none is free.</summary>
    private bool FillFreeScratch()
    {
        if (_freeScratch.GetLength(0) != _size.X || _freeScratch.GetLength(1) != _size.Y) _freeScratch = new bool[_size.X, _size.Y];
        Array.Clear(_freeScratch);
        // Whatever the rows' drop tweens show now.
        var anyFree = false;
        var row = 0;
        for (var y = 0; y < _size.Y; y++)
        {
            if (!_detectors[0, y].GameObject.ActiveSelf) continue;
            for (var x = 0; x < _size.X; x++)
            {
                if (_detectors[x, y].IsFilled) continue;
                _freeScratch[x, row] = true;
                anyFree = true;
            }
            row++;
        }
        return anyFree;
    }

    protected override void OnDestroy()
    {
        if (_phaseChanger is not null) _phaseChanger.OnPhaseChanged -= OnPhaseChanged;
        if (_subscribed) _levelStatus.OnClearLevel -= OnClearLevel;
        _subscribed = false;
    }

    private void OnPhaseChanged(object sender, bool is3Dmode)
    {
        _dropRaycasts = is3Dmode ? null : _dropAction;
        // A wall left stuck (by an older game, or before a rule changed) settles when it is looked at.
        if (!is3Dmode) SettleRubbleIfStuck();
    }

    private void OnClearLevel(object? sender, EventArgs e) => _filledDetectorsCount = 0;

    protected override void Update()
    {
        _dropRaycasts?.Invoke();
        if (_progressableObjects is null) return;
        var total = _size.X * _size.Y;
        foreach (var p in _progressableObjects) p?.UpdateProgress(_filledDetectorsCount, total);
    }

    private void DropAndCheck()
    {
        DropRaycasts();
        CheckFillLines(true);
        if (!_filledByPlay) return;
        _filledByPlay = false;
        SettleRubbleIfStuck();
    }

    /// <summary>
    /// When the free cells left are pockets that no shape this island makes can cover in any turn,
    /// they fill with rubble (no pay, one save) and their rows go: a wall can always be finished.
    /// </summary>
    public bool SettleRubbleIfStuck()
    {
        if (IsMineCleared || _size.X == 0) return false;
        // A factory built since brings its shape along.
        if (_islandShapes is null || CountBuiltDomes() != _shapesFromDomes) _islandShapes = LearnIslandShapes();
        if (_islandShapes.Count == 0) return false;
        if (!FillFreeScratch() || MineShapes.AnyFits(_freeScratch, _islandShapes)) return false;
        var rubble = _serializationService.FallbackFilledMaterial;
        foreach (var cell in _detectors)
        {
            if (cell.IsFilled || !cell.GameObject.ActiveSelf) continue;
            cell.UpdateFillStatusOnLoad(true);
            if (rubble is not null) cell.UpdateMaterial([rubble]);
            _vfxControllable.PlayVFX(VFXType.SmokeExplosion, cell.Transform.Position, System.Numerics.Vector3.Zero);
        }
        _serializationService.UpdateFromData(_detectors);
        CheckFillLines(true);
        return true;
    }

    /// <summary>The turns of every shape the island's built factories make: only those will ever come.</summary>
    private List<(int X, int Y)[]> LearnIslandShapes()
    {
        var shapes = new List<(int X, int Y)[]>();
        _shapesFromDomes = 0;
        foreach (var dome in GameObject.Scene?.FindComponents<Environments.DomeService>(includeInactive: false) ?? [])
        {
            _shapesFromDomes++;
            shapes.AddRange(MineShapes.TurnsOf(dome.Holder.TetroIdentificator));
        }
        return shapes;
    }

    private int _shapesFromDomes;

    private int CountBuiltDomes()
    {
        var count = 0;
        foreach (var _ in GameObject.Scene?.FindComponents<Environments.DomeService>(includeInactive: false) ?? []) count++;
        return count;
    }

    /// <summary>Every free cell looks backwards for an enabled block hovering in front of it.</summary>
    public void DropRaycasts()
    {
        for (var x = 0; x < _size.X; x++)
            for (var y = 0; y < _size.Y; y++)
            {
                var cell = _detectors[x, y];
                if (cell.IsFilled) continue;
                cell.ClearMaterial();
                var t = cell.Transform;
                if (!_physics.Raycast(t.Position, -t.Forward, out var hit)) continue;
                if (hit.Transform.GameObject.GetComponent<TetrominoBlockBehaviour>() is { IsEnabled: true } block) block.DoDetect(cell);
            }
    }

    /// <summary>Counts the filled cells and removes every shown row that is full, lowest first.</summary>
    public void CheckFillLines(bool withVFX)
    {
        _filledDetectorsCount = 0;
        for (var y = 0; y < _size.Y; y++)
        {
            var shownFilled = 0;
            for (var x = 0; x < _size.X; x++)
            {
                var cell = _detectors[x, y];
                if (!cell.IsFilled) continue;
                _filledDetectorsCount++;
                if (cell.GameObject.ActiveSelf) shownFilled++;
            }
            if (shownFilled != _size.X) continue;
            _gridCreator.RemoveLine(y, withVFX ? _vfxControllable : null);
            _haptics?.Vibrate(HapticStrength.Heavy);
            // A row restored complete goes without a sound, as without its flames.
            if (withVFX) _sounds?.PlayAt(Isledig.Engine.Audio.SoundCue.RowCleared, _detectors[_size.X / 2, y].Transform.Position);
            OnRowRemoved?.Invoke(y);
        }
    }

    /// <summary>A cell was filled by a dropped block: save the wall, then pay (a failed save pays nothing).</summary>
    private void OnFillOneDetector()
    {
        _filledByPlay = true;
        _serializationService.UpdateFromData(_detectors);
        _playerData.UpdateMoney(_fillDetectorCost.Costs[0]);
    }
}
