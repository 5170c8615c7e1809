using Isledig.Engine.Scenes;

namespace Isledig.Engine.Rendering;

/// <summary>
/// Marks the mesh renderers of an object (and its children) as scenery that fades out while it
/// stands between the camera and what the camera follows (see <see cref="Cameras.FadeViewBlockers"/>).
/// </summary>
public sealed class ViewBlocker : Component
{
    /// <summary>Alpha while it blocks the view.</summary>
    public float FadedAlpha = 0.28f;

    private MeshRenderer[] _renderers = [];

    /// <summary>The fade now, from 1 (solid) down to <see cref="FadedAlpha"/>.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Bounds of its renderers, as of the last fade.</summary>
    public Bounds WorldBounds { get; private set; }

    protected override void OnEnable()
    {
        _renderers = GameObject.GetComponentsInChildren<MeshRenderer>();
        World.GetSystem<RenderRegistry>().ViewBlockers.Add(this);
        Refresh();
    }

    protected override void OnDisable()
    {
        World.GetSystem<RenderRegistry>().ViewBlockers.Remove(this);
        SetAlpha(1f);
    }

    /// <summary>Works out the bounds again (they follow the renderers).</summary>
    public void Refresh()
    {
        var first = true;
        var bounds = default(Bounds);
        foreach (var r in _renderers)
        {
            if (r.Mesh is null) continue;
            bounds = first ? r.WorldBounds : bounds.Encapsulate(r.WorldBounds);
            first = false;
        }
        WorldBounds = bounds;
    }

    public void SetAlpha(float alpha)
    {
        if (alpha == Alpha) return;
        Alpha = alpha;
        foreach (var r in _renderers) r.Alpha = alpha;
    }
}
