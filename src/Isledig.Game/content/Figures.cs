/*
 * Builds small voxel characters from code, in two halves: an animator controller, and a tree of
 * named GameObjects whose meshes are coloured boxes. BotController creates the parameters and
 * layers and hands one layer to AddSwing, which can equally fill a layer of another controller.
 * Digger builds the tree through Part and Box, with limbs as separate objects that can turn about
 * their own origins. The two halves are not joined here.
 */
using System.Numerics;
using Isledig.Engine.Animation;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Content;

/// <summary>Voxel figures: the bones of a small digger and their meshes.</summary>
public static class Figures
{
    /// <summary>The animator controller every voxel figure shares: idle and run on the base layer, the swing on the second, riding on the third.</summary>
    public static AnimatorController BotController()
    {
        var c = new AnimatorController();
        c.AddBool("Idle", true).AddBool("Run").AddTrigger("Fight");
        var baseLayer = c.AddLayer("Base");
        var idle = baseLayer.AddState("Idle", VoxelClips.Idle());
        var run = baseLayer.AddState("Run", VoxelClips.Run());
        baseLayer.DefaultState = idle;
        // Both transitions read the same bool in opposite senses, so for either value of "Run"
        // just one of the two states is stable.
        idle.AddTransition(run).If("Run").WithDuration(0.12f);
        run.AddTransition(idle).IfNot("Run").WithDuration(0.15f);

        AddSwing(c.AddLayer("Fight"), VoxelClips.Fight(0.55f, 0.4f, 0.72f));

        var rideLayer = c.AddLayer("Ride", 0f);
        rideLayer.DefaultState = rideLayer.AddState("Ride", VoxelClips.Ride());
        return c;
    }

    /// <summary>A layer that rests until the "Fight" trigger, plays one swing (whose events land the hit) and rests again.</summary>
    public static void AddSwing(AnimatorLayer layer, AnimationClip swingClip)
    {
        var rest = layer.AddState("Rest", null);
        var swing = layer.AddState("Swing", swingClip);
        swing.Loop = false;
        layer.DefaultState = rest;
        // The layer's controller must have a "Fight" trigger; BotController adds it before calling
        // this method.
        layer.AddAnyStateTransition(swing).If("Fight").WithDuration(0.05f);
        swing.AddTransition(rest).AfterExitTime(1f).WithDuration(0.08f);
    }

    public static GameObject Part(Transform parent, string name, Vector3 localPosition, Mesh mesh)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = SharedMaterials.Vertex;
        });
        return go;
    }

    public static Mesh Box(Vector3 center, Vector3 size, Color color, Color? top = null) =>
        new MeshBuilder().Box(center, size, color, top, sideShade: 0.88f).Build();

    /// <summary>
    /// A small digger: body, head with a visor, two arms (the right one holds the tool), two legs.
    /// Returns the root; the tool attachment point is "Body/ArmR/Tool".
    /// </summary>
    public static GameObject Digger(string name, Color suit, Color visor, float scale = 1f)
    {
        var root = new GameObject(name);
        var body = new GameObject("Body", root.Transform);
        // Scale is multiplied into positions and mesh sizes, not set on a transform, so an object
        // hung on the tool point keeps its own size. At scale 1 the body spans 0.44 to 1.06 in
        // height (0.75 ± 0.31), between the leg tops at 0.42 and the head's underside at 1.07.
        body.Transform.LocalPosition = new Vector3(0, 0.75f, 0) * scale;
        var bodyMesh = new MeshBuilder()
            .Box(Vector3.Zero, new Vector3(0.62f, 0.62f, 0.42f) * scale, suit, suit, sideShade: 0.88f)
            .Box(new Vector3(0, -0.12f, 0.215f) * scale, new Vector3(0.4f, 0.16f, 0.02f) * scale, suit.Scale(0.75f))
            .Build("bot-body");
        body.AddComponent<MeshRenderer>(r => { r.Mesh = bodyMesh; r.Material = SharedMaterials.Vertex; });

        // Face parts are stacked outwards along +Z so their surfaces do not coincide: the head
        // ends at 0.25, the visor at 0.265 and the eyes at 0.273.
        var headMesh = new MeshBuilder()
            .Box(Vector3.Zero, new Vector3(0.56f, 0.46f, 0.5f) * scale, suit.Scale(1.05f), suit.Scale(1.1f), sideShade: 0.88f)
            .Box(new Vector3(0, 0.02f, 0.255f) * scale, new Vector3(0.42f, 0.2f, 0.02f) * scale, visor)
            .Box(new Vector3(-0.1f, 0.04f, 0.268f) * scale, new Vector3(0.07f, 0.08f, 0.01f) * scale, Color.White)
            .Box(new Vector3(0.1f, 0.04f, 0.268f) * scale, new Vector3(0.07f, 0.08f, 0.01f) * scale, Color.White)
            .Box(new Vector3(0, 0.3f, 0) * scale, new Vector3(0.06f, 0.14f, 0.06f) * scale, Color.FromHex("#555555"))
            .Box(new Vector3(0, 0.39f, 0) * scale, new Vector3(0.1f, 0.08f, 0.1f) * scale, Color.FromHex("#ff5a4a"))
            .Build("bot-head");
        Part(body.Transform, "Head", new Vector3(0, 0.55f, 0) * scale, headMesh);

        // The box reaches from 0.02 above the arm's origin to 0.42 below it, so turning the arm
        // swings it from the shoulder. Both arms share this one mesh.
        var armMesh = Box(new Vector3(0, -0.2f, 0) * scale, new Vector3(0.16f, 0.44f, 0.16f) * scale, suit.Scale(0.9f));
        Part(body.Transform, "ArmL", new Vector3(-0.41f, 0.2f, 0) * scale, armMesh);
        var armR = Part(body.Transform, "ArmR", new Vector3(0.41f, 0.2f, 0) * scale, armMesh);
        var tool = new GameObject("Tool", armR.Transform);
        tool.Transform.LocalPosition = new Vector3(0, -0.4f, 0.05f) * scale;

        var legMesh = Box(new Vector3(0, -0.2f, 0) * scale, new Vector3(0.2f, 0.4f, 0.24f) * scale, Color.FromHex("#3b4452"));
        // The legs hang on the root, not the body, so moving the body leaves them standing.
        Part(root.Transform, "LegL", new Vector3(-0.15f, 0.42f, 0) * scale, legMesh);
        Part(root.Transform, "LegR", new Vector3(0.15f, 0.42f, 0) * scale, legMesh);
        return root;
    }
}
