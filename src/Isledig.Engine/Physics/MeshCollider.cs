using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Isledig.Engine.Physics;

/// <summary>
/// Collides as the convex hull of <see cref="SharedMesh"/> (every mesh collider is convex; the
/// flag exists for content that asks for it). A flat or empty mesh falls back to a thin box of its bounds.
/// The hull's mass and inertia are those of its bounding box (see <see cref="StaticHullShape"/>).
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private Mesh? _sharedMesh;
    [Authored] private bool _convex = true;
    private int _builtMeshVersion = -1;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set { _sharedMesh = value; MarkShapeDirty(); }
    }

    public bool Convex
    {
        get => _convex;
        set => _convex = value;
    }

    /// <summary>True when the mesh changed since the shape was built.</summary>
    internal override bool SourceChanged => _sharedMesh is not null ? _sharedMesh.Version != _builtMeshVersion : _builtMeshVersion != -1;

    internal override Vector3 LocalCenter => _sharedMesh?.Bounds.Center ?? Vector3.Zero;
    internal override Vector3 LocalHalfExtents => _sharedMesh?.Bounds.Extents ?? Vector3.Zero;

    [ThreadStatic] private static HashSet<Vector3>? _uniqueScratch;

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        var mesh = _sharedMesh;
        _builtMeshVersion = mesh?.Version ?? -1;
        if (mesh is null || mesh.VertexCount == 0) return null;

        // The body sits at the bounds' centre, so the hull is built around it.
        var center = mesh.Bounds.Center;
        // Every dug piece builds a hull: the set that drops its repeated corners is kept for the next one.
        var unique = _uniqueScratch ??= new HashSet<Vector3>();
        unique.Clear();
        foreach (var p in mesh.Positions) unique.Add((p - center) * scale);
        var extents = mesh.Bounds.Extents * scale;
        var flat = extents.X < MinExtent || extents.Y < MinExtent || extents.Z < MinExtent;
        if (!flat && unique.Count >= 4)
        {
            var points = new JVector[unique.Count];
            var i = 0;
            foreach (var p in unique) points[i++] = p.ToJ();
            // A degenerate hull (all points on a plane or a line) gets the box below.
            if (StaticHullShape.TryCreate(points, MinExtent) is { } hull) return hull;
        }
        return new BoxShape(Positive(extents.X * 2), Positive(extents.Y * 2), Positive(extents.Z * 2));
    }
}
