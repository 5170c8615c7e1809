/*
 * Builds a small world for the camera tests and runs it frame by frame through a headless host.
 * The constructor ties one output camera to the world's brain; tests then add targets and virtual
 * cameras, step the host and read the output's position.
 */
using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;

namespace Isledig.Engine.Tests.Cameras;

/// <summary>A live world with an output camera and a brain that cuts unless told otherwise.</summary>
internal sealed class CameraRig : IDisposable
{
    public CameraRig(float frameTime = 1f / 60f)
    {
        World = new World();
        World.Scenes.Register("main", _ => { });
        World.Scenes.LoadMain("main");
        Host = new HeadlessHost(World, frameTime);
        Output = World.CreateObject("output").AddComponent<Camera>();
        Brain = CameraBrain.Of(World);
        Brain.Output = Output;
        Brain.DefaultBlend = CameraBlend.Cut;
    }

    public World World { get; }
    public HeadlessHost Host { get; }
    public Camera Output { get; }
    public CameraBrain Brain { get; }

    public Transform Target(Vector3 position)
    {
        var t = World.CreateObject("target").Transform;
        t.Position = position;
        return t;
    }

    /// <summary>
    /// Without a follow target the camera stays at the given position, and zero damping makes it
    /// rigid. Offset and position are nullable because a vector such as (0, 5, -10) cannot be a
    /// default parameter value.
    /// </summary>
    public VirtualCamera Vcam(string name, int priority = 10, Transform? follow = null, Vector3? offset = null, float damping = 0f, Vector3? position = null)
    {
        var go = World.CreateObject(name);
        go.Transform.Position = position ?? Vector3.Zero;
        return go.AddComponent<VirtualCamera>(v =>
        {
            v.Priority = priority;
            v.Follow = follow;
            v.FollowOffset = offset ?? new Vector3(0, 5, -10);
            v.Damping = new Vector3(damping);
        });
    }

    public Vector3 OutputPosition => Output.Transform.Position;

    public void Dispose() => World.Dispose();
}

/// <summary>Moves its object along a path of the game time, before the cameras settle.</summary>
internal sealed class PathMover : Component
{
    public Func<float, Vector3> Path = _ => Vector3.Zero;

    /// <summary>
    /// Computed from total time rather than added up per frame, so runs at different frame rates
    /// agree on where the object is at a given time.
    /// </summary>
    protected override void Update() => Transform.Position = Path(Time.TimeSinceStart);
}
