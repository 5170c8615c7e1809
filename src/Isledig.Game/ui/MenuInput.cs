using Isledig.Engine.Input;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>
/// Keyboard and gamepad for the pause menu, read in the early step right after the devices:
/// Escape or the gamepad's Start pauses the game; while it is paused, this frame's moves (arrows,
/// WASD, d-pad, left stick, repeating while held), accept (Enter, Space, A) and back (Escape,
/// Start, B) are kept here for the menu and taken from everything else, so nothing under the
/// menu walks or clicks. Touches still reach the menu's buttons through the UI.
/// </summary>
public sealed class MenuInput : IWorldSystem
{
    /// <summary>Seconds a held direction waits before it repeats, then between repeats.</summary>
    public const float RepeatDelay = 0.38f;
    public const float RepeatInterval = 0.085f;
    /// <summary>How far the stick must lean to count as a direction.</summary>
    public const float StickThreshold = 0.6f;

    private readonly World _world;
    private readonly GameSession _session;
    private readonly float[] _heldSince = [-1, -1, -1, -1];
    private readonly float[] _nextRepeat = new float[4];

    private MenuInput(World world, GameSession session)
    {
        _world = world;
        _session = session;
    }

    /// <summary>Adds the menu's input to the world, after the devices are read and before the UI routes touches.</summary>
    public static MenuInput Attach(World world, GameSession session) =>
        world.TryGetSystem<MenuInput>() ?? world.AddSystem(new MenuInput(world, session));

    /// <summary>The game paused in this frame's early step (the press that paused it is not also a "back").</summary>
    public bool OpenedThisFrame { get; private set; }
    /// <summary>-1 up, +1 down (Tab counts as down).</summary>
    public int Vertical { get; private set; }
    /// <summary>-1 left, +1 right.</summary>
    public int Horizontal { get; private set; }
    public bool Accept { get; private set; }
    public bool Back { get; private set; }

    void IWorldSystem.EarlyUpdate()
    {
        var input = _world.Input;
        var now = _world.Time.UnscaledTime;
        OpenedThisFrame = false;
        Vertical = Horizontal = 0;
        Accept = Back = false;

        var toggle = input.WasKeyPressed(Key.Escape) || input.WasButtonPressed(GamepadButton.Start);
        if (!_session.IsPaused)
        {
            // Escape closes an open popup first (its focus scope takes the key); Start still pauses.
            if (toggle && !input.WasButtonPressed(GamepadButton.Start) && _world.TryGetSystem<UiFocus>()?.Active is not null) return;
            if (!toggle) return;
            // Keys still held from walking are not moves in the menu until they are let go.
            for (var d = 0; d < 4; d++)
                if (IsDown(input, d))
                {
                    _heldSince[d] = now;
                    _nextRepeat[d] = float.PositiveInfinity;
                }
            _session.Pause();
            OpenedThisFrame = true;
            input.Consume();
            return;
        }

        var up = Held(0, IsDown(input, 0), now);
        var down = Held(1, IsDown(input, 1), now);
        var left = Held(2, IsDown(input, 2), now);
        var right = Held(3, IsDown(input, 3), now);
        Vertical = (down || input.WasKeyPressed(Key.Tab) ? 1 : 0) - (up ? 1 : 0);
        Horizontal = (right ? 1 : 0) - (left ? 1 : 0);
        Accept = input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasButtonPressed(GamepadButton.South);
        Back = toggle || input.WasButtonPressed(GamepadButton.East) || input.WasButtonPressed(GamepadButton.Back);
        input.Consume();
    }

    private static bool IsDown(InputState input, int direction)
    {
        var stick = input.GamepadStick;
        return direction switch
        {
            0 => input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.W) || input.IsButtonDown(GamepadButton.DpadUp) || stick.Y > StickThreshold,
            1 => input.IsKeyDown(Key.Down) || input.IsKeyDown(Key.S) || input.IsButtonDown(GamepadButton.DpadDown) || stick.Y < -StickThreshold,
            2 => input.IsKeyDown(Key.Left) || input.IsKeyDown(Key.A) || input.IsButtonDown(GamepadButton.DpadLeft) || stick.X < -StickThreshold,
            _ => input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.D) || input.IsButtonDown(GamepadButton.DpadRight) || stick.X > StickThreshold,
        };
    }

    /// <summary>True on the frame a direction goes down, then again at each repeat while it stays down.</summary>
    private bool Held(int direction, bool down, float now)
    {
        if (!down)
        {
            _heldSince[direction] = -1;
            return false;
        }
        if (_heldSince[direction] < 0)
        {
            _heldSince[direction] = now;
            _nextRepeat[direction] = now + RepeatDelay;
            return true;
        }
        if (now < _nextRepeat[direction]) return false;
        _nextRepeat[direction] = now + RepeatInterval;
        return true;
    }
}
