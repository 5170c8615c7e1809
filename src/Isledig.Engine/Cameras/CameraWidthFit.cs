using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Cameras;

/// <summary>
/// Backs the camera away from its follow target, along its own view line, until at least
/// <see cref="MinHalfWidth"/> world units either side of the target fit across the screen.
/// A follow offset tuned for a wide window would otherwise crop the sides of a narrow one
/// (800×600 sees a quarter less across than 1280×720 at the same field of view). The field of
/// view itself is left alone, so cameras that share it stay in step.
/// </summary>
public sealed class CameraWidthFit : CameraExtension
{
    /// <summary>World units that must show to each side of the target, at the target's depth.</summary>
    public float MinHalfWidth = 10f;

    /// <summary>The extra distance applied on the last update (0 when the offset was wide enough).</summary>
    public float PulledBack { get; private set; }

    public override void PostPipelineStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Body || state.Orthographic || vcam.Follow is null) return;
        PulledBack = 0;
        var screen = World.Render.ScreenSize;
        if (screen.X <= 0 || screen.Y <= 0) return;
        var aspect = screen.X / screen.Y;
        var forward = Vector3.Transform(Vector3.UnitZ, state.Rotation);
        var depth = Vector3.Dot(vcam.Follow.Position - state.Position, forward);
        if (depth <= 0) return;
        var halfTan = MathF.Tan(state.FieldOfView * MathUtil.Deg2Rad * 0.5f) * aspect;
        if (halfTan <= 1e-4f) return;
        var needed = MinHalfWidth / halfTan;
        if (needed <= depth) return;
        PulledBack = needed - depth;
        state.Position -= forward * PulledBack;
    }
}
