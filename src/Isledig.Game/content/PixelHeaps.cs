using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Pixels;

namespace Isledig.Game.Content;

/// <summary>An authored heap of pixel blocks: its id, kinds, place (island space) and footprint in blocks.</summary>
public sealed record HeapLayout(int Id, PixelType Main, Vector2 Position, int Width, int Depth, PixelType Accent = PixelType.None, float AccentShare = 0.25f)
{
    /// <summary>Worker bots may dig here; heaps whose kinds no factory of the island takes stay closed to them.</summary>
    public bool OpenToWorkers { get; init; } = true;
}

/// <summary>Builds pixel containers: a trigger volume over a grid of one-unit blocks standing on the grass.</summary>
public static class PixelHeaps
{
    public const float BlockSize = 0.96f;
    /// <summary>Margin of the container's volume around its blocks, so a bot at the heap counts as inside.</summary>
    public const float VolumeMargin = 1.1f;

    public static GameObject Build(Transform parent, HeapLayout heap, float groundHeight)
    {
        var go = new GameObject($"PixelContainer_{heap.Id}", parent);
        go.Transform.LocalPosition = new Vector3(heap.Position.X, groundHeight, heap.Position.Y);
        var rng = new Random(heap.Id * 7919 + (int)heap.Main);
        var size = new Vector3(heap.Width + VolumeMargin * 2, 3f, heap.Depth + VolumeMargin * 2);
        go.AddComponent<BoxCollider>(c =>
        {
            c.Center = new Vector3(0, 1.5f, 0);
            c.Size = size;
            c.IsTrigger = true;
        });
        for (var x = 0; x < heap.Width; x++)
            for (var z = 0; z < heap.Depth; z++)
            {
                var kind = heap.Accent != PixelType.None && rng.NextSingle() < heap.AccentShare ? heap.Accent : heap.Main;
                var local = new Vector3(x - (heap.Width - 1) / 2f, 0, z - (heap.Depth - 1) / 2f);
                Block(go.Transform, local, kind, rng);
            }
        go.AddComponent<PixelContainerService>(c =>
        {
            c._id = heap.Id;
            c._idsContainer = PixelKinds.Identificators;
            c._mainPixelData = PixelKinds.Drops.GetDropDataByType(heap.Main)!;
            c._seed = heap.Id;
            c._isAvailableToBot = heap.OpenToWorkers;
        });
        return go;
    }

    private static readonly Dictionary<(PixelType, int), Mesh> BlockMeshes = new();

    /// <summary>One block: a whole cube on the "Pixel" layer that digging rays find, carved around by the walkable surface.</summary>
    public static GameObject Block(Transform parent, Vector3 localPosition, PixelType kind, Random rng)
    {
        var block = new GameObject($"Block_{kind}", parent);
        block.Transform.LocalPosition = localPosition + new Vector3(0, BlockSize / 2, 0);
        var shade = rng.Next(3);
        var mesh = BlockMesh(kind, shade);
        var scaleMesh = new GameObject("ScaleMesh", block.Transform) { Layer = PixelMeshReloader.PixelLayer };
        scaleMesh.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = SharedMaterials.Vertex;
        });
        scaleMesh.AddComponent<BoxCollider>(c => { c.Size = new Vector3(BlockSize); c.HoldShapeWhileScaling = true; });
        block.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Box;
            o.Size = new Vector3(BlockSize, BlockSize, BlockSize);
            o.Carve = true;
        });
        block.AddComponent<PixelBlockBehaviour>(b =>
        {
            b.ScaleMesh = scaleMesh.Transform;
            b._pixelBlockType = kind;
            b._pixelDropData = PixelKinds.Drops.GetDropDataByType(kind)!;
        });
        return block;
    }

    private static Mesh BlockMesh(PixelType kind, int shade)
    {
        lock (BlockMeshes)
        {
            if (BlockMeshes.TryGetValue((kind, shade), out var m)) return m;
            var color = PixelKinds.ColorOf(kind).Scale(1f - shade * 0.05f);
            var top = Color.Lerp(color, Color.White, 0.18f);
            m = new MeshBuilder().Box(Vector3.Zero, new Vector3(BlockSize), color, top, sideShade: 0.9f).Build($"block-{kind}-{shade}");
            BlockMeshes[(kind, shade)] = m;
            return m;
        }
    }

    /// <summary>The digging cutter: a low-poly ball (80 faces), white so the digging material shows as it is.</summary>
    public static Mesh CutterMesh { get; } = new MeshBuilder().Sphere(Vector3.Zero, 0.34f, Color.White, 1).Build("cutter");
}
