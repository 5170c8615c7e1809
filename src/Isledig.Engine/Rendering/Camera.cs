using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Rendering;

/// <summary>A camera: perspective or orthographic projection from its transform. The renderer
/// draws enabled cameras in ascending <see cref="Depth"/>; an overlay camera draws over the
/// ones before it without clearing.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 40f;
    public float Near = 0.3f;
    public float Far = 500f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public Color Background = new(0.55f, 0.78f, 0.95f);
    public int Depth;
    /// <summary>Draws over earlier cameras without clearing the colour.</summary>
    public bool Overlay;
    /// <summary>Bit mask of the object layers this camera draws.</summary>
    public int CullingMask = ~0;

    /// <summary>Size of the drawing surface in pixels, set by the host each frame.</summary>
    public Vector2 ScreenSize = new(1280, 720);

    protected override void OnEnable() => World.GetSystem<RenderRegistry>().Cameras.Add(this);
    protected override void OnDisable() => World.GetSystem<RenderRegistry>().Cameras.Remove(this);

    public float Aspect => ScreenSize.Y <= 0 ? 1 : ScreenSize.X / ScreenSize.Y;

    // The world is left-handed (x right, y up, z forward, as seen by the camera), so the view and
    // projection are the left-handed ones: world +x shows on the right of the screen.
    public Matrix4x4 View => Matrix4x4.CreateLookAtLeftHanded(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    public Matrix4x4 Projection => Orthographic
        ? Matrix4x4.CreateOrthographicLeftHanded(OrthographicSize * 2 * Aspect, OrthographicSize * 2, Near, Far)
        : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, Aspect, Near, Far);

    /// <summary>A ray from the camera through a screen point (pixels, origin top left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var ndc = new Vector2(screen.X / ScreenSize.X * 2 - 1, 1 - screen.Y / ScreenSize.Y * 2);
        Matrix4x4.Invert(View * Projection, out var inv);
        var near = Vector4.Transform(new Vector4(ndc, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(ndc, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>Screen point (pixels, origin top left) and view depth (distance along the camera's forward axis) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(-1, -1, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3((ndc.X + 1) * 0.5f * ScreenSize.X, (1 - ndc.Y) * 0.5f * ScreenSize.Y, depth);
    }

    /// <summary>
    /// The world point under a screen point at <paramref name="depth"/> units along the camera's
    /// forward axis: the inverse of <see cref="WorldToScreenPoint"/>, at any screen size.
    /// </summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen, float depth)
    {
        var ray = ScreenPointToRay(screen);
        var forward = Transform.Forward;
        // Walk the ray from where it starts (the near plane, or the camera's plane when orthographic)
        // until it is `depth` in front of the camera.
        var startDepth = Vector3.Dot(ray.Origin - Transform.Position, forward);
        var cos = Vector3.Dot(ray.Direction, forward);
        return ray.Origin + ray.Direction * ((depth - startDepth) / MathF.Max(cos, 1e-4f));
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A directional light shining along its transform's forward axis, plus the scene's ambient light.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;
    public Color Ambient = new(0.45f, 0.5f, 0.6f);

    protected override void OnEnable() => World.GetSystem<RenderRegistry>().Lights.Add(this);
    protected override void OnDisable() => World.GetSystem<RenderRegistry>().Lights.Remove(this);
}
