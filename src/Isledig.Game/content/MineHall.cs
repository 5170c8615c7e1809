using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Content;

/// <summary>
/// The mine's level below the island, seen side-on: a gallery running from the foot of the lift's
/// shaft to a tall hall whose back wall holds the mine's mouth. The side towards the viewer is cut
/// away, and the cut face shows the earth in bands, so from the lift's side view and the mine's
/// camera the level reads as a cross-section. Everything sits in the mine's own space: the floor at
/// y = 0, the wall's foot at the origin, the viewer towards −z. The level walks on a surface of its
/// own, which meets the island's only through the lift.
/// </summary>
public static class MineHall
{
    /// <summary>The rock face the gallery runs along (the mine's mouth is cut into it).</summary>
    public const float FaceZ = -0.6f;
    /// <summary>Where the earth is cut away towards the viewer.</summary>
    public const float CutZ = -3f;
    /// <summary>The line the bot walks along, through the pad and the middle of the shaft.</summary>
    public const float WalkZ = -1.6f;
    public const float GalleryHeight = 3.2f;
    /// <summary>Half the side of the square shaft (and of the hole it leaves in the island's ground).</summary>
    public const float ShaftHalf = 1f;
    /// <summary>How far the cut face reaches past the level on either side and below its floor.</summary>
    private const float FrameMargin = 16f;
    private const float FrameBelow = 9f;
    /// <summary>The cut face stops this far under the grass, so it never shows above the sea.</summary>
    private const float FrameTopBelowGrass = 1.3f;
    /// <summary>Longest side of one face: the renderer carries fog from corners only on small faces.</summary>
    private const float Tile = 4f;

    private static readonly Color Topsoil = Color.FromHex("#6e4a30");
    private static readonly Color Clay = Color.FromHex("#94643f");
    private static readonly Color Sandstone = Color.FromHex("#a8845a");
    private static readonly Color Stone = Color.FromHex("#77706b");
    private static readonly Color DeepStone = Color.FromHex("#57514e");
    private static readonly Color FaceRock = Color.FromHex("#6a5e52");
    private static readonly Color FloorStone = Color.FromHex("#6c625a");
    private static readonly Color Timber = Color.FromHex("#8a5a33");
    private static readonly Color TimberDark = Color.FromHex("#6b4426");
    private static readonly Color Steel = Color.FromHex("#8f98a3");
    private static readonly Color Lamp = Color.FromHex("#ffd27a");

    /// <summary>The level's extent along x, in the mine's space.</summary>
    public readonly record struct Extent(float ShaftX, float GalleryStart, float HallStart, float HallEnd, float HallHeight, float Depth)
    {
        public float ShaftWest => ShaftX - ShaftHalf;
        public float ShaftEast => ShaftX + ShaftHalf;
        public float FrameTop => Depth - FrameTopBelowGrass;
    }

    public static Extent Measure(MineLayout layout)
    {
        var w = layout.WallWidth;
        var mouthTop = MineContent.ShelfHeight + layout.WallHeight + MineContent.Headroom;
        var shaftX = -layout.WallOffset;
        // Whole units, like the island's ground cells, so the cut face's columns meet the openings exactly.
        return new Extent(shaftX, shaftX - ShaftHalf, MathF.Floor(-w / 2 - MineContent.HillSide - 0.7f), MathF.Ceiling(w / 2 + MineContent.HillSide + 1.3f), mouthTop + 1.3f, layout.Depth);
    }

    /// <summary>
    /// Builds the level's rock, floor, timbering, lamps and track under <paramref name="root"/>, with
    /// its walkable floor, and returns the renderers of its rock, timbering and lamps. <paramref name="groundAtCut"/> gives, for an x of the mine's space, the
    /// height of the island's ground above the cut (in the mine's space), or none over the sea: the
    /// cut face reaches up to the grass there, and stays under the sea elsewhere.
    /// </summary>
    public static MeshRenderer[] Build(Transform root, MineLayout layout, Func<float, float?>? groundAtCut = null)
    {
        var e = Measure(layout);
        var rock = new GameObject("Hall", root);
        var rockRenderer = rock.AddComponent<MeshRenderer>(r => { r.Mesh = RockMesh(e, layout, groundAtCut ?? (_ => null)); r.Material = SharedMaterials.Vertex; });
        var props = new GameObject("Timbering", root);
        var propsRenderer = props.AddComponent<MeshRenderer>(r => { r.Mesh = PropsMesh(e, layout); r.Material = SharedMaterials.Vertex; });
        var lamps = new GameObject("Lamps", root);
        var lampsRenderer = lamps.AddComponent<MeshRenderer>(r => { r.Mesh = LampsMesh(e); r.Material = SharedMaterials.Glow; });

        // The floor the bot walks on, from the shaft's foot to the hall's far end.
        var floor = new GameObject("Floor", root);
        floor.AddComponent<NavSource>(n =>
        {
            n.Shape = NavSourceShape.Box;
            n.Center = new Vector3((e.ShaftWest + e.HallEnd) / 2, -0.5f, (CutZ + FaceZ) / 2);
            n.Size = new Vector3(e.HallEnd - e.ShaftWest, 1f, FaceZ - CutZ);
        });
        return [rockRenderer, propsRenderer, lampsRenderer];
    }

    // ------------------------------------------------------------------ rock

    private static Mesh RockMesh(Extent e, MineLayout layout, Func<float, float?> groundAtCut)
    {
        var mb = new MeshBuilder();
        var rng = new Random(layout.Size.GetHashCode() + 17);
        var half = layout.WallWidth / 2;
        var mouthTop = MineContent.ShelfHeight + layout.WallHeight + MineContent.Headroom;

        // The cut face: everything in front of the level, except the gallery, the hall and the shaft,
        // in columns one unit wide that reach up to the island's ground (or stay under the sea).
        var fx0 = e.ShaftWest - FrameMargin;
        var fx1 = e.HallEnd + FrameMargin;
        var openings = new (float X0, float X1, float Top)[]
        {
            (e.ShaftWest, e.HallStart, GalleryHeight),
            (e.HallStart, e.HallEnd, e.HallHeight),
            (e.ShaftWest, e.ShaftEast, e.Depth + 1f),
        };
        for (var x = fx0; x < fx1 - 1e-3f; x += 1f)
        {
            var x1 = x + 1f;
            var ground = groundAtCut(x + 0.5f);
            var top = ground is { } g ? g - 0.02f : e.FrameTop;
            var holes = openings.Where(o => x >= o.X0 - 1e-3f && x1 <= o.X1 + 1e-3f).Select(o => (0f, MathF.Min(o.Top, top))).ToArray();
            foreach (var (a, b) in Subtract(-FrameBelow, top, holes))
            {
                var breaks = new SortedSet<float> { a, b };
                foreach (var band in BandEdges(e.Depth)) if (band > a && band < b) breaks.Add(band);
                for (var y = MathF.Ceiling(a / Tile) * Tile; y < b; y += Tile) if (y > a) breaks.Add(y);
                var ys = breaks.ToArray();
                for (var i = 0; i + 1 < ys.Length; i++)
                {
                    var shade = Band((ys[i] + ys[i + 1]) / 2, e.Depth).Scale(0.95f + 0.08f * rng.NextSingle());
                    FaceMinusZ(mb, x, x1, ys[i], ys[i + 1], CutZ, shade);
                }
                // The grass (or sand) the column is cut from, as a thin lip on top.
                if (ground is { } lip && MathF.Abs(b - top) < 1e-3f)
                    FaceMinusZ(mb, x, x1, top - 0.14f, top, CutZ - 0.005f, lip > e.Depth - 0.1f ? Palette.Grass.Scale(0.9f) : Palette.SandDark);
            }
        }
        // Pebbles and roots in the cut, so it does not read as a flat wall.
        for (var i = 0; i < 70; i++)
        {
            var x = fx0 + rng.NextSingle() * (fx1 - fx0);
            var y = -FrameBelow + 0.3f + rng.NextSingle() * (e.FrameTop + FrameBelow - 0.6f);
            if (InOpening(x, y, openings, 0.4f) || y > (groundAtCut(x) ?? e.FrameTop) - 0.5f) continue;
            var size = new Vector3(0.3f + rng.NextSingle() * 0.6f, 0.2f + rng.NextSingle() * 0.35f, 0.1f);
            var c = Band(y, e.Depth).Scale(rng.NextSingle() < 0.5f ? 0.8f : 1.18f);
            mb.Box(new Vector3(x, y, CutZ - 0.04f), size, c, sideShade: 0.85f);
        }
        // Along the cut's edges, a lip of darker rock frames the openings.
        foreach (var (x0, x1, top) in openings)
        {
            if (top < e.FrameTop) mb.Box(new Vector3((x0 + x1) / 2, top + 0.1f, CutZ - 0.06f), new Vector3(x1 - x0 + 0.2f, 0.2f, 0.14f), Band(top + 0.5f, e.Depth).Scale(0.8f), sideShade: 0.85f);
        }
        mb.Box(new Vector3((e.ShaftWest + e.HallEnd) / 2, -0.08f, CutZ - 0.06f), new Vector3(e.HallEnd - e.ShaftWest + 0.2f, 0.16f, 0.14f), FloorStone.Scale(0.8f), sideShade: 0.85f);

        // The floor, with the mouth's recess.
        for (var x = e.ShaftWest; x < e.HallEnd - 1e-3f; x += Tile / 2)
        {
            var x1 = MathF.Min(e.HallEnd, x + Tile / 2);
            var c = ((int)MathF.Floor(x / (Tile / 2)) & 1) == 0 ? FloorStone : FloorStone.Scale(0.93f);
            FacePlusY(mb, x, x1, CutZ, FaceZ, 0, c);
        }
        FacePlusY(mb, -half - 0.15f, half + 0.15f, FaceZ, 0.1f, 0, FloorStone.Scale(0.85f));

        // The rock face behind the gallery and the hall; the shaft's back wall rises on to the grass.
        FaceWithMouth(mb, e.ShaftWest, e.ShaftEast, 0, e.Depth, half, mouthTop, e);
        FaceWithMouth(mb, e.ShaftEast, e.HallStart, 0, GalleryHeight, half, mouthTop, e);
        FaceWithMouth(mb, e.HallStart, e.HallEnd, 0, e.HallHeight, half, mouthTop, e);
        // The mouth's reveals, from the face back to the wall.
        FacePlusX(mb, -half, FaceZ, 0, 0, mouthTop, FaceRock.Scale(0.75f));
        FaceMinusX(mb, half, FaceZ, 0, 0, mouthTop, FaceRock.Scale(0.75f));
        FaceMinusY(mb, -half, half, FaceZ, 0, mouthTop, FaceRock.Scale(0.6f));

        // Ceilings, over the gallery and the hall.
        FaceMinusY(mb, e.ShaftEast, e.HallStart, CutZ, FaceZ, GalleryHeight, FaceRock.Scale(0.7f));
        FaceMinusY(mb, e.HallStart, e.HallEnd, CutZ, FaceZ, e.HallHeight, FaceRock.Scale(0.65f));
        // Ends: the shaft's sides up to the grass, the hall's sides.
        FacePlusX(mb, e.ShaftWest, CutZ, FaceZ, 0, e.Depth, FaceRock.Scale(0.85f));
        FaceMinusX(mb, e.ShaftEast, CutZ, FaceZ, GalleryHeight, e.Depth, FaceRock.Scale(0.85f));
        FacePlusX(mb, e.HallStart, CutZ, FaceZ, GalleryHeight, e.HallHeight, FaceRock.Scale(0.8f));
        FaceMinusX(mb, e.HallEnd, CutZ, FaceZ, 0, e.HallHeight, FaceRock.Scale(0.8f));

        MouthMesh(mb, layout, mouthTop);
        return mb.Build("mine-hall");
    }

    /// <summary>A stretch of the face at <see cref="FaceZ"/>, in bands, leaving the mine's mouth open.</summary>
    private static void FaceWithMouth(MeshBuilder mb, float x0, float x1, float y0, float y1, float half, float mouthTop, Extent e)
    {
        var breaks = new SortedSet<float> { y0, y1, mouthTop };
        for (var y = y0 + Tile; y < y1; y += Tile) breaks.Add(y);
        var ys = breaks.Where(y => y >= y0 && y <= y1).ToArray();
        for (var i = 0; i + 1 < ys.Length; i++)
        {
            var mid = (ys[i] + ys[i + 1]) / 2;
            var holes = mid < mouthTop ? new[] { (-half, half) } : [];
            // The shaft's wall above the gallery shows the earth's bands, the gallery's face its rock.
            var color = x1 - x0 <= 2 * ShaftHalf + 1e-3f && mid > GalleryHeight ? Band(mid, e.Depth).Scale(0.9f) : FaceRock;
            foreach (var (a, b) in Subtract(x0, x1, holes))
                for (var x = a; x < b - 1e-3f; x += Tile)
                {
                    var c = color.Scale(((int)MathF.Floor(x / Tile) + i & 1) == 0 ? 1f : 0.95f);
                    FaceMinusZ(mb, x, MathF.Min(b, x + Tile), ys[i], ys[i + 1], FaceZ, c);
                }
        }
    }

    /// <summary>The wall's shelf, the dark hollow behind it, its lantern and the timber frame of the mouth.</summary>
    private static void MouthMesh(MeshBuilder mb, MineLayout layout, float mouthTop)
    {
        var w = layout.WallWidth;
        var half = w / 2;
        const float cavity = MineContent.CavityDepth;
        var cave = MineContent.Cave;
        mb.Box(new Vector3(0, MineContent.ShelfHeight / 2, 0.09f), new Vector3(w + 0.3f, MineContent.ShelfHeight, 0.42f), FaceRock.Scale(0.85f), FaceRock.Scale(1.05f), sideShade: 0.9f);
        mb.Box(new Vector3(0, MineContent.ShelfHeight - 0.04f, -0.15f), new Vector3(w + 0.4f, 0.08f, 0.06f), TimberDark);
        mb.Box(new Vector3(0, (MineContent.ShelfHeight + mouthTop) / 2, cavity - 0.05f), new Vector3(w, mouthTop - MineContent.ShelfHeight, 0.1f), cave);
        mb.Box(new Vector3(-half + 0.05f, (MineContent.ShelfHeight + mouthTop) / 2, cavity / 2), new Vector3(0.1f, mouthTop - MineContent.ShelfHeight, cavity), cave.Scale(1.2f));
        mb.Box(new Vector3(half - 0.05f, (MineContent.ShelfHeight + mouthTop) / 2, cavity / 2), new Vector3(0.1f, mouthTop - MineContent.ShelfHeight, cavity), cave.Scale(1.2f));
        mb.Box(new Vector3(0, mouthTop - 0.05f, cavity / 2), new Vector3(w, 0.1f, cavity), cave.Scale(0.9f));
        mb.Box(new Vector3(0, mouthTop - 0.2f, 0.4f), new Vector3(0.02f, 0.2f, 0.02f), TimberDark);
        mb.Box(new Vector3(0, mouthTop - 0.36f, 0.4f), new Vector3(0.14f, 0.14f, 0.14f), Lamp.Scale(1.2f));
        mb.Box(new Vector3(-half - 0.12f, mouthTop / 2 + 0.1f, -0.55f), new Vector3(0.24f, mouthTop + 0.2f, 0.24f), Timber, TimberDark, sideShade: 0.85f);
        mb.Box(new Vector3(half + 0.12f, mouthTop / 2 + 0.1f, -0.55f), new Vector3(0.24f, mouthTop + 0.2f, 0.24f), Timber, TimberDark, sideShade: 0.85f);
        mb.Box(new Vector3(0, mouthTop + 0.16f, -0.55f), new Vector3(w + 0.8f, 0.3f, 0.3f), Timber, Timber.Scale(1.1f), sideShade: 0.85f);
        mb.Box(new Vector3(-half - 0.4f, mouthTop + 0.35f, -0.75f), new Vector3(0.08f, 0.08f, 0.1f), TimberDark);
        mb.Box(new Vector3(half + 0.4f, mouthTop + 0.35f, -0.75f), new Vector3(0.08f, 0.08f, 0.1f), TimberDark);
    }

    // ------------------------------------------------------------------ timbering, track, lamps

    private static Mesh PropsMesh(Extent e, MineLayout layout)
    {
        var mb = new MeshBuilder();
        var half = layout.WallWidth / 2;
        // Timber sets along the gallery: a post against the face and a cap under the ceiling.
        for (var x = e.ShaftEast + 0.8f; x < e.HallStart - 0.3f; x += 2.4f)
        {
            mb.Box(new Vector3(x, GalleryHeight / 2, FaceZ - 0.12f), new Vector3(0.22f, GalleryHeight, 0.22f), Timber, sideShade: 0.85f);
            mb.Box(new Vector3(x, GalleryHeight - 0.12f, (CutZ + FaceZ) / 2), new Vector3(0.26f, 0.24f, FaceZ - CutZ), TimberDark, Timber, sideShade: 0.85f);
        }
        // The hall's posts either side of the mouth, well clear of the wall.
        foreach (var x in new[] { e.HallStart + 0.35f, e.HallEnd - 0.35f })
            mb.Box(new Vector3(x, e.HallHeight / 2, FaceZ - 0.14f), new Vector3(0.26f, e.HallHeight, 0.26f), Timber, sideShade: 0.85f);
        mb.Box(new Vector3((e.HallStart + e.HallEnd) / 2, e.HallHeight - 0.15f, FaceZ - 0.14f), new Vector3(e.HallEnd - e.HallStart, 0.3f, 0.3f), TimberDark, Timber, sideShade: 0.85f);

        // The track from the shaft's foot into the hall, and a cart of ore parked by the mouth.
        const float trackZ = -0.95f;
        var trackEnd = e.HallStart + 0.6f;
        for (var x = e.ShaftEast + 0.2f; x < trackEnd; x += 0.45f)
            mb.Box(new Vector3(x, 0.025f, trackZ), new Vector3(0.14f, 0.05f, 0.62f), TimberDark);
        foreach (var dz in new[] { -0.22f, 0.22f })
            mb.Box(new Vector3((e.ShaftEast + 0.2f + trackEnd) / 2, 0.07f, trackZ + dz), new Vector3(trackEnd - e.ShaftEast - 0.2f, 0.05f, 0.05f), Steel);
        var cartX = e.ShaftEast + 1.5f;
        mb.Box(new Vector3(cartX, 0.42f, trackZ), new Vector3(0.9f, 0.5f, 0.6f), Color.FromHex("#5b6470"), sideShade: 0.85f);
        mb.Box(new Vector3(cartX, 0.7f, trackZ), new Vector3(0.8f, 0.08f, 0.5f), Color.FromHex("#3e444c"));
        for (var i = 0; i < 5; i++)
            mb.Box(new Vector3(cartX - 0.28f + i * 0.14f, 0.78f, trackZ + ((i * 37) % 3 - 1) * 0.12f), new Vector3(0.16f, 0.14f, 0.16f), PixelKinds.ColorOf((Pixels.PixelType)(3 + i % 4)), sideShade: 0.8f);
        foreach (var dx in new[] { -0.3f, 0.3f })
            mb.Box(new Vector3(cartX + dx, 0.12f, trackZ), new Vector3(0.16f, 0.16f, 0.66f), Color.FromHex("#2f3338"));

        // The lift's guide rails and the timber sets lining the shaft.
        foreach (var dx in new[] { -0.72f, 0.72f })
            mb.Box(new Vector3(e.ShaftX + dx, e.Depth / 2, FaceZ - 0.06f), new Vector3(0.1f, e.Depth, 0.12f), Steel, sideShade: 0.85f);
        for (var y = GalleryHeight + 0.6f; y < e.Depth - 0.5f; y += 1.6f)
            mb.Box(new Vector3(e.ShaftX, y, FaceZ - 0.04f), new Vector3(2 * ShaftHalf, 0.16f, 0.08f), TimberDark);
        // A buffer at the shaft's foot, where the platform comes to rest.
        mb.Box(new Vector3(e.ShaftX, -0.02f, WalkZ), new Vector3(2 * ShaftHalf - 0.1f, 0.04f, 2 * ShaftHalf - 0.1f), Color.FromHex("#3d3a37"));
        return mb.Build("mine-timbering");
    }

    private static Mesh LampsMesh(Extent e)
    {
        var mb = new MeshBuilder();
        for (var x = e.ShaftEast + 0.8f; x < e.HallStart - 0.3f; x += 2.4f)
            mb.Box(new Vector3(x, GalleryHeight - 0.55f, FaceZ - 0.3f), new Vector3(0.16f, 0.2f, 0.16f), Lamp);
        foreach (var x in new[] { e.HallStart + 0.35f, e.HallEnd - 0.35f })
            mb.Box(new Vector3(x, 2.4f, FaceZ - 0.34f), new Vector3(0.18f, 0.22f, 0.18f), Lamp);
        for (var y = GalleryHeight + 1.4f; y < e.Depth - 1f; y += 3.2f)
            mb.Box(new Vector3(e.ShaftX - 0.72f, y, FaceZ - 0.18f), new Vector3(0.12f, 0.16f, 0.12f), Lamp);
        return mb.Build("mine-lamps");
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Heights where one band of the earth gives way to the next.</summary>
    private static IEnumerable<float> BandEdges(float depth)
    {
        foreach (var below in new[] { 2.2f, 5f, 8.5f, 13f }) yield return depth - below;
    }

    /// <summary>The earth's colour at a height of the cut: soil near the grass, clay, sandstone, then stone.</summary>
    private static Color Band(float y, float depth)
    {
        var below = depth - y;
        if (below < 2.2f) return Topsoil;
        if (below < 5f) return Clay;
        if (below < 8.5f) return Sandstone;
        if (below < 13f) return Stone;
        return DeepStone;
    }

    private static bool InOpening(float x, float y, (float X0, float X1, float Top)[] openings, float margin)
    {
        foreach (var (x0, x1, top) in openings)
            if (x > x0 - margin && x < x1 + margin && y > -margin && y < top + margin) return true;
        return y > -margin && y < margin;
    }

    /// <summary>[from, to] minus the given intervals, as the pieces left.</summary>
    private static IEnumerable<(float, float)> Subtract(float from, float to, IEnumerable<(float X0, float X1)> holes)
    {
        var pieces = new List<(float, float)> { (from, to) };
        foreach (var (h0, h1) in holes)
        {
            var next = new List<(float, float)>();
            foreach (var (a, b) in pieces)
            {
                if (h1 <= a || h0 >= b) { next.Add((a, b)); continue; }
                if (h0 > a) next.Add((a, h0));
                if (h1 < b) next.Add((h1, b));
            }
            pieces = next;
        }
        return pieces.Where(p => p.Item2 - p.Item1 > 1e-3f);
    }

    private static void FaceMinusZ(MeshBuilder mb, float x0, float x1, float y0, float y1, float z, Color c) =>
        mb.Quad(new Vector3(x1, y0, z), new Vector3(x0, y0, z), new Vector3(x0, y1, z), new Vector3(x1, y1, z), c);

    private static void FacePlusY(MeshBuilder mb, float x0, float x1, float z0, float z1, float y, Color c) =>
        mb.Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), c);

    private static void FaceMinusY(MeshBuilder mb, float x0, float x1, float z0, float z1, float y, Color c)
    {
        for (var x = x0; x < x1 - 1e-3f; x += Tile)
        {
            var xe = MathF.Min(x1, x + Tile);
            mb.Quad(new Vector3(x, y, z0), new Vector3(xe, y, z0), new Vector3(xe, y, z1), new Vector3(x, y, z1), c);
        }
    }

    private static void FacePlusX(MeshBuilder mb, float x, float z0, float z1, float y0, float y1, Color c)
    {
        for (var y = y0; y < y1 - 1e-3f; y += Tile)
        {
            var ye = MathF.Min(y1, y + Tile);
            mb.Quad(new Vector3(x, y, z1), new Vector3(x, y, z0), new Vector3(x, ye, z0), new Vector3(x, ye, z1), c);
        }
    }

    private static void FaceMinusX(MeshBuilder mb, float x, float z0, float z1, float y0, float y1, Color c)
    {
        for (var y = y0; y < y1 - 1e-3f; y += Tile)
        {
            var ye = MathF.Min(y1, y + Tile);
            mb.Quad(new Vector3(x, y, z0), new Vector3(x, y, z1), new Vector3(x, ye, z1), new Vector3(x, ye, z0), c);
        }
    }
}
