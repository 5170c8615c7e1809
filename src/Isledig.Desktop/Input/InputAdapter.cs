using System.Numerics;
using Isledig.Engine.Input;
using Raylib_cs;
using PadButton = Raylib_cs.GamepadButton;
using GameButton = Isledig.Engine.Input.GamepadButton;

namespace Isledig.Desktop.Input;

/// <summary>
/// Reports the window's devices to the game's <see cref="InputState"/> once per frame: the
/// mouse's left button as pointer 0, real touch points as pointers 1 and up, the keys the game
/// reads, the first gamepad's left stick and the mouse wheel.
/// </summary>
public sealed class InputAdapter
{
    public const float StickDeadZone = 0.15f;

    private static readonly (KeyboardKey Device, Key Game)[] KeyMap =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.M, Key.M),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3),
        (KeyboardKey.Q, Key.Q), (KeyboardKey.E, Key.E), (KeyboardKey.R, Key.R), (KeyboardKey.X, Key.X),
        (KeyboardKey.Backspace, Key.Backspace),
    ];

    private static readonly (PadButton Device, GameButton Game)[] ButtonMap =
    [
        (PadButton.RightFaceDown, GameButton.South),
        (PadButton.RightFaceRight, GameButton.East),
        (PadButton.RightFaceLeft, GameButton.West),
        (PadButton.RightFaceUp, GameButton.North),
        (PadButton.LeftTrigger1, GameButton.LeftShoulder),
        (PadButton.RightTrigger1, GameButton.RightShoulder),
        (PadButton.LeftFaceUp, GameButton.DpadUp),
        (PadButton.LeftFaceDown, GameButton.DpadDown),
        (PadButton.LeftFaceLeft, GameButton.DpadLeft),
        (PadButton.LeftFaceRight, GameButton.DpadRight),
        (PadButton.MiddleRight, GameButton.Start),
        (PadButton.MiddleLeft, GameButton.Back),
    ];

    private bool _wasFocused;

    public void Feed(InputState input)
    {
        var mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        var mouse = Raylib.GetMousePosition();
        if (mouseDown) input.FeedPointer(0, mouse);

        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            var pos = Raylib.GetTouchPosition(i);
            // On desktop platforms Raylib mirrors the held mouse as touch 0; that is pointer 0 already.
            if (mouseDown && i == 0 && Vector2.DistanceSquared(pos, mouse) < 1f) continue;
            var id = Raylib.GetTouchPointId(i);
            input.FeedPointer(1 + (id >= 0 ? id : i), pos);
        }

        foreach (var (device, game) in KeyMap)
            // A tap quicker than a frame is down and up again by the time we look: count it as held this frame.
            if (Raylib.IsKeyDown(device) || Raylib.IsKeyPressed(device)) input.FeedKey(game);

        if (Raylib.IsGamepadAvailable(0))
        {
            var stick = new Vector2(
                Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.FeedGamepad(ApplyDeadZone(stick, StickDeadZone));
            foreach (var (device, game) in ButtonMap)
                if (Raylib.IsGamepadButtonDown(0, device) || Raylib.IsGamepadButtonPressed(0, device)) input.FeedGamepadButton(game);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.FeedScroll(wheel);

        var focused = Raylib.IsWindowFocused();
        if (_wasFocused && !focused) input.FeedFocusLost();
        _wasFocused = focused;
    }

    /// <summary>Zero inside the dead zone, then rescaled so the stick still reaches 1 at the edge.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        var length = stick.Length();
        if (length <= deadZone) return Vector2.Zero;
        var scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }
}
