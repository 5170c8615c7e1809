using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Cameras;

/// <summary>
/// Drives the output camera from the virtual cameras. Late in each frame (after the
/// components' LateUpdate, so targets have moved) it updates every enabled virtual camera,
/// picks the live one — highest <see cref="VirtualCamera.Priority"/>, ties going to the one
/// enabled most recently — blends from the previous live camera over <see cref="DefaultBlend"/>
/// and writes the result to <see cref="Output"/>.
/// <para>
/// An overlay camera (a second <see cref="Camera"/> with <see cref="Camera.Overlay"/> set, for
/// things drawn over the world) needs nothing from the brain: make it a child of the output
/// camera's object at the local origin and it follows every move; set its field of view
/// together with the virtual camera's.
/// </para>
/// </summary>
public sealed class CameraBrain : IWorldSystem
{
    private readonly World _world;
    private readonly List<VirtualCamera> _cameras = new();
    private long _nextStamp;
    private Camera? _output;

    private VirtualCamera? _blendFrom;
    private CameraBlend? _nextBlend;
    private CameraState _blendFromSnapshot;
    private bool _blendFromIsSnapshot;
    private CameraBlend _activeBlend;
    private float _blendElapsed;
    private bool _blending;
    private bool _hasOutputState;
    private CameraState _outputState = CameraState.Default;

    private CameraBrain(World world) => _world = world;

    /// <summary>The world's brain, added on first request.</summary>
    public static CameraBrain Of(World world) =>
        world.TryGetSystem<CameraBrain>() ?? world.AddSystem(new CameraBrain(world));

    /// <summary>The camera that is moved; when unset, the world's main (non-overlay) camera.</summary>
    public Camera? Output
    {
        get => _output is { IsDestroyed: false } ? _output : _world.Render.MainCamera;
        set => _output = value;
    }

    /// <summary>The blend used between any two cameras; a zero duration or <see cref="CameraBlendStyle.Cut"/> cuts.</summary>
    public CameraBlend DefaultBlend { get; set; } = CameraBlend.Default;

    /// <summary>
    /// The blend for the next change of live camera only (a cut, or a quicker blend than usual);
    /// <see cref="DefaultBlend"/> applies again after it.
    /// </summary>
    public CameraBlend? NextBlend
    {
        get => _nextBlend;
        set => _nextBlend = value;
    }

    /// <summary>Cameras keep moving while the game's time is paused.</summary>
    public bool UseUnscaledTime { get; set; }

    public VirtualCamera? LiveCamera { get; private set; }
    public bool IsBlending => _blending;

    /// <summary>What was last written to the output.</summary>
    public CameraState OutputState => _outputState;

    public IReadOnlyList<VirtualCamera> ActiveCameras => _cameras;

    /// <summary>Raised when the live camera changes: (previous, next).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? LiveCameraChanged;

    internal void Register(VirtualCamera vcam)
    {
        vcam.ActivationStamp = ++_nextStamp;
        if (!_cameras.Contains(vcam)) _cameras.Add(vcam);
    }

    internal void Unregister(VirtualCamera vcam) => _cameras.Remove(vcam);

    void IWorldSystem.LateUpdate() =>
        ManualUpdate(UseUnscaledTime ? _world.Time.UnscaledDeltaTime : _world.Time.DeltaTime);

    /// <summary>One brain step; the world calls it every frame.</summary>
    public void ManualUpdate(float deltaTime)
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            cam.UpdateState(deltaTime);
            if (best is null || cam.Priority > best.Priority ||
                (cam.Priority == best.Priority && cam.ActivationStamp > best.ActivationStamp))
                best = cam;
        }

        if (best != LiveCamera) SwitchTo(best);
        if (LiveCamera is null) return;

        var state = LiveCamera.State;
        if (_blending)
        {
            _blendElapsed += deltaTime;
            var from = _blendFromIsSnapshot ? _blendFromSnapshot : _blendFrom!.State;
            state = CameraState.Blend(from, state, _activeBlend.Evaluate(_blendElapsed));
            if (_blendElapsed >= _activeBlend.Duration - 1e-4f)
            {
                _blending = false;
                _blendFrom = null;
            }
        }
        _outputState = state;
        _hasOutputState = true;
        Apply(state);
    }

    private void SwitchTo(VirtualCamera? next)
    {
        var previous = LiveCamera;
        LiveCamera = next;
        var blend = _nextBlend ?? DefaultBlend;
        _nextBlend = null;
        if (next is null || previous is null || !_hasOutputState || blend.IsCut)
        {
            _blending = false;
            _blendFrom = null;
        }
        else
        {
            // Mid-blend, start from what is on screen so the view does not jump.
            _blendFromIsSnapshot = _blending;
            _blendFromSnapshot = _outputState;
            _blendFrom = previous;
            _activeBlend = blend;
            _blendElapsed = 0f;
            _blending = true;
        }
        LiveCameraChanged?.Invoke(previous, next);
    }

    private void Apply(in CameraState state)
    {
        var output = Output;
        if (output is null) return;
        output.Transform.SetPositionAndRotation(state.Position, state.Rotation);
        output.FieldOfView = state.FieldOfView;
        output.Orthographic = state.Orthographic;
        output.OrthographicSize = state.OrthographicSize;
    }

    public Ray ScreenPointToRay(Vector2 screen) => RequireOutput().ScreenPointToRay(screen);
    public Vector3 WorldToScreenPoint(Vector3 world) => RequireOutput().WorldToScreenPoint(world);
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth) => RequireOutput().ScreenToWorldPoint(screen, depth);

    private Camera RequireOutput() => Output ?? throw new InvalidOperationException("The camera brain has no output camera.");
}
