using System.Numerics;

namespace Isledig.Engine.Cameras;

/// <summary>The steps of a virtual camera's update, in order. Extensions hook in after each one.</summary>
public enum CameraStage
{
    /// <summary>Places the camera (follow target plus offset, with damping).</summary>
    Body,
    /// <summary>Orients the camera (looks at the aim target, if any).</summary>
    Aim,
    /// <summary>Shake and wobble; nothing built in.</summary>
    Noise,
    /// <summary>Last chance to adjust the finished state.</summary>
    Finalize,
}

/// <summary>What a virtual camera wants the real camera to be this frame.</summary>
public struct CameraState
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView;
    public bool Orthographic;
    /// <summary>Half the vertical extent of an orthographic view.</summary>
    public float OrthographicSize;

    public static CameraState Default => new()
    {
        Rotation = Quaternion.Identity,
        FieldOfView = 40f,
        OrthographicSize = 5f,
    };

    /// <summary>Interpolates two states; <paramref name="t"/> is the eased blend weight of <paramref name="b"/>.</summary>
    public static CameraState Blend(in CameraState a, in CameraState b, float t)
    {
        if (t <= 0f) return a;
        if (t >= 1f) return b;
        return new CameraState
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Rotation = Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            FieldOfView = a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t,
            // The projection kind cannot be mixed; switch half-way.
            Orthographic = t < 0.5f ? a.Orthographic : b.Orthographic,
            OrthographicSize = a.OrthographicSize + (b.OrthographicSize - a.OrthographicSize) * t,
        };
    }
}
