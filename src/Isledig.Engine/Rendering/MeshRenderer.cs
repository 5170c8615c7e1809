using Isledig.Engine.Scenes;

namespace Isledig.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform, one material per submesh.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material[] Materials = [];
    /// <summary>Hidden renderers are skipped without deactivating their object.</summary>
    public bool Visible = true;
    /// <summary>
    /// Fades the whole renderer over its materials' own alpha. Below 1 it is drawn see-through,
    /// showing only its nearest surface (its inner faces stay hidden), as a faded solid should look.
    /// </summary>
    public float Alpha = 1f;
    /// <summary>
    /// A flat, level surface of one colour that lies under everything else and reaches past the
    /// view (the sea). Where the camera sees it only nearer than the fog, the renderer may paint it
    /// as the screen's clear colour instead of drawing it: the same picture, one full-screen pass less.
    /// </summary>
    public bool Backdrop;

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }

    protected override void OnEnable() => World.GetSystem<RenderRegistry>().MeshRenderers.Add(this);
    protected override void OnDisable() => World.GetSystem<RenderRegistry>().MeshRenderers.Remove(this);

    private Mesh? _boundsMesh;
    private int _boundsMeshVersion = -1;
    private int _boundsTransformVersion = -1;
    private Bounds _worldBounds;

    /// <summary>The mesh's bounds in world space; worked out again only when the mesh or the transform changes.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh is null) return default;
            if (ReferenceEquals(Mesh, _boundsMesh) && Mesh.Version == _boundsMeshVersion && Transform.Version == _boundsTransformVersion)
                return _worldBounds;
            _boundsMesh = Mesh;
            _boundsMeshVersion = Mesh.Version;
            _boundsTransformVersion = Transform.Version;
            _worldBounds = Mesh.Bounds.Transformed(Transform.LocalToWorld);
            return _worldBounds;
        }
    }
}
