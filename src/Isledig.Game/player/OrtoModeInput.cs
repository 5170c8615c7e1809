using System.Numerics;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Timing;
using Isledig.Game.Pixels;

namespace Isledig.Game.Player;

/// <summary>
/// The mine view's touch handling. A touch that begins on an enabled block selects it; held
/// longer than the delay it drags the block in the block's own plane (its depth never changes);
/// lifted sooner it rotates the block. Off in the island phase.
/// </summary>
public sealed class OrtoModeInput
{
    private readonly IInputable _inputService;
    private readonly Func<Camera?> _camera;
    private readonly float _delayToRotate;
    private readonly FrameClock _clock;
    private readonly PhysicsWorld _physics;
    private readonly Action<TetrominoBlockBehaviour> _startDraggingStep;
    private readonly Action<object, Vector2> _onStartTouch;
    private readonly Action<object, Vector2> _onTouchContinue;
    private readonly Action<object> _onEndTouch;

    private float _startTouchTime;
    private Vector3 _offset;
    private float _zCoord;
    private TetrominoBlockBehaviour? _selectedBlock;
    private Action<TetrominoBlockBehaviour>? _startDragging;

    /// <param name="camera">The camera the player looks through (asked on each touch: the view moves between phases).</param>
    public OrtoModeInput(Func<Camera?> camera, IInputable input, float delayToMove, FrameClock clock, PhysicsWorld physics)
    {
        _camera = camera;
        _inputService = input;
        _delayToRotate = delayToMove;
        _clock = clock;
        _physics = physics;
        _startDraggingStep = StartDragging;
        _onStartTouch = OnStartTouch;
        _onTouchContinue = OnTouchContinue;
        _onEndTouch = OnEndTouch;
    }

    public IInputable Input => _inputService;
    public float DelayToMode => _delayToRotate;
    public bool IsEnabled { get; private set; }
    public TetrominoBlockBehaviour? SelectedBlock => _selectedBlock;

    public void Enable()
    {
        IsEnabled = true;
        _startDragging += _startDraggingStep;
        _inputService.OnStartTouch += _onStartTouch;
        _inputService.OnTouchContinue += _onTouchContinue;
        _inputService.OnEndTouch += _onEndTouch;
    }

    public void Disable()
    {
        IsEnabled = false;
        _startDragging -= _startDraggingStep;
        _inputService.OnStartTouch -= _onStartTouch;
        _inputService.OnTouchContinue -= _onTouchContinue;
        _inputService.OnEndTouch -= _onEndTouch;
        // The view closed under the finger: the block goes home instead of hanging where it was.
        if (_selectedBlock is { IsDragging: true } dragged) dragged.CancelDragging();
        _selectedBlock = null;
    }

    private void OnStartTouch(object sender, Vector2 position)
    {
        _startTouchTime = _clock.UnscaledTime;
        if (_camera() is not { } camera) return;
        if (!_physics.Raycast(camera.ScreenPointToRay(position), out var hit)) return;
        if (hit.Transform.GameObject.GetComponent<TetrominoBlockBehaviour>() is not { } block) return;
        if (!block.IsEnabled) return;
        _selectedBlock = block;
        var blockPosition = block.Transform.Position;
        _zCoord = camera.WorldToScreenPoint(blockPosition).Z;
        _offset = blockPosition - camera.ScreenToWorldPoint(position, _zCoord);
    }

    private void OnTouchContinue(object sender, Vector2 position)
    {
        if (_selectedBlock is not { } block || !(MathF.Abs(_clock.UnscaledTime - _startTouchTime) > _delayToRotate)) return;
        _startDragging?.Invoke(block);
        if (_camera() is not { } camera) return;
        var world = camera.ScreenToWorldPoint(position, _zCoord);
        var current = block.Transform.Position;
        block.Transform.Position = new Vector3(world.X + _offset.X, world.Y + _offset.Y, current.Z);
    }

    private void OnEndTouch(object sender)
    {
        if (_selectedBlock is not { } block) return;
        if (_clock.UnscaledTime - _startTouchTime < _delayToRotate) block.RotateTetromino();
        else
        {
            _startDragging = _startDraggingStep;
            block.EndDragging();
        }
        _selectedBlock = null;
    }

    private void StartDragging(TetrominoBlockBehaviour block)
    {
        _startDragging = null;
        block.StartDragging();
    }
}
