using System.Numerics;
using Isledig.Engine.Input;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Mine;
using Isledig.Game.Pixels;

namespace Isledig.Game.Player;

/// <summary>
/// Block control for keyboard and gamepad players in the mine view: Q/E or the shoulder buttons
/// choose a waiting block, Space/Enter or A picks it up onto the wall and drops it again, the
/// arrows, WASD, the d-pad or the stick move a held block one cell at a time, R or Y rotates,
/// X sends the chosen block to the back of the queue, and Backspace or B puts a held block back
/// (or, with none held, closes the mine). A marker shows the chosen block once a key
/// has been used, so pointer players never see it.
/// </summary>
public sealed class MineKeyControl : Component
{
    public const float RepeatDelay = 0.28f;
    public const float RepeatInterval = 0.11f;

    public MinePhaseStarter _starter = null!;
    public TetrominoContainerService _container = null!;
    public MineLogicService _mine = null!;
    /// <summary>The wall's parent: one unit of its space is one cell.</summary>
    public Transform _wall = null!;
    /// <summary>Shown under the chosen block while keys are in use.</summary>
    public MeshRenderer? _marker;
    public Vector3 _markerOffset = new(0, -0.55f, 0);

    private int _selected;
    private TetrominoBlockBehaviour? _held;
    private int _anchorX;
    private int _anchorY;
    private Vector2 _heldDirection;
    private float _repeatIn;
    private bool _usingKeys;

    public TetrominoBlockBehaviour? Held => _held;
    public int Selected => _selected;
    public (int X, int Y) Anchor => (_anchorX, _anchorY);

    protected override void Update()
    {
        if (!_starter.IsOpen)
        {
            if (_held is not null) Release(cancel: true);
            if (_marker is not null) _marker.Visible = false;
            return;
        }
        var input = World.Input;
        // A pointer took the block over (or it was placed): let go of it.
        if (_held is { } h && (h.IsDestroyed || !h.IsDragging)) _held = null;

        if (Pressed(input, Key.Q, GamepadButton.LeftShoulder)) Choose(-1);
        if (Pressed(input, Key.E, GamepadButton.RightShoulder)) Choose(+1);
        if (Pressed(input, Key.Space, GamepadButton.South) || input.WasKeyPressed(Key.Enter))
        {
            if (_held is null) PickUp();
            else Release(cancel: false);
        }
        if (Pressed(input, Key.R, GamepadButton.North)) (_held ?? ChosenBlock())?.RotateTetromino();
        if (_held is null && Pressed(input, Key.X, GamepadButton.West)) ChosenBlock()?.RemoveService.RemoveButton?.Click();
        // Escape belongs to the pause menu; Backspace or B back out here.
        if (Pressed(input, Key.Backspace, GamepadButton.East))
        {
            if (_held is not null) Release(cancel: true);
            else
            {
                _starter.OnExit();
                return;
            }
        }
        if (_held is not null) Steer(input);
        UpdateMarker();
    }

    private bool Pressed(InputState input, Key key, GamepadButton button)
    {
        if (!input.WasKeyPressed(key) && !input.WasButtonPressed(button)) return false;
        _usingKeys = true;
        return true;
    }

    private TetrominoBlockBehaviour? ChosenBlock()
    {
        var block = _container.SlotAt(_selected);
        return block is { IsEnabled: true, IsDestroyed: false } ? block : null;
    }

    private void Choose(int step)
    {
        if (_held is not null) return;
        var n = _container.SlotCount;
        if (n == 0) return;
        _selected = ((_selected + step) % n + n) % n;
    }

    private void PickUp()
    {
        if (ChosenBlock() is not { } block) return;
        _held = block;
        block.StartDragging();
        Extent(block, out _, out _, out var width, out var height);
        var rows = VisibleRows;
        _anchorX = Math.Max(0, (_mine.Size.X - width) / 2);
        _anchorY = Math.Max(0, rows - height);
        Snap(block);
    }

    private void Release(bool cancel)
    {
        var block = _held;
        _held = null;
        if (block is null || block.IsDestroyed) return;
        if (cancel) block.CancelDragging();
        else block.EndDragging();
    }

    private void Steer(InputState input)
    {
        var keys = Joystick.KeyVector(input);
        var pad = new Vector2(
            (input.IsButtonDown(GamepadButton.DpadRight) ? 1 : 0) - (input.IsButtonDown(GamepadButton.DpadLeft) ? 1 : 0),
            (input.IsButtonDown(GamepadButton.DpadUp) ? 1 : 0) - (input.IsButtonDown(GamepadButton.DpadDown) ? 1 : 0));
        var stick = input.GamepadStick;
        var direction = keys + pad;
        if (direction == Vector2.Zero && stick.Length() > 0.5f)
            direction = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        direction = new Vector2(Math.Clamp(direction.X, -1, 1), Math.Clamp(direction.Y, -1, 1));
        if (direction == Vector2.Zero)
        {
            _heldDirection = Vector2.Zero;
        }
        else
        {
            _usingKeys = true;
            if (direction != _heldDirection)
            {
                _heldDirection = direction;
                _repeatIn = RepeatDelay;
                Step(direction);
            }
            else
            {
                _repeatIn -= Time.UnscaledDeltaTime;
                if (_repeatIn <= 0)
                {
                    _repeatIn = RepeatInterval;
                    Step(direction);
                }
            }
        }
        if (_held is { IsRotating: false } block) Snap(block);
    }

    private void Step(Vector2 direction)
    {
        _anchorX += (int)direction.X;
        _anchorY += (int)direction.Y;
    }

    private int VisibleRows => Math.Max(1, _mine.Size.Y - _mine.RowsRemoved);

    /// <summary>Moves the held block so its lowest, leftmost cell sits on the anchor cell, kept on the wall.</summary>
    private void Snap(TetrominoBlockBehaviour block)
    {
        Extent(block, out var minX, out var minY, out var width, out var height);
        _anchorX = Math.Clamp(_anchorX, 0, Math.Max(0, _mine.Size.X - width));
        _anchorY = Math.Clamp(_anchorY, 0, Math.Max(0, VisibleRows - height));
        var delta = _wall.TransformPoint(new Vector3(_anchorX, _anchorY, 0)) - _wall.TransformPoint(new Vector3(minX, minY, 0));
        var p = block.Transform.Position;
        block.Transform.Position = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
    }

    /// <summary>The block's cells in wall cells: lowest, leftmost corner (unrounded) and the size in whole cells.</summary>
    private void Extent(TetrominoBlockBehaviour block, out float minX, out float minY, out int width, out int height)
    {
        minX = minY = float.MaxValue;
        var maxX = float.MinValue;
        var maxY = float.MinValue;
        var elements = block.Elements;
        for (var i = 0; i < elements.Count; i++)
        {
            var local = _wall.InverseTransformPoint(elements[i].Transform.Position);
            minX = MathF.Min(minX, local.X);
            minY = MathF.Min(minY, local.Y);
            maxX = MathF.Max(maxX, local.X);
            maxY = MathF.Max(maxY, local.Y);
        }
        width = (int)MathF.Round(maxX - minX) + 1;
        height = (int)MathF.Round(maxY - minY) + 1;
    }

    private void UpdateMarker()
    {
        if (_marker is null) return;
        var block = _held is null ? ChosenBlock() : null;
        _marker.Visible = _usingKeys && block is not null;
        if (block is not null) _marker.Transform.Position = block.StartPosition + _markerOffset;
    }
}
