using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Navigation;

public enum NavSourceShape
{
    /// <summary>The upper face of a box given by <see cref="NavSource.Center"/> and <see cref="NavSource.Size"/>.</summary>
    Box,
    /// <summary>The faces of a mesh that point upwards (no steeper than the surface's slope limit).</summary>
    Mesh,
}

/// <summary>
/// Marks walkable ground for the surface bake. Only sources on objects active in the hierarchy,
/// enabled and not ignored take part.
/// </summary>
public sealed class NavSource : Component
{
    public NavSourceShape Shape = NavSourceShape.Box;
    /// <summary>Box centre in local space.</summary>
    public Vector3 Center;
    /// <summary>Box size in local space; its top face is the walkable part.</summary>
    public Vector3 Size = Vector3.One;
    /// <summary>Mesh in local space; when empty the mesh of the object's renderer is used.</summary>
    public Mesh? Mesh;
    /// <summary>Leaves the source out of bakes without disabling it.</summary>
    public bool Ignore;

    internal bool Contributes => Enabled && !Ignore && GameObject.ActiveInHierarchy && !IsDestroyed;

    internal Mesh? EffectiveMesh => Mesh ?? GetComponent<MeshRenderer>()?.Mesh;
}
