using System.Numerics;
using Isledig.Engine.Cameras;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Mine;

/// <summary>
/// Keeps the mine's virtual camera straight in front of the wall, far enough back that the framed
/// rectangle (the wall with its row of waiting blocks) fits the window whatever its shape.
/// </summary>
public sealed class MineCameraFit : Component
{
    public VirtualCamera _camera = null!;
    /// <summary>What the framed rectangle is placed on (the mine), and its centre in that object's space.</summary>
    public Transform _anchor = null!;
    public Vector3 _center;
    /// <summary>Width and height to fit, in world units.</summary>
    public Vector2 _size = new(6, 8);
    /// <summary>Room kept free at the top of the view for the screen's counter strip, as a share of its height.</summary>
    public float _topMargin = 0.1f;

    protected override void LateUpdate()
    {
        if (!_camera.Enabled) return;
        var aspect = CameraBrain.Of(World).Output?.Aspect ?? 16f / 9f;
        Transform.Position = Place(_anchor.TransformPoint(_center), _size, _camera.FieldOfView, aspect, _topMargin);
        Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Where a camera looking along +z must stand to show <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static Vector3 Place(Vector3 center, Vector2 size, float fieldOfView, float aspect, float topMargin)
    {
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var usable = 1f - topMargin;
        var byHeight = size.Y * 0.5f / (tan * usable);
        var byWidth = size.X * 0.5f / (tan * MathF.Max(aspect, 0.1f));
        var distance = MathF.Max(byHeight, byWidth);
        // Lift the view so the rectangle sits below the margin.
        var lift = distance * tan * topMargin;
        return new Vector3(center.X, center.Y + lift, center.Z - distance);
    }
}
