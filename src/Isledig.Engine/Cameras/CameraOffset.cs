using System.Numerics;

namespace Isledig.Engine.Cameras;

/// <summary>Shifts the camera by a fixed offset after a chosen stage (camera space by default).</summary>
public sealed class CameraOffset : CameraExtension
{
    public Vector3 Offset;
    public CameraStage ApplyAfter = CameraStage.Aim;
    /// <summary>When true the offset is along the camera's own axes (x right, y up, z forward).</summary>
    public bool InCameraSpace = true;

    public override void PostPipelineStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != ApplyAfter) return;
        state.Position += InCameraSpace ? Vector3.Transform(Offset, state.Rotation) : Offset;
    }
}
