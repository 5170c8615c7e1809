using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse's left button, which is touch 0) in this frame. Positions
/// are screen pixels with the origin at the top left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game reads; the host maps its device keys onto these.</summary>
public enum Key { W, A, S, D, Up, Down, Left, Right, Space, Escape, Enter, Tab, M, F1, F2, F3, Q, E, R, X, Backspace }

/// <summary>Buttons of the first gamepad, by position (south is A on most pads).</summary>
public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, DpadUp, DpadDown, DpadLeft, DpadRight, Start, Back }

/// <summary>One frame's raw device state, as the host reports it: what a recording keeps.</summary>
public sealed class RawInput
{
    public readonly List<(int Id, Vector2 Position)> Pointers = new();
    /// <summary>Keys held, one bit per <see cref="Key"/>.</summary>
    public ulong Keys;
    /// <summary>Gamepad buttons held, one bit per <see cref="GamepadButton"/>.</summary>
    public uint Buttons;
    public Vector2 Stick;
    public float Scroll;
    public bool FocusLost;
}

/// <summary>Sees each frame's raw input before the game reads it.</summary>
public interface IInputTap
{
    void ReadInput(InputState input);
}

/// <summary>
/// The devices as seen by the game in the current frame. The host (the desktop adapter, or a
/// test) reports raw device state each frame through the <c>Feed*</c> methods before the frame
/// runs; <see cref="EarlyUpdate"/> then turns raw pointer state into touches with phases.
/// </summary>
public sealed class InputState : IWorldSystem
{
    private readonly Dictionary<int, Vector2> _rawPointers = new();
    private readonly Dictionary<int, Vector2> _lastPositions = new();
    private readonly List<Touch> _touches = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysNow = new();
    private readonly HashSet<GamepadButton> _buttonsDown = new();
    private readonly HashSet<GamepadButton> _buttonsPressed = new();
    private readonly HashSet<GamepadButton> _buttonsNow = new();
    private readonly List<int> _endedPointers = new();
    private bool _focusLost;
    private bool _consumed;
    private Vector2 _stick;
    private float _scroll;

    /// <summary>Touches of this frame, in finger order.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Left stick of the first gamepad, x right and y up, each in [-1, 1].</summary>
    public Vector2 GamepadStick => _consumed ? Vector2.Zero : _stick;

    /// <summary>Scroll of the mouse wheel this frame.</summary>
    public float Scroll => _consumed ? 0 : _scroll;

    /// <summary>True once something took this frame's keys, buttons, stick and wheel (see <see cref="Consume"/>).</summary>
    public bool IsConsumed => _consumed;

    private Vector2 _pendingStick;
    private float _pendingScroll;

    public Touch GetTouch(int index) => _touches[index];

    public bool IsKeyDown(Key key) => !_consumed && _keysDown.Contains(key);
    public bool WasKeyPressed(Key key) => !_consumed && _keysPressed.Contains(key);

    public bool IsButtonDown(GamepadButton button) => !_consumed && _buttonsDown.Contains(button);
    /// <summary>The button went down this frame.</summary>
    public bool WasButtonPressed(GamepadButton button) => !_consumed && _buttonsPressed.Contains(button);

    /// <summary>
    /// Takes this frame's keys, gamepad buttons, stick and wheel away from everything that reads
    /// after the call (a menu over the frozen game takes them in the early step). What is held
    /// stays held underneath, so a key kept down across the frame does not read as pressed again.
    /// Touches are not taken: the UI system routes each to what lies under it.
    /// </summary>
    public void Consume() => _consumed = true;

    /// <summary>Reports that pointer <paramref name="id"/> is down at <paramref name="position"/> this frame.</summary>
    public void FeedPointer(int id, Vector2 position) => _rawPointers[id] = position;

    /// <summary>Reports the keys held this frame.</summary>
    public void FeedKey(Key key) => _keysNow.Add(key);

    public void FeedGamepad(Vector2 stick) => _pendingStick = stick;

    /// <summary>Reports a gamepad button held this frame.</summary>
    public void FeedGamepadButton(GamepadButton button) => _buttonsNow.Add(button);

    public void FeedScroll(float scroll) => _pendingScroll = scroll;

    /// <summary>The window lost focus: every touch ends as cancelled in the next frame.</summary>
    public void FeedFocusLost() => _focusLost = true;

    /// <summary>Sees the frame's raw device state before it is read: a recording writes it down, a replay puts its own in its place.</summary>
    public IInputTap? Tap { get; set; }

    /// <summary>Copies what the devices reported for this frame so far.</summary>
    public void CaptureRaw(RawInput into)
    {
        into.Pointers.Clear();
        foreach (var (id, pos) in _rawPointers) into.Pointers.Add((id, pos));
        into.Keys = 0;
        foreach (var k in _keysNow) into.Keys |= 1UL << (int)k;
        into.Buttons = 0;
        foreach (var b in _buttonsNow) into.Buttons |= 1U << (int)b;
        into.Stick = _pendingStick;
        into.Scroll = _pendingScroll;
        into.FocusLost = _focusLost;
    }

    /// <summary>Puts <paramref name="from"/> in place of whatever the devices reported for this frame.</summary>
    public void ReplaceRaw(RawInput from)
    {
        _rawPointers.Clear();
        foreach (var (id, pos) in from.Pointers) _rawPointers[id] = pos;
        _keysNow.Clear();
        for (var k = 0; k < 64; k++)
            if ((from.Keys & (1UL << k)) != 0) _keysNow.Add((Key)k);
        _buttonsNow.Clear();
        for (var b = 0; b < 32; b++)
            if ((from.Buttons & (1U << b)) != 0) _buttonsNow.Add((GamepadButton)b);
        _pendingStick = from.Stick;
        _pendingScroll = from.Scroll;
        _focusLost = from.FocusLost;
    }

    void IWorldSystem.EarlyUpdate()
    {
        Tap?.ReadInput(this);
        _consumed = false;
        _touches.Clear();
        if (_focusLost)
        {
            foreach (var (id, last) in _lastPositions) _touches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Canceled));
            _lastPositions.Clear();
            _rawPointers.Clear();
            _focusLost = false;
        }
        else
        {
            // Lifted pointers end; collected first so the map is not changed while it is walked.
            _endedPointers.Clear();
            foreach (var (id, last) in _lastPositions)
            {
                if (_rawPointers.ContainsKey(id)) continue;
                _touches.Add(new Touch(id, last, Vector2.Zero, TouchPhase.Ended));
                _endedPointers.Add(id);
            }
            foreach (var id in _endedPointers) _lastPositions.Remove(id);
            foreach (var (id, pos) in _rawPointers)
            {
                if (_lastPositions.TryGetValue(id, out var last))
                {
                    var delta = pos - last;
                    _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                }
                else _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
                _lastPositions[id] = pos;
            }
            _rawPointers.Clear();
        }
        _touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));

        _keysPressed.Clear();
        foreach (var k in _keysNow)
            if (!_keysDown.Contains(k)) _keysPressed.Add(k);
        _keysDown.Clear();
        foreach (var k in _keysNow) _keysDown.Add(k);
        _keysNow.Clear();

        _buttonsPressed.Clear();
        foreach (var b in _buttonsNow)
            if (!_buttonsDown.Contains(b)) _buttonsPressed.Add(b);
        _buttonsDown.Clear();
        foreach (var b in _buttonsNow) _buttonsDown.Add(b);
        _buttonsNow.Clear();

        _stick = _pendingStick;
        _pendingStick = Vector2.Zero;
        _scroll = _pendingScroll;
        _pendingScroll = 0;
    }
}
