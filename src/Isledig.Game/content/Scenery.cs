/*
 * Builds voxel scenery out of coloured boxes. The tree and rock builders return a finished object
 * with its mesh, a shared material and a navigation obstacle, while the cloud builder returns a
 * bare mesh that Props.Clouds puts on an object of its own. Sizes, turns and tints come from the
 * caller's Random, so the same seed and order of calls give the same result, and one extra draw
 * shifts whatever is drawn after it. The materials at the end are single static instances, so
 * changing one changes it for its other users too.
 */
using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Content;

/// <summary>Voxel props: trees, rocks, clouds.</summary>
public static class Scenery
{
    public static GameObject Tree(Transform parent, Vector3 position, Random rng)
    {
        var go = new GameObject("Tree", parent);
        go.Transform.LocalPosition = position;
        // A quarter turn plus up to ten degrees either way: draws of 2 and 0.75 give 180 + 15 - 10
        // = 185 degrees.
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, rng.Next(4) * 90 + rng.NextSingle() * 20 - 10, 0);
        var height = 1.1f + rng.NextSingle() * 0.6f;
        var mb = new MeshBuilder();
        mb.Box(new Vector3(0, height / 2, 0), new Vector3(0.35f, height, 0.35f), Palette.Trunk, sideShade: 0.9f);
        var leaves = rng.NextSingle() < 0.5f ? Palette.Leaves : Palette.LeavesLight;
        // The crown follows the trunk's height: this box is 0.9 high and centred 0.45 above the
        // trunk's top, so it rests right on it.
        mb.Box(new Vector3(0, height + 0.45f, 0), new Vector3(1.5f, 0.9f, 1.5f), leaves.Scale(0.92f), leaves, sideShade: 0.9f);
        mb.Box(new Vector3(0.1f, height + 1.15f, -0.05f), new Vector3(1f, 0.6f, 1f), leaves.Scale(0.95f), Color.Lerp(leaves, Color.White, 0.12f), sideShade: 0.9f);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mb.Build("tree");
            r.Material = SharedMaterials.Vertex;
        });
        go.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Cylinder; o.Radius = 0.35f; o.Height = 2f; });
        // A crown between the camera and the bot fades so the bot is never lost behind it.
        go.AddComponent<ViewBlocker>();
        return go;
    }

    public static GameObject Rock(Transform parent, Vector3 position, Random rng)
    {
        var go = new GameObject("Rock", parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, rng.NextSingle() * 360, 0);
        var mb = new MeshBuilder();
        var s = 0.8f + rng.NextSingle() * 0.4f;
        mb.Box(new Vector3(0, 0.35f * s, 0), new Vector3(1.2f, 0.7f, 1f) * s, Palette.RockDark, Palette.Rock, sideShade: 0.9f);
        mb.Box(new Vector3(0.25f * s, 0.8f * s, 0.1f * s), new Vector3(0.7f, 0.4f, 0.6f) * s, Palette.RockDark, Color.Lerp(Palette.Rock, Color.White, 0.1f), sideShade: 0.9f);
        mb.Box(new Vector3(-0.5f * s, 0.2f * s, -0.4f * s), new Vector3(0.5f, 0.4f, 0.5f) * s, Palette.RockDark, Palette.Rock, sideShade: 0.9f);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mb.Build("rock");
            r.Material = SharedMaterials.Vertex;
        });
        // The upper box tops out at 0.8s + 0.2s = s, which stays below 1.2, so the fixed height
        // covers the largest rock while the radius follows the scale.
        go.AddComponent<NavObstacle>(o => { o.Shape = NavObstacleShape.Cylinder; o.Radius = 0.75f * s; o.Height = 1.2f; });
        return go;
    }

    public static Mesh Cloud(Random rng)
    {
        var mb = new MeshBuilder();
        var n = 3 + rng.Next(3);
        for (var i = 0; i < n; i++)
        {
            var size = new Vector3(2 + rng.NextSingle() * 3, 0.8f + rng.NextSingle() * 0.8f, 1.5f + rng.NextSingle() * 2);
            // Neighbouring boxes sit 1.8 apart along x and are at least 2 wide, so they overlap
            // and leave no gap; with n = 3 the centres are -3, -1.2 and 0.6.
            mb.Box(new Vector3(i * 1.8f - n, rng.NextSingle() * 0.6f, rng.NextSingle() * 1.5f - 0.75f), size, Palette.Cloud.Scale(0.93f), Palette.Cloud, sideShade: 0.95f);
        }
        return mb.Build("cloud");
    }
}

/// <summary>Materials shared by every prop that carries its colours in its vertices.</summary>
public static class SharedMaterials
{
    public static readonly Material Vertex = new("vertex-colour", Color.White);
    public static readonly Material Sea = new("sea", Color.White);
    public static readonly Material Cloud = new("cloud", Color.White) { Unlit = true };
    public static readonly Material Glow = new("glow", Color.White) { Unlit = true };
}
