using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Rendering;

/// <summary>One unit cube (centred on the origin, side 1) placed by a world matrix.</summary>
public struct CubeInstance
{
    public Matrix4x4 World;
    public Color Color;
    /// <summary>A shape drawn on the cube's faces, or none.</summary>
    public FaceMark? Mark;

    public CubeInstance(Matrix4x4 world, Color color, FaceMark? mark = null)
    {
        World = world;
        Color = color;
        Mark = mark;
    }
}

/// <summary>
/// Many small cubes drawn in one batch (loose pixels, stacks, particles). The owner fills
/// <see cref="Instances"/> with world matrices; the renderer draws them all with one mesh.
/// </summary>
public sealed class CubeBatchRenderer : Component
{
    public readonly List<CubeInstance> Instances = new();
    public bool Visible = true;
    /// <summary>Drawn without light.</summary>
    public bool Unlit;
    /// <summary>
    /// Width in world units of a dark rim drawn around every cube (0 for none), so cubes read
    /// against a ground or a body of much the same colour.
    /// </summary>
    public float Outline;
    /// <summary>The rim's colour as a fraction of its cube's own.</summary>
    public float OutlineShade = 0.35f;

    protected override void OnEnable() => World.GetSystem<RenderRegistry>().CubeBatches.Add(this);
    protected override void OnDisable() => World.GetSystem<RenderRegistry>().CubeBatches.Remove(this);
}

/// <summary>
/// What there is to draw this frame: the enabled mesh renderers, cube batches, cameras and
/// lights, and the 2D layer. Components register themselves when enabled.
/// </summary>
public sealed class RenderRegistry : IWorldSystem
{
    public readonly HashSet<MeshRenderer> MeshRenderers = new();
    public readonly List<CubeBatchRenderer> CubeBatches = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    /// <summary>Scenery that fades while it stands between the camera and its target.</summary>
    public readonly List<ViewBlocker> ViewBlockers = new();

    /// <summary>The 2D layer of the frame (UI and world-space labels).</summary>
    public readonly DrawList2D Overlay = new();

    /// <summary>Pixel size of the drawing surface; the host sets it every frame.</summary>
    public Vector2 ScreenSize = new(1280, 720);

    /// <summary>The player's choice (settings): draw shadows from the sun.</summary>
    public bool ShadowsEnabled;

    /// <summary>The player's choice (settings): smooth edges by multisampling.</summary>
    public bool AntiAliasingEnabled;

    /// <summary>Called late in the frame by systems that fill <see cref="Overlay"/> (the UI).</summary>
    public event Action<DrawList2D>? BuildOverlay;

    /// <summary>The camera the 3D scene is drawn from: the enabled non-overlay camera of highest depth.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in Cameras)
                if (!c.Overlay && (best is null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    void IWorldSystem.EarlyUpdate()
    {
        foreach (var c in Cameras) c.ScreenSize = ScreenSize;
    }

    void IWorldSystem.LateUpdate()
    {
        Overlay.Clear();
        BuildOverlay?.Invoke(Overlay);
    }
}
