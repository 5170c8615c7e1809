using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Input;
using Isledig.Engine.Navigation;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Player;

/// <summary>The one source of touch events and joystick values.</summary>
public interface IInputable
{
    event Action<object, Vector2>? OnStartTouch;
    event Action<object, Vector2>? OnTouchContinue;
    event Action<object>? OnEndTouch;
    Vector2 JoystickValue { get; }
    void SetJoystickVisible(bool isVisible);
}

/// <summary>Reports the first touch each frame and reads the on-screen joystick (which keys and gamepads also feed).</summary>
public sealed class PlayerInputService : Component, IInputable
{
    public Joystick _joystick = null!;

    public event Action<object, Vector2>? OnStartTouch;
    public event Action<object, Vector2>? OnTouchContinue;
    public event Action<object>? OnEndTouch;

    public Vector2 JoystickValue => new(_joystick.Horizontal, _joystick.Vertical);

    public void SetJoystickVisible(bool isVisible) => _joystick.GameObject.SetActive(isVisible);

    protected override void Update()
    {
        var input = World.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                OnStartTouch?.Invoke(this, touch.Position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                OnTouchContinue?.Invoke(this, touch.Position);
                break;
            case TouchPhase.Ended:
                OnEndTouch?.Invoke(this);
                break;
        }
    }
}

/// <summary>Binds the input service as the game's input source.</summary>
public sealed class InputServiceInstaller : Installer
{
    public PlayerInputService _inputService = null!;
    public override void InstallBindings(Bindings bindings) => bindings.Instance<IInputable>(_inputService);
}

/// <summary>
/// The smoothing rule shared by every joystick-driven mover: the walked direction blends toward
/// the input by t = lerpTime × (1 − smoothing) each frame, and lerpTime becomes 1 while the
/// input direction holds steady.
/// </summary>
public struct JoystickSmoother
{
    public Vector3 TargetDirection;
    public Vector3 LastDirection;
    public Vector3 MovementVector;
    public float LerpTime;

    /// <summary>Blends toward <paramref name="input"/> and returns the blend factor of this frame.</summary>
    public float Step(Vector3 input, float smoothing)
    {
        MovementVector = input.LengthSquared() > 0 ? Vector3.Normalize(input) : Vector3.Zero;
        if (Vector3.Distance(MovementVector, LastDirection) <= float.Epsilon) LerpTime = 1;
        LastDirection = MovementVector;
        var t = Math.Clamp(LerpTime * (1 - smoothing), 0f, 1f);
        TargetDirection += (MovementVector - TargetDirection) * t;
        return t;
    }

    /// <summary>Turns <paramref name="transform"/> toward the input direction by the frame's blend factor, then advances the clock.</summary>
    public void Finish(Transform transform, float smoothing, float deltaTime)
    {
        if (MovementVector.Length() >= float.Epsilon)
        {
            var t = Math.Clamp(LerpTime * (1 - smoothing), 0f, 1f);
            var look = MathUtilLook(MovementVector);
            transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(transform.Rotation, look, t));
        }
        LerpTime += deltaTime;
    }

    private static Quaternion MathUtilLook(Vector3 dir) => MathUtil.LookRotation(dir, Vector3.UnitY);
}

/// <summary>Moves its object's navigation agent by an authored joystick.</summary>
public sealed class PlayerMovementService : Component
{
    public Joystick joystick = null!;
    public NavAgent navAgent = null!;
    public float smoothing = 0.25f;
    private JoystickSmoother _smoother;

    protected override void Update()
    {
        _smoother.Step(new Vector3(joystick.Horizontal, 0, joystick.Vertical), smoothing);
        navAgent.Move(_smoother.TargetDirection * navAgent.Speed * Time.DeltaTime);
        _smoother.Finish(Transform, smoothing, Time.DeltaTime);
    }
}
