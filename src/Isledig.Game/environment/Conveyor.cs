using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Pixels;

namespace Isledig.Game.Environments;

/// <summary>What a conveyor makes and how long one block rides the belt.</summary>
public sealed class ConveyorData
{
    public TetrominoIdentificator _tetrominoData = new();
    public float _createDelayTime = 2.5f;

    public TetrominoIdentificator TetrominoData => _tetrominoData;
    public float CreateDelayTime => _createDelayTime;
    public PixelType NeedPixelType => _tetrominoData.NeedPixelType;
    public int NeedPixelCount => _tetrominoData.NeedPixelCount;
}

/// <summary>Scrolls the belt's stripes while a block rides it.</summary>
[Serializable]
public sealed class ConveyorAnimationMaterial
{
    public MeshRenderer _animatedRenderer = null!;
    /// <summary>Which texture's offset scrolls; our materials have one, so the name is kept for authoring only.</summary>
    public string _materialProperty = "_BaseMap";
    public float _animatedSpeed = 1.2f;
    public Vector2 _limit = new(0, 100);
    private Material? _animatedMaterial;

    public Material? AnimatedMaterial => _animatedMaterial;

    /// <summary>Gives the belt its own instance of its material, so belts do not scroll each other;
    /// done as the conveyor starts rather than at the first block, so a block setting off makes nothing.</summary>
    public void TakeOwnMaterial()
    {
        if (_animatedMaterial is not null) return;
        _animatedMaterial = _animatedRenderer.Material!.Clone();
        _animatedRenderer.Material = _animatedMaterial;
    }

    public void AnimateMoving(float deltaTime)
    {
        TakeOwnMaterial();
        var offset = _animatedMaterial!.TextureOffset;
        if (offset.Length() > _limit.Length()) offset = Vector2.Zero;
        var target = offset + new Vector2(0, 1);
        var step = _animatedSpeed * deltaTime;
        var toTarget = target - offset;
        var distance = toTarget.Length();
        _animatedMaterial.TextureOffset = distance <= step || distance == 0 ? target : offset + toTarget / distance * step;
    }
}

/// <summary>The one block that rides the belt, made once and reused.</summary>
[Serializable]
public sealed class ConveyorBlockAnimation
{
    public Transform _startPosition = null!;
    public Transform _endPosition = null!;
    public Vector3 _blockScale = new(0.25f);
    private Transform? _object;
    private float _moveTime;
    private float _curTime;

    public Transform? Block => _object;

    public void InitBlock(World world, GameObject blockTemplate, Transform owner, float movingTime)
    {
        var copy = world.Instantiate(blockTemplate, owner);
        copy.Transform.Position = _startPosition.Position;
        copy.Transform.Rotation = _startPosition.Rotation;
        copy.Transform.LocalScale = _blockScale;
        copy.SetActive(false);
        _object = copy.Transform;
        _moveTime = movingTime;
    }

    /// <summary>Advances the block; true while it is still on its way.</summary>
    public bool IsMoveBlock(float deltaTime)
    {
        var block = _object!;
        if (!block.GameObject.ActiveSelf) block.GameObject.SetActive(true);
        var t = _moveTime <= 0 ? 1 : Math.Clamp(_curTime / _moveTime, 0, 1);
        block.Position = Vector3.Lerp(_startPosition.Position, _endPosition.Position, t);
        _curTime += deltaTime;
        if (_curTime < _moveTime) return true;
        _curTime = 0;
        block.GameObject.SetActive(false);
        block.Position = _startPosition.Position;
        return false;
    }
}

/// <summary>
/// Turns a factory's stock into tetrominoes: when the stock holds a tetromino's worth of the
/// kind, takes it, sends one block along the belt and hands it to the dome at the end. One block
/// rides at a time.
/// </summary>
public sealed class ConveyorService : Component, IPreparedWhileHidden
{
    public ConveyorData _conveyorData = new();
    public ConveyorAnimationMaterial _animationMaterial = new();
    public ConveyorBlockAnimation _animationBlock = new();

    [Receive] private IItemCollectable<PixelType> _collectable = null!;
    [Receive] private IItemCollectable<TetrominoType> _domeCollect = null!;

    // Room for its two steps while a block rides; the steps are made with the conveyor.
    private readonly List<Action> _updateConveyor = new(2);
    private readonly Action _checkStock;
    private readonly Action _moveBlock;
    private readonly Action _scrollBelt;
    private bool _arrived;
    private bool _prepared;

    public ConveyorService()
    {
        _checkStock = CheckStock;
        _moveBlock = MoveBlock;
        _scrollBelt = () => _animationMaterial.AnimateMoving(Time.DeltaTime);
    }

    /// <summary>Blocks sent to the dome in this run.</summary>
    public int Made { get; private set; }
    public bool IsCarrying => _updateConveyor.Count > 1;
    public ConveyorData Data => _conveyorData;
    /// <summary>The stock it draws from and the dome it fills, as its container gave them.</summary>
    public IItemCollectable<PixelType> Source => _collectable;
    public IItemCollectable<TetrominoType> Dome => _domeCollect;

    protected override void Start()
    {
        PrepareWhileHidden();
        _updateConveyor.Add(_checkStock);
    }

    /// <summary>Makes the block that rides the belt (hidden until it sets off) and the belt's own material.</summary>
    public void PrepareWhileHidden()
    {
        if (_prepared) return;
        _prepared = true;
        var template = _conveyorData.TetrominoData.TetroTemplate ?? throw new InvalidOperationException($"Conveyor '{Name}' has no tetromino template.");
        _animationBlock.InitBlock(World, template, Transform, _conveyorData.CreateDelayTime);
        _animationMaterial.TakeOwnMaterial();
    }

    protected override void Update()
    {
        // The list may be swapped by its own steps; index so a swap takes effect next frame.
        var count = _updateConveyor.Count;
        for (var i = 0; i < count && i < _updateConveyor.Count; i++) _updateConveyor[i]();
        if (!_arrived) return;
        _arrived = false;
        Made++;
        _domeCollect.AddItem(_conveyorData.TetrominoData.TetroType);
    }

    private void CheckStock()
    {
        if (_collectable.GetCount(_conveyorData.NeedPixelType) < _conveyorData.NeedPixelCount) return;
        _collectable.RemoveItem(_conveyorData.NeedPixelType, _conveyorData.NeedPixelCount);
        _updateConveyor.Clear();
        _updateConveyor.Add(_moveBlock);
        _updateConveyor.Add(_scrollBelt);
    }

    private void MoveBlock()
    {
        if (_animationBlock.IsMoveBlock(Time.DeltaTime)) return;
        _arrived = true;
        _updateConveyor.Clear();
        _updateConveyor.Add(_checkStock);
    }
}
