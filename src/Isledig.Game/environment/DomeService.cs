using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Game.Bots;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;
using Isledig.Game.Pixels;
using Isledig.Game.UI;

namespace Isledig.Game.Environments;

/// <summary>The dome's stand: the count of finished tetrominoes of its one shape and the stack shown.</summary>
[Serializable]
public sealed class TetrominoHolder : ITetrominoSource
{
    public TetrominoIdentificator _tetrominoIdentificator = new();
    public Transform _target = null!;
    public int _maxVisualizeCount = 5;
    public Vector3 _tetroScale = new(0.25f);
    public PunchFactor _punchFactor = new();

    private readonly List<GameObject> _tetrominoInstances = new();
    // Blocks taken off the stand wait here, hidden, for the next one to come: a busy dome makes none anew.
    private readonly Stack<GameObject> _spare = new();
    private float _height;

    /// <summary>Raised when the count changes by play, not when restored.</summary>
    public event EventHandler? OnChangeTetrominoCount;

    public TetrominoIdentificator TetroIdentificator => _tetrominoIdentificator;
    public TetrominoType TetroType => _tetrominoIdentificator.TetroType;
    public int Count { get; private set; }
    public IReadOnlyList<GameObject> Shown => _tetrominoInstances;
    /// <summary>Told of every tetromino added (true) or placed (false); the screen's counter follows it.</summary>
    public PixelsVisualGrid? VisualGrid { get; set; }

    public void AddTetromino(TetrominoContainerService? tetrominoContainer, bool isSerialized)
    {
        // Every finished tetromino has a draggable block waiting in the mine.
        tetrominoContainer?.AddTetromino(_tetrominoIdentificator, this);
        VisualGrid?.UpdateTetrominoData(true);
        // Settle the stand before placing on it: a block placed on a stand still swollen by the
        // last punch would keep that swell in its local place and sit too high once it ends.
        _target.GameObject.World?.Tweens.KillById(this);
        _target.LocalScale = Vector3.One;
        if (Count < _maxVisualizeCount)
        {
            if (Count == 0) _height = _tetroScale.Y * 0.5f;
            var copy = TakeBlock();
            copy.Transform.Position = _target.Position + Vector3.UnitY * _height;
            copy.Transform.Rotation = _target.Rotation;
            copy.Transform.LocalScale = _tetroScale;
            // Stacked centre to centre, so a stand's scale does not squash the next block's place.
            _height += copy.Transform.LocalScale.Y;
            _tetrominoInstances.Add(copy);
        }
        Count += 1;
        if (!isSerialized) OnChangeTetrominoCount?.Invoke(this, EventArgs.Empty);
        // Known by this holder, so settling the stand stops this punch and nothing else on it.
        _target.PlayPunchScale(_punchFactor.PunchForce, _punchFactor.Duration, 10, 1, id: this);
    }

    private GameObject TakeBlock()
    {
        while (_spare.Count > 0)
        {
            var spare = _spare.Pop();
            if (spare.IsDestroyed) continue;
            spare.SetActive(true);
            return spare;
        }
        var template = _tetrominoIdentificator.TetroTemplate ?? throw new InvalidOperationException($"Tetromino {TetroType} has no template.");
        return _target.GameObject.World!.Instantiate(template, _target);
    }

    public void RemoveTetromino()
    {
        VisualGrid?.UpdateTetrominoData(false);
        if (_tetrominoInstances.Count == 0) return;
        if (Count <= _maxVisualizeCount)
        {
            var top = _tetrominoInstances[^1];
            _tetrominoInstances.RemoveAt(_tetrominoInstances.Count - 1);
            _height -= top.Transform.LocalScale.Y;
            top.SetActive(false);
            _spare.Push(top);
        }
        Count -= 1;
        OnChangeTetrominoCount?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>
/// Keeps a factory block's finished tetrominoes: stacks them on its stand and saves their count
/// per factory and level id.
/// </summary>
public sealed class DomeService : Component, IItemCollectable<TetrominoType>, IPreparedWhileHidden
{
    public TetrominoHolder _holder = new();

    [Receive("Fabric_Id")] private int _fabricId;
    [Receive] private ILevelSystem _levelSystem = null!;
    [Receive] private SaveFiles _saveFiles = null!;
    // The counter strip lives on the main scene, whose bindings an island does not see.
    [Receive(Optional = true)] private PixelsVisualGrid? _visualData;
    // A level without a mine (the practice level) has no queue to fill.
    [Receive(Optional = true)] private TetrominoContainerService? _tetrominoContainer;

    private DataSerializator<int>? _tetrominoSerializer;

    public TetrominoHolder Holder => _holder;
    public int FabricId => _fabricId;

    protected override void Start()
    {
        _visualData ??= FindGrid();
        _holder.VisualGrid = _visualData;
        _holder.OnChangeTetrominoCount += _onCountChanged;
        LoadFromData();
    }

    // Made with the dome, so starting it makes no handler.
    private readonly EventHandler _onCountChanged;

    public DomeService() => _onCountChanged = (_, _) => UpdateSerializeData();

    private DataSerializator<int>? _preparedSerializer;

    /// <summary>Reads the dome's file as its island loads: nothing else writes it, so it holds what the start would read.</summary>
    public void PrepareWhileHidden() => _preparedSerializer ??= new DataSerializator<int>(_saveFiles, SavePath);

    private string SavePath => string.Format("/dome_count_{0}_", _fabricId) + string.Format("{0}", _levelSystem.CurrentLevelId);

    public void LoadFromData()
    {
        _tetrominoSerializer = _preparedSerializer ?? new DataSerializator<int>(_saveFiles, SavePath);
        _preparedSerializer = null;
        var saved = _tetrominoSerializer.CurrentPixelInsatances;
        for (var i = 0; i < saved; i++) _holder.AddTetromino(_tetrominoContainer, true);
    }

    private PixelsVisualGrid? FindGrid()
    {
        foreach (var scene in World.Scenes.LoadedScenes)
            if (scene.FindComponent<PixelsVisualGrid>() is { } grid) return grid;
        return null;
    }

    public void UpdateSerializeData() => _tetrominoSerializer?.UpdatePixelContainer(_holder.Count);

    public void AddItem(TetrominoType item)
    {
        if (item != _holder.TetroType) throw new ArgumentOutOfRangeException(nameof(item), "Cant find Tetromino holder!");
        _holder.AddTetromino(_tetrominoContainer, false);
    }

    public void RemoveItem(TetrominoType item, int count) => throw new NotImplementedException();
    public int GetCount(TetrominoType item) => throw new NotImplementedException();
    public void OnStartDetect(object? sender, IPixelContainer container) => throw new NotImplementedException();
    public void OnEndDetect(object? sender, EventArgs e) => throw new NotImplementedException();
}
