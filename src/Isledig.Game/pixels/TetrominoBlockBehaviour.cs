using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;

namespace Isledig.Game.Pixels;

/// <summary>A block's small button that sends it to the back of the queue; shown while the block waits at its point.</summary>
[Serializable]
public sealed class TetrominoRemoveService
{
    public Canvas? _canvas;
    public UiButton? RemoveButton;

    public void SetVisible(bool isVisible)
    {
        if (_canvas is not null) _canvas.Enabled = isVisible;
    }

    public bool IsVisible => _canvas is { Enabled: true };
}

/// <summary>
/// A tetromino the player drags from its point onto the mine wall. While it hovers, the wall
/// reports the free cells under it each frame; late in the frame the block decides whether it
/// covers exactly one free cell per element and, if so, previews itself in those cells. On release
/// it fills them or flies back to its point.
/// <para>
/// The engine's components already have an <c>Enabled</c> switch (whether they run at all); whether
/// the block may be picked up is <see cref="IsEnabled"/>.
/// </para>
/// </summary>
public sealed class TetrominoBlockBehaviour : Component
{
    public const float ReturnDuration = 0.15f;
    public const float RotateDuration = 0.15f;

    public TetrominoElement[] _elements = [];
    public Transform _pivot = null!;
    public TetrominoRemoveService _removeService = new();
    /// <summary>Lift of the cells while dragged, in world axes (towards the camera).</summary>
    public Vector3 _offset = new(0, 0.4f, 0);

    private readonly List<DetectorTetromino> _frameDetectors = new(8);
    private readonly List<DetectorTetromino> _lastDetectors = new(8);
    private Vector3[] _lifted = [];
    private Vector3 _startPosition;
    private bool _isPlaced;
    private bool _isDragging;
    private Action _endDragCallback = null!;
    private Action? _removeCallback;
    private Action? _replaceCallback;
    private Tween? _tween;
    private Tween? _moveTween;

    public ITetrominoSource? Holder { get; set; }

    /// <summary>Whether the block can be picked up, dragged and rotated.</summary>
    public bool IsEnabled { get; private set; }

    public bool IsPlaced => _isPlaced;
    public bool IsDragging => _isDragging;
    public bool IsRotating => _tween is { IsActive: true };
    public Vector3 StartPosition => _startPosition;
    public IReadOnlyList<TetrominoElement> Elements => _elements;
    /// <summary>The cells of the last frame in which the block was placed.</summary>
    public IReadOnlyList<DetectorTetromino> LastDetectors => _lastDetectors;
    public TetrominoRemoveService RemoveService => _removeService;

    protected override void Awake()
    {
        _removeService.SetVisible(false);
        _removeService.RemoveButton?.OnClick.AddListener(() => _replaceCallback?.Invoke());
        IsEnabled = false;
        _endDragCallback = OnEndDrag;
        _lifted = new Vector3[_elements.Length];
    }

    /// <summary>Given by the container when the block has reached its point.</summary>
    public void Init(Action callback, Action replaceCallback)
    {
        _removeService.SetVisible(true);
        _startPosition = Transform.Position;
        _removeCallback = callback;
        _replaceCallback = replaceCallback;
        IsEnabled = true;
    }

    /// <summary>The container moves the block to another point: it cannot be picked up on the way.</summary>
    internal void BeginMove(Vector3 to, float duration, Action onArrived)
    {
        IsEnabled = false;
        _removeService.SetVisible(false);
        _moveTween?.Kill();
        _moveTween = Transform.DoMove(to, duration).OnComplete(onArrived);
    }

    /// <summary>Called by the wall, during the frame, for each free cell whose ray meets this block.</summary>
    public void DoDetect(DetectorTetromino detector)
    {
        if (!_frameDetectors.Contains(detector)) _frameDetectors.Add(detector);
    }

    protected override void LateUpdate()
    {
        _isPlaced = _frameDetectors.Count == _elements.Length;
        _lastDetectors.Clear();
        if (_isPlaced)
        {
            for (var i = 0; i < _elements.Length; i++) _elements[i].ChangeVisible(false);
            for (var k = 0; k < _frameDetectors.Count; k++)
            {
                _frameDetectors[k].UpdateMaterial(_elements[k].TetrominoMaterials);
                _lastDetectors.Add(_frameDetectors[k]);
            }
        }
        else
            for (var i = 0; i < _elements.Length; i++) _elements[i].ChangeVisible(true);
        _frameDetectors.Clear();
    }

    public void StartDragging()
    {
        _removeService.SetVisible(false);
        _isDragging = true;
        for (var i = 0; i < _elements.Length; i++)
        {
            var t = _elements[i].Transform;
            _lifted[i] = t.InverseTransformDirection(_offset);
            t.LocalPosition += _lifted[i];
            _elements[i].ChangeScale(true);
        }
    }

    public void EndDragging()
    {
        _removeService.SetVisible(true);
        _endDragCallback();
        Unlift();
    }

    /// <summary>
    /// The drag is called off (the mine view closed under the finger): the block goes straight back
    /// to its point, whatever it hovers over.
    /// </summary>
    public void CancelDragging()
    {
        if (!_isDragging) return;
        Unlift();
        _lastDetectors.Clear();
        _isPlaced = false;
        Transform.Position = _startPosition;
        _removeService.SetVisible(true);
        IsEnabled = true;
    }

    private void Unlift()
    {
        if (!_isDragging) return;
        _isDragging = false;
        for (var i = 0; i < _elements.Length; i++)
        {
            _elements[i].Transform.LocalPosition -= _lifted[i];
            _elements[i].ChangeScale(false);
        }
    }

    private void OnEndDrag()
    {
        IsEnabled = false;
        if (!_isPlaced)
        {
            _moveTween?.Kill();
            _moveTween = Transform.DoMove(_startPosition, ReturnDuration).OnComplete(() => IsEnabled = true);
            return;
        }
        foreach (var detector in _lastDetectors) detector.IsFilled = true;
        Holder?.RemoveTetromino();
        _removeCallback?.Invoke();
    }

    public void RotateTetromino()
    {
        if (!IsEnabled || IsRotating) return;
        var euler = _pivot.EulerAngles;
        _tween = _pivot.DoRotate(new Vector3(euler.X, euler.Y, euler.Z - 90), RotateDuration).OnComplete(() => _tween = null);
    }
}
