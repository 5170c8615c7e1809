using System.Numerics;
using Isledig.Engine.Rendering;
using Raylib_cs;
using EngineCamera = Isledig.Engine.Rendering.Camera;
using Ray = Isledig.Engine.Rendering.Ray;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// The sun's view of the scene as a depth map: what stands nearer the sun than a point puts that
/// point in shadow. The map covers only the ground the main camera sees (its corners cast down
/// to the island's height), seen along the sun's direction, so its texels stay small wherever the
/// camera goes; its box moves in whole texels, so shadow edges do not crawl as the camera follows.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>Height of the ground the view is fitted to, and how far above it casters reach.</summary>
    public const float GroundHeight = 1f;
    public const float CasterHeight = 5f;
    /// <summary>How far towards the sun, beyond what is seen, a caster may stand and still cast into the view.</summary>
    public const float SunwardReach = 30f;
    /// <summary>The farthest distance from the camera that gets shadows.</summary>
    public const float MaxDistance = 70f;

    private readonly uint _framebuffer;
    private readonly uint _depth;

    public ShadowMap(int size)
    {
        Size = size;
        _framebuffer = Rlgl.LoadFramebuffer();
        _depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        IsValid = _framebuffer != 0 && _depth != 0 && Rlgl.FramebufferComplete(_framebuffer);
    }

    public int Size { get; }
    public bool IsValid { get; }

    /// <summary>The depth map as a texture for the surface shaders to read.</summary>
    public Texture2D Texture => new() { Id = _depth, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>The sun's view and projection (depth to [0, 1]) of the last fit.</summary>
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }

    /// <summary>Fits the sun's box to what <paramref name="camera"/> sees of the ground.</summary>
    public void Fit(EngineCamera camera, Vector3 sunDirection)
    {
        var dir = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // Only the view's direction matters here; the box is placed in that space below.
        var view = Matrix4x4.CreateLookAtLeftHanded(Vector3.Zero, dir, up);

        Span<Vector2> screen = [new(0, 0), new(camera.ScreenSize.X, 0), new(0, camera.ScreenSize.Y), camera.ScreenSize];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var eye = camera.Transform.Position;
        foreach (var p in screen)
        {
            var ray = camera.ScreenPointToRay(p);
            var ground = OnGround(ray, eye);
            foreach (var point in (ReadOnlySpan<Vector3>)[ground, ground + new Vector3(0, CasterHeight, 0)])
            {
                var v = Vector3.Transform(point, view);
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }
        // Whole texels, and a size that changes in whole units, so the grid under the shadows holds still.
        var extent = MathF.Ceiling(MathF.Max(max.X - min.X, max.Y - min.Y) + 2f);
        var texel = extent / Size;
        var centre = (min + max) * 0.5f;
        var x0 = MathF.Floor((centre.X - extent * 0.5f) / texel) * texel;
        var y0 = MathF.Floor((centre.Y - extent * 0.5f) / texel) * texel;
        View = view;
        Projection = Matrix4x4.CreateOrthographicOffCenterLeftHanded(x0, x0 + extent, y0, y0 + extent, min.Z - SunwardReach, max.Z + 1f);
        TexelSize = 1f / Size;
    }

    /// <summary>One texel in the map's [0, 1] coordinates.</summary>
    public float TexelSize { get; private set; }

    private static Vector3 OnGround(Ray ray, Vector3 eye)
    {
        // A ray that never comes down to the ground (above the horizon) is cut at the far distance.
        if (ray.Direction.Y < -1e-3f)
        {
            var t = (GroundHeight - ray.Origin.Y) / ray.Direction.Y;
            var hit = ray.GetPoint(MathF.Max(0, t));
            if (Vector3.Distance(hit, eye) <= MaxDistance) return hit;
        }
        var far = eye + ray.Direction * MaxDistance;
        return far with { Y = GroundHeight };
    }

    /// <summary>Makes the map the drawing target and clears it; the caller draws the casters, then calls <see cref="End"/>.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
    }

    public void End(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    public void Dispose()
    {
        // Unloading the framebuffer frees its depth texture with it.
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
