using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Cameras;

/// <summary>
/// Fades out every <see cref="ViewBlocker"/> that stands between the camera and its follow
/// target (the target's feet, middle and head are tested, so a tree that hides only the bot's
/// stack fades too), and fades it back in once the view is clear. Runs on the finished
/// camera state, so it sees exactly the view that is drawn.
/// </summary>
public sealed class FadeViewBlockers : CameraExtension
{
    /// <summary>Heights above the target's origin that must stay visible.</summary>
    public float[] TargetHeights = [0.3f, 1.0f, 1.9f];
    /// <summary>Alpha change per second.</summary>
    public float FadeSpeed = 4f;
    /// <summary>Grows each blocker's box by this much, so a fade starts just before the target goes behind it.</summary>
    public float Margin = 0.25f;

    public override void PostPipelineStage(VirtualCamera vcam, CameraStage stage, ref CameraState state, float deltaTime)
    {
        if (stage != CameraStage.Finalize || vcam.Follow is null) return;
        var blockers = World.Render.ViewBlockers;
        if (blockers.Count == 0) return;
        var eye = state.Position;
        var target = vcam.Follow.Position;
        var step = FadeSpeed * MathF.Max(0, deltaTime);
        for (var i = 0; i < blockers.Count; i++)
        {
            var blocker = blockers[i];
            blocker.Refresh();
            var box = blocker.WorldBounds;
            box = new Bounds(box.Center, box.Extents + new Vector3(Margin));
            var blocking = false;
            foreach (var h in TargetHeights)
                if (SegmentHits(eye, target + new Vector3(0, h, 0), box))
                {
                    blocking = true;
                    break;
                }
            var goal = blocking ? blocker.FadedAlpha : 1f;
            var alpha = blocker.Alpha;
            alpha = alpha < goal ? MathF.Min(goal, alpha + step) : MathF.Max(goal, alpha - step);
            blocker.SetAlpha(alpha);
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (slab test).</summary>
    public static bool SegmentHits(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = a[axis];
            var dir = d[axis];
            var min = box.Min[axis];
            var max = box.Max[axis];
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (start < min || start > max) return false;
                continue;
            }
            var near = (min - start) / dir;
            var far = (max - start) / dir;
            if (near > far) (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            if (t0 > t1) return false;
        }
        return true;
    }
}
