using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Cameras;

/// <summary>How a follow offset is laid out around the target.</summary>
public enum BindingMode
{
    /// <summary>The offset is along the world axes: the camera does not turn with the target.</summary>
    WorldSpace,
    /// <summary>The offset turns with the target's heading (yaw only), keeping the world up.</summary>
    LockToTargetWithWorldUp,
}

/// <summary>
/// A camera shot: where a real camera should be and how it should look. It does not draw; the
/// <see cref="CameraBrain"/> picks the live one (enabled, highest <see cref="Priority"/>) and
/// moves the output camera to it. Each frame the state is built in stages — body (follow
/// target plus offset, damped per axis), aim (look at target), noise, finalize — and every
/// enabled <see cref="CameraExtension"/> on the same object may adjust it after each stage.
/// Without a follow target the camera stays where its transform is; without an aim target it
/// keeps its transform's orientation.
/// </summary>
public sealed class VirtualCamera : Component
{
    // Damping is the time to close 99% of a standing gap, as is usual for follow cameras.
    private static readonly float NegligibleResidualLog = MathF.Log(100f);

    public Transform? Follow;
    public Transform? LookAt;
    public Vector3 FollowOffset = new(0, 5, -10);
    public BindingMode BindingMode = BindingMode.WorldSpace;
    /// <summary>Seconds the body takes to catch up on each axis of the binding space; 0 is rigid.</summary>
    public float XDamping = 1f;
    public float YDamping = 1f;
    public float ZDamping = 1f;
    public int Priority = 10;
    public float FieldOfView = 40f;
    public bool Orthographic;
    public float OrthographicSize = 5f;

    private CameraState _state = CameraState.Default;
    private Vector3 _previousDesired;
    // Where the body stage left the camera, before any extension moved it: damping works from
    // here, so an extension's shift is applied afresh each frame instead of being fed back.
    private Vector3 _bodyPosition;

    /// <summary>Order of the last enable, used by the brain to break priority ties.</summary>
    internal long ActivationStamp;

    /// <summary>The state computed by the last update.</summary>
    public CameraState State => _state;

    /// <summary>
    /// False makes the next update place the camera exactly, without damping (a snap). It is
    /// cleared on every enable so a camera switched back on does not swoop from where it was.
    /// </summary>
    public bool PreviousStateIsValid { get; set; }

    public Vector3 Damping
    {
        get => new(XDamping, YDamping, ZDamping);
        set { XDamping = value.X; YDamping = value.Y; ZDamping = value.Z; }
    }

    /// <summary>The enabled and disabled extensions on this object, in component order.</summary>
    public IReadOnlyList<CameraExtension> Extensions => GameObject.GetComponents<CameraExtension>();

    public T? GetExtension<T>() where T : CameraExtension => GetComponent<T>();

    protected override void OnEnable()
    {
        PreviousStateIsValid = false;
        CameraBrain.Of(World).Register(this);
    }

    protected override void OnDisable() => CameraBrain.Of(World).Unregister(this);

    /// <summary>Puts the camera at a pose now; damping continues from there on the next update.</summary>
    public void ForceCameraPosition(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        if (Follow is not null) _previousDesired = DesiredPosition(out _);
        _state.Position = position;
        _bodyPosition = position;
        _state.Rotation = rotation;
        PreviousStateIsValid = true;
    }

    /// <summary>Runs the stages for one frame. The brain calls it for every enabled camera.</summary>
    public ref readonly CameraState UpdateState(float deltaTime)
    {
        var state = _state;
        state.FieldOfView = FieldOfView;
        state.Orthographic = Orthographic;
        state.OrthographicSize = OrthographicSize;
        state.Rotation = Transform.Rotation;

        state.Position = Body(_bodyPosition, deltaTime);
        _bodyPosition = state.Position;
        PreviousStateIsValid = true;
        RunExtensions(CameraStage.Body, ref state, deltaTime);

        if (LookAt is not null)
        {
            var dir = LookAt.Position - state.Position;
            if (dir.LengthSquared() > 1e-10f) state.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
        }
        RunExtensions(CameraStage.Aim, ref state, deltaTime);
        RunExtensions(CameraStage.Noise, ref state, deltaTime);
        RunExtensions(CameraStage.Finalize, ref state, deltaTime);

        _state = state;
        return ref _state;
    }

    private Vector3 Body(Vector3 previousPosition, float dt)
    {
        if (Follow is null) return Transform.Position;

        var desired = DesiredPosition(out var frame);
        if (!PreviousStateIsValid)
        {
            _previousDesired = desired;
            return desired;
        }
        if (dt <= 1e-6f)
        {
            _previousDesired = desired;
            return previousPosition;
        }

        // Exact solution of e' = -k e - v for a goal moving at constant speed v over the frame,
        // so the lag does not depend on the frame rate.
        var inverse = Quaternion.Inverse(frame);
        var error = Vector3.Transform(previousPosition - _previousDesired, inverse);
        var goalVelocity = Vector3.Transform((desired - _previousDesired) / dt, inverse);
        error = new Vector3(
            DampAxis(error.X, goalVelocity.X, XDamping, dt),
            DampAxis(error.Y, goalVelocity.Y, YDamping, dt),
            DampAxis(error.Z, goalVelocity.Z, ZDamping, dt));
        _previousDesired = desired;
        return desired + Vector3.Transform(error, frame);
    }

    private static float DampAxis(float error, float goalVelocity, float damping, float dt)
    {
        if (damping <= 0f) return 0f;
        var k = NegligibleResidualLog / damping;
        var r = MathF.Exp(-k * dt);
        return error * r - goalVelocity / k * (1f - r);
    }

    private Vector3 DesiredPosition(out Quaternion frame)
    {
        var target = Follow!;
        frame = BindingMode == BindingMode.WorldSpace ? Quaternion.Identity : HeadingOf(target.Rotation);
        return target.Position + Vector3.Transform(FollowOffset, frame);
    }

    private static Quaternion HeadingOf(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var flat = new Vector2(forward.X, forward.Z);
        if (flat.LengthSquared() < 1e-10f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(flat.X, flat.Y));
    }

    private void RunExtensions(CameraStage stage, ref CameraState state, float dt)
    {
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is CameraExtension { IsActiveAndEnabled: true } ext)
                ext.PostPipelineStage(this, stage, ref state, dt);
    }
}
