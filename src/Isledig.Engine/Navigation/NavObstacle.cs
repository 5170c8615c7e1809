using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Navigation;

public enum NavObstacleShape
{
    Box,
    /// <summary>An upright cylinder of <see cref="NavObstacle.Radius"/> and <see cref="NavObstacle.Height"/>.</summary>
    Cylinder,
}

/// <summary>
/// Takes area out of the walkable surface at the next bake. The bake keeps the agent radius of
/// clearance around it, so the footprint is the obstacle's true size.
/// </summary>
public sealed class NavObstacle : Component
{
    public NavObstacleShape Shape = NavObstacleShape.Box;
    /// <summary>Centre in local space (the box centre, or the cylinder's mid point).</summary>
    public Vector3 Center;
    /// <summary>Box size in local space.</summary>
    public Vector3 Size = Vector3.One;
    public float Radius = 0.5f;
    public float Height = 1f;
    /// <summary>Only carving obstacles change the surface; others are left to whoever moves the agents.</summary>
    public bool Carve = true;
    public bool Ignore;

    internal bool Contributes => Carve && Enabled && !Ignore && GameObject.ActiveInHierarchy && !IsDestroyed;
}
