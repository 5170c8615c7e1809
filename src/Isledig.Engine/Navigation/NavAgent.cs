using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Navigation;

/// <summary>
/// Walks its object over the world's walkable surface, either along a planned path to a
/// destination or by relative moves (<see cref="Move"/>). It writes the transform directly and
/// keeps it on the ground. Planning is synchronous, so a path exists as soon as
/// <see cref="SetDestination"/> returns. A disabled agent does nothing and drops its path.
/// </summary>
public sealed class NavAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Turn rate towards the walking direction, in degrees per second.</summary>
    public float AngularSpeed = 120f;
    /// <summary>Speed change per second; 0 or less changes speed at once.</summary>
    public float Acceleration = 8f;
    /// <summary>The agent's size; the surface's own agent radius decides the clearance it keeps.</summary>
    public float Radius = 0.5f;
    public float StoppingDistance;
    public bool UpdateRotation = true;
    /// <summary>Slow down before the end of a path so as to stop on it rather than overshoot.</summary>
    public bool AutoBraking = true;

    private readonly NavPath _path = new();
    private NavigationSystem? _nav;
    private int _corner;
    private float _speed;
    private Vector3 _velocity;
    private Vector3 _desiredVelocity;
    private Vector3 _destination;
    private bool _hasDestination;
    private int _surfaceVersion;

    /// <summary>Holds the agent where it is (slowing down) without dropping its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The target last asked for.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>True while there is path left to walk.</summary>
    public bool HasPath => _corner > 0 && _corner < _path.CornerCount;

    /// <summary>Status of the last planned path; an agent without a path counts as complete.</summary>
    public PathStatus PathStatus { get; private set; } = PathStatus.Complete;

    /// <summary>Always false: paths are planned at once.</summary>
    public bool PathPending => false;

    public NavPath Path => _path;

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float RemainingDistance => HasPath ? RemainingFrom(Transform.Position) : 0f;

    /// <summary>The agent's actual velocity in its last step.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Where the agent wants to go: towards the next corner at full speed.</summary>
    public Vector3 DesiredVelocity => _desiredVelocity;

    /// <summary>True when the agent is enabled and stands on the surface.</summary>
    public bool IsOnNavMesh => IsActiveAndEnabled && Nav.IsOnSurface(Transform.Position);

    private NavigationSystem Nav => _nav ??= NavigationSystem.Of(World);

    /// <summary>Plans a path to <paramref name="target"/>; false when the agent is disabled or off the surface.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        _destination = target;
        _hasDestination = true;
        PathStatus = Nav.CalculatePath(Transform.Position, target, _path);
        if (PathStatus == PathStatus.Invalid)
        {
            _corner = 0;
            _velocity = _desiredVelocity = Vector3.Zero;
            return false;
        }
        _corner = 1;
        return true;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        _path.Clear();
        _corner = 0;
        _hasDestination = false;
        _speed = 0;
        _velocity = _desiredVelocity = Vector3.Zero;
        PathStatus = PathStatus.Complete;
    }

    /// <summary>
    /// Moves by <paramref name="offset"/> as far as the surface allows, sliding along its edges,
    /// and keeps the agent on the ground. The planned path, if any, is kept.
    /// </summary>
    public void Move(Vector3 offset)
    {
        if (!IsActiveAndEnabled) return;
        var from = Transform.Position;
        var to = Nav.ClampMove(from, from + offset);
        if (to != from) Transform.Position = to;
    }

    /// <summary>Puts the agent at the surface point nearest to <paramref name="position"/> and drops its path.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Nav.SamplePosition(position, Nav.SnapDistance, out var hit)) return false;
        ResetPath();
        Transform.Position = hit;
        return true;
    }

    protected override void OnEnable()
    {
        _surfaceVersion = Nav.Version;
        Nav.Register(this);
        SnapToSurface();
    }

    protected override void OnDisable()
    {
        Nav.Unregister(this);
        ResetPath();
    }

    internal void Step(float dt)
    {
        if (!IsActiveAndEnabled) return;
        if (_surfaceVersion != Nav.Version)
        {
            _surfaceVersion = Nav.Version;
            SnapToSurface();
            if (_hasDestination && HasPath) SetDestination(_destination);
        }
        if (!HasPath || dt <= 0)
        {
            _velocity = _desiredVelocity = Vector3.Zero;
            return;
        }

        var pos = Transform.Position;
        var remaining = RemainingFrom(pos);
        var toNext = (_path.Corners[_corner] - pos).Flat();
        _desiredVelocity = toNext.LengthSquared() > 1e-12f ? Vector3.Normalize(toNext) * Speed : Vector3.Zero;
        if (remaining <= MathF.Max(StoppingDistance, 1e-4f))
        {
            Arrive();
            return;
        }

        // Speed is a cap that holds at once (a bot that stops to swing stands still); acceleration
        // only shapes the way up to it.
        _speed = MathF.Min(_speed, MathF.Max(Speed, 0f));
        var targetSpeed = IsStopped ? 0f : Speed;
        if (AutoBraking && Acceleration > 0)
            targetSpeed = MathF.Min(targetSpeed, MathF.Sqrt(2f * Acceleration * (remaining - StoppingDistance)));
        _speed = Acceleration > 0 ? MoveTowards(_speed, targetSpeed, Acceleration * dt) : targetSpeed;
        // Braking to a standstill would take forever on the last millimetres; a creep speed finishes it.
        if (AutoBraking && !IsStopped && Speed > 0) _speed = MathF.Max(_speed, MathF.Min(Speed, 0.05f));

        var step = MathF.Min(_speed * dt, remaining - StoppingDistance);
        var p = pos;
        while (step > 1e-7f && _corner < _path.CornerCount)
        {
            var c = _path.Corners[_corner];
            var seg = (c - p).Flat();
            var len = seg.Length();
            if (len <= step)
            {
                p = new Vector3(c.X, p.Y, c.Z);
                step -= len;
                _corner++;
            }
            else
            {
                p += seg / len * step;
                step = 0;
            }
        }

        var next = Nav.ClampMove(pos, p);
        _velocity = (next - pos) / dt;
        Transform.Position = next;
        var flat = _velocity.Flat();
        if (UpdateRotation && flat.LengthSquared() > 1e-8f)
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(flat, Vector3.UnitY), AngularSpeed * dt);

        if (_corner >= _path.CornerCount || RemainingFrom(next) <= StoppingDistance + 1e-4f) Arrive();
    }

    private void Arrive()
    {
        _corner = _path.CornerCount;
        _speed = 0;
        _velocity = _desiredVelocity = Vector3.Zero;
    }

    private float RemainingFrom(Vector3 pos)
    {
        if (!HasPath) return 0f;
        var sum = (_path.Corners[_corner] - pos).Flat().Length();
        for (var i = _corner + 1; i < _path.CornerCount; i++)
            sum += (_path.Corners[i] - _path.Corners[i - 1]).Flat().Length();
        return sum;
    }

    /// <summary>
    /// Puts the agent back onto the surface after it changed: within the snap distance as usual, and
    /// from further off when the change left the agent inside something new (a building rising where
    /// it stood), which would otherwise hold it off the surface for good.
    /// </summary>
    private void SnapToSurface()
    {
        var pos = Transform.Position;
        if (!Nav.Locate(pos, Nav.SnapDistance, out _, out _, out var on) && !Nav.Locate(pos, Nav.RescueDistance, out _, out _, out on)) return;
        if (Vector3.DistanceSquared(on, pos) > 1e-10f) Transform.Position = on;
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
