using Isledig.Engine.Scenes;

namespace Isledig.Engine.Rendering;

/// <summary>Draws a mesh at its object's transform, one material per submesh.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material[] Materials = [];
    /// <summary>Hidden renderers are skipped without deactivating their object.</summary>
    public bool Visible = true;

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? [] : [value];
    }

    protected internal override void OnEnable() => World.GetSystem<RenderRegistry>().MeshRenderers.Add(this);
    protected internal override void OnDisable() => World.GetSystem<RenderRegistry>().MeshRenderers.Remove(this);

    public Bounds WorldBounds
    {
        get
        {
            if (Mesh is null) return default;
            var b = Mesh.Bounds;
            var m = Transform.LocalToWorld;
            var result = new Bounds(System.Numerics.Vector3.Transform(b.Center, m), default);
            for (var i = 0; i < 8; i++)
            {
                var corner = b.Center + new System.Numerics.Vector3(
                    (i & 1) == 0 ? -b.Extents.X : b.Extents.X,
                    (i & 2) == 0 ? -b.Extents.Y : b.Extents.Y,
                    (i & 4) == 0 ? -b.Extents.Z : b.Extents.Z);
                result = result.Encapsulate(System.Numerics.Vector3.Transform(corner, m));
            }
            return result;
        }
    }
}
