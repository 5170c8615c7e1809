using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Pixels;

/// <summary>
/// The mine's queue of draggable tetrominoes, one per tetromino the domes hold. While the mine view
/// is open the first few wait at a row of visible points (index 0 is the head); the rest wait
/// hidden in arrival order, as shapes only: a block is made when it comes to a point, so domes that
/// keep producing while the wall waits never pile up objects. The container saves nothing: the
/// domes rebuild it from their counts at every load.
/// </summary>
public sealed class TetrominoContainerService : Component
{
    /// <summary>Seconds a block takes to glide to its point.</summary>
    public const float MoveDuration = 0.5f;

    public Transform _spawnPosition = null!;
    public Transform[] _visiblePoints = [];
    public Vector3 _instanceScale = Vector3.One;

    private readonly Queue<(TetrominoIdentificator Shape, ITetrominoSource Holder)> _tetrominoInstances = new();
    private TetrominoBlockBehaviour?[]? _visibleInstances;
    private Action? _spawningTetrominos;

    private TetrominoBlockBehaviour?[] Slots => _visibleInstances ??= new TetrominoBlockBehaviour?[_visiblePoints.Length];

    public bool IsSpawning => _spawningTetrominos is not null;
    public int QueuedCount => _tetrominoInstances.Count;
    public int SlotCount => _visiblePoints.Length;
    /// <summary>Blocks waiting or shown, in all.</summary>
    public int TotalCount
    {
        get
        {
            var n = _tetrominoInstances.Count;
            foreach (var b in Slots) if (b is not null) n++;
            return n;
        }
    }

    /// <summary>The block at a visible point, or none.</summary>
    public TetrominoBlockBehaviour? SlotAt(int index) => (uint)index < (uint)Slots.Length ? Slots[index] : null;

    protected override void Awake() => _ = Slots;

    /// <summary>A dome holder made one more tetromino: its draggable block joins the queue.</summary>
    public void AddTetromino(TetrominoIdentificator newTetromino, ITetrominoSource holder)
    {
        if (newTetromino.BlockTemplate is null) throw new InvalidOperationException($"Tetromino {newTetromino.TetroType} has no block template.");
        _tetrominoInstances.Enqueue((newTetromino, holder));
        _spawningTetrominos?.Invoke();
    }

    private TetrominoBlockBehaviour MakeBlock(TetrominoIdentificator shape, ITetrominoSource holder)
    {
        var template = shape.BlockTemplate!;
        var copy = World.Instantiate(template, Transform);
        var block = copy.GetComponent<TetrominoBlockBehaviour>()
            ?? throw new InvalidOperationException($"Block template '{template.Name}' has no TetrominoBlockBehaviour.");
        block.Holder = holder;
        copy.Transform.Position = _spawnPosition.Position;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.Transform.LocalScale = _instanceScale;
        return block;
    }

    public void SpawnTetrominos()
    {
        _spawningTetrominos = MoveToVisible;
        MoveToVisible();
    }

    public void HideTetrominos()
    {
        _spawningTetrominos = null;
        foreach (var block in Slots)
            block?.GameObject.SetActive(false);
    }

    public void RemoveTetrominos(int index)
    {
        var slots = Slots;
        if ((uint)index >= (uint)slots.Length) return;
        if (slots[index] is { } block) World.Destroy(block.GameObject);
        slots[index] = null;
        MoveToVisible();
    }

    /// <summary>True when the head point holds a block of that shape.</summary>
    public bool IsAvailableType(TetrominoType tetroType) =>
        Slots.Length > 0 && Slots[0] is { Holder: { } holder } && holder.TetroType == tetroType;

    /// <summary>One pass: every block shifts one point towards the head and free points at the end fill from the queue.</summary>
    private void MoveToVisible()
    {
        var slots = Slots;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] is { } shown)
            {
                shown.GameObject.SetActive(true);
                continue;
            }
            if (i + 1 < slots.Length && slots[i + 1] is { } next)
            {
                slots[i + 1] = null;
                MoveInstanceToPoint(next, i);
                continue;
            }
            if (_tetrominoInstances.TryDequeue(out var waiting)) MoveInstanceToPoint(MakeBlock(waiting.Shape, waiting.Holder), i);
        }
    }

    private void MoveInstanceToPoint(TetrominoBlockBehaviour block, int index)
    {
        block.GameObject.SetActive(true);
        Slots[index] = block;
        block.BeginMove(_visiblePoints[index].Position, MoveDuration, () => block.Init(
            () => RemoveTetrominos(index),
            () =>
            {
                RemoveTetrominos(index);
                if (block.Holder is { } holder) AddTetromino(holder.TetroIdentificator, holder);
            }));
    }
}

/// <summary>Binds the scene's one tetromino container.</summary>
public sealed class TetrominoContainerInstaller : Isledig.Engine.Composition.Installer
{
    public TetrominoContainerService _tetrominoContainer = null!;

    public override void InstallBindings(Bindings bindings) => bindings.Instance(_tetrominoContainer);
}
