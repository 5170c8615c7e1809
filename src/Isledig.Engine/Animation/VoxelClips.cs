using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Animation;

/// <summary>
/// Procedural clips for the blocky figures (bots, miners). They move bones by the usual names
/// — <see cref="Body"/>, <see cref="Head"/>, arms, legs and <see cref="Tool"/> — and skip any
/// the figure lacks. Limbs are taken to hang down (−y) from their joints with the figure
/// facing +z; a negative pitch swings a limb forward. The tool bone gets only a wrist flick on
/// top of what it inherits, so it may sit under the right arm or beside it.
/// </summary>
public static class VoxelClips
{
    public const string Body = "Body";
    public const string Head = "Head";
    public const string ArmL = "ArmL";
    public const string ArmR = "ArmR";
    public const string LegL = "LegL";
    public const string LegR = "LegR";
    public const string Tool = "Tool";

    public const string StartAttack = "StartAttack";
    public const string EndAttack = "EndAttack";

    /// <summary>Standing still: a slow breath of the body, a nod, arms swaying a little.</summary>
    public static AnimationClip Idle(float length = 2f) => AnimationClip.FromProcedural("Idle", length, true, static (n, pose) =>
    {
        var s = MathF.Sin(n * MathF.Tau);
        pose.Set(Body, new BonePose(new Vector3(0, 0.02f * s, 0), Quaternion.Identity, new Vector3(1f, 1f + 0.015f * s, 1f)));
        pose.SetRotation(Head, 2f * MathF.Sin(n * MathF.Tau + 0.6f));
        pose.SetRotation(ArmL, 0, 0, 3f * s);
        pose.SetRotation(ArmR, 0, 0, -3f * s);
    });

    /// <summary>Running: legs and arms swing in opposition, the body bobs twice a cycle and leans in.</summary>
    public static AnimationClip Run(float length = 0.6f) => AnimationClip.FromProcedural("Run", length, true, static (n, pose) =>
    {
        var swing = MathF.Sin(n * MathF.Tau);
        var bob = MathF.Abs(swing);
        pose.Set(Body, new Vector3(0, 0.06f * bob, 0), MathUtil.FromEulerDegrees(8f, 0, 0));
        pose.SetRotation(Head, -4f);
        pose.SetRotation(LegL, -35f * swing);
        pose.SetRotation(LegR, 35f * swing);
        pose.SetRotation(ArmL, 30f * swing);
        pose.SetRotation(ArmR, -30f * swing);
    });

    /// <summary>
    /// One tool swing: wind-up until <paramref name="startAttack"/>, a fast strike, then a slow
    /// recovery. The two events mark where the hit starts and where the swing is done.
    /// </summary>
    public static AnimationClip Fight(float length = 0.8f, float startAttack = 0.35f, float endAttack = 0.75f)
    {
        var windupEnd = Math.Clamp(startAttack, 0.05f, 0.9f);
        var strikeEnd = MathF.Min(windupEnd + 0.15f, 0.95f);
        var clip = AnimationClip.FromProcedural("Fight", length, false, (n, pose) =>
        {
            // Arm pitch and body lean through the three phases.
            float arm, lean, twist, flick;
            if (n < windupEnd)
            {
                var t = Ease(n / windupEnd);
                arm = -160f * t;
                lean = -6f * t;
                twist = 15f * t;
                flick = -20f * t;
            }
            else if (n < strikeEnd)
            {
                var t = (n - windupEnd) / (strikeEnd - windupEnd);
                t *= t;
                arm = MathUtil.Lerp(-160f, -30f, t);
                lean = MathUtil.Lerp(-6f, 12f, t);
                twist = MathUtil.Lerp(15f, -10f, t);
                flick = MathUtil.Lerp(-20f, 30f, t);
            }
            else
            {
                var t = Ease((n - strikeEnd) / (1f - strikeEnd));
                arm = MathUtil.Lerp(-30f, 0f, t);
                lean = MathUtil.Lerp(12f, 0f, t);
                twist = MathUtil.Lerp(-10f, 0f, t);
                flick = MathUtil.Lerp(30f, 0f, t);
            }
            var stance = MathF.Sin(MathF.PI * n);
            pose.SetRotation(ArmR, arm);
            pose.SetRotation(ArmL, -arm * 0.15f);
            pose.SetRotation(Body, lean, twist, 0);
            pose.SetRotation(Head, -lean * 0.5f);
            pose.SetRotation(Tool, flick);
            pose.SetRotation(LegL, -10f * stance);
            pose.SetRotation(LegR, 10f * stance);
        });
        clip.AddEvent(startAttack, StartAttack);
        clip.AddEvent(endAttack, EndAttack);
        return clip;
    }

    /// <summary>Seated on a vehicle: legs forward, hands on the handles, a small bounce.</summary>
    public static AnimationClip Ride(float length = 0.8f) => AnimationClip.FromProcedural("Ride", length, true, static (n, pose) =>
    {
        var bounce = MathF.Abs(MathF.Sin(n * MathF.Tau));
        pose.SetPosition(Body, new Vector3(0, -0.05f + 0.02f * bounce, 0));
        pose.SetRotation(Head, 1.5f * bounce);
        pose.SetRotation(LegL, -80f, 0, 4f);
        pose.SetRotation(LegR, -80f, 0, -4f);
        pose.SetRotation(ArmL, -40f - 3f * bounce);
        pose.SetRotation(ArmR, -40f - 3f * bounce);
    });

    private static float Ease(float t) => t * t * (3f - 2f * t);
}
