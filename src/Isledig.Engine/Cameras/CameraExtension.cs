using Isledig.Engine.Scenes;

namespace Isledig.Engine.Cameras;

/// <summary>
/// A component on a virtual camera's object that adjusts the camera's state after each stage
/// of its update. Only enabled extensions are called; they run in component order.
/// </summary>
public abstract class CameraExtension : Component
{
    /// <summary>The virtual camera on the same object, if any.</summary>
    public VirtualCamera? VirtualCamera => GetComponent<VirtualCamera>();

    /// <summary>Called after <paramref name="stage"/> has written <paramref name="state"/>.</summary>
    public abstract void PostPipelineStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime);
}
