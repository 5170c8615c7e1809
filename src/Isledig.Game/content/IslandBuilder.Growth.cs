/*
 * Builds the parts of an island that are paid for: signs, new land, islets with their bridges, and
 * barricades. BuildGrowth takes the island's finished cell map and makes one piece per expander,
 * with whatever payment reveals built up front but inactive. Payment then works through a list of
 * actions handed to the sign, which show those objects, and a second pass adds the action that
 * raises the next sign. Ground is meshed in island space and then shifted onto an object at the
 * land's middle. One seeded Random runs through all the steps, so their order shapes the result.
 * GrowthClearings reads the same layout separately and has to agree with where things are placed
 * here.
 */
using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Physics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Environments;
using Isledig.Game.Pixels;

namespace Isledig.Game.Content;

/// <summary>
/// How an island grows: expander signs with their price, the new ground they raise from the sea,
/// the islets offshore with the bridges that reach them, and the wooden barricades in the way.
/// </summary>
public static partial class IslandBuilder
{
    private static readonly Color Timber = Color.FromHex("#a8703f");
    private static readonly Color TimberDark = Color.FromHex("#7a4c28");
    private static readonly Color Plank = Color.FromHex("#c98f55");
    private static readonly Color Rope = Color.FromHex("#e3cf9a");
    private static readonly Color Coin = Color.FromHex("#ffc83a");
    private static readonly Color Gem = Color.FromHex("#5ee6ff");
    private static readonly Color Lantern = Color.FromHex("#ffd27a");

    /// <summary>Height of a bridge's deck: a little over the beach it starts from.</summary>
    public const float BridgeDeck = SandHeight + 0.04f;

    /// <summary>
    /// Returns the containers of all heaps built here, including those still on hidden objects, so
    /// the caller has them before the ground is paid for. A layout without expanders gives an empty
    /// result and no Growth object.
    /// </summary>
    private static IEnumerable<PixelContainerService> BuildGrowth(Transform root, IslandLayout layout, CellMap island)
    {
        if (layout.Expanders.Length == 0) return [];
        var growth = new GameObject("Growth", root);
        var containers = new List<PixelContainerService>();
        var expanders = new Dictionary<int, EnvironmentExpander>();
        // Seeded from the layout, so the same layout grows the same coastlines and barricades each
        // time. The generator is shared by all expanders: adding, removing or reordering one
        // changes the random shapes of those after it.
        var rng = new Random(layout.Seed * 31 + 7);
        foreach (var e in layout.Expanders)
        {
            var piece = new GameObject($"Expansion_{e.Id}", growth.Transform);
            // Filled below with what payment sets off, then passed to the sign, so the reveals
            // have to be added before Sign is called or in the second pass.
            var events = new List<Action>();
            // Comes before the land because its pieces draw from the same generator; a longer
            // barricade therefore also changes the coastline that follows. It stays null when the
            // layout has none, and is handed on to the HiddenEnvironment that goes with it.
            var obstacles = e.Barricade is { } line ? Barricade(piece.Transform, line.From, line.To, rng) : null;
            if (e.Land is { } land)
            {
                var (map, owned) = LandCells(island, land, rng);
                var ground = LandPiece(piece.Transform, "Land", land, map, owned, rng);
                // Adds to the shared containers list as well as returning the parent object that
                // gets hidden.
                var heaps = Heaps(piece.Transform, land, containers);
                // Built hidden, so nothing on it starts before it is revealed.
                ground.SetActive(false);
                heaps.SetActive(false);
                // Sits on the piece, which stays active, and not on the ground it reveals, which
                // is inactive until payment.
                var hidden = piece.AddComponent<HiddenEnvironment>(h =>
                {
                    h._environmentId = land.EnvironmentId;
                    h._hiddenObjects = [ground, heaps];
                    h._obstacleService = obstacles;
                });
                events.Add(() => hidden.SetVisible(true));
            }
            if (e.Islet is { } islet)
            {
                var (map, owned) = LandCells(island, islet, rng);
                // The returned object is not kept, because an islet's ground stays active and in
                // view from the start. What payment reveals is the camp, the heaps and the bridge.
                LandPiece(piece.Transform, "Islet", islet, map, owned, rng);
                var camp = IsletCamp(piece.Transform, islet);
                var heaps = Heaps(piece.Transform, islet, containers);
                camp.SetActive(false);
                heaps.SetActive(false);
                // Needs the cells just made for the islet, since the far end of the bridge is
                // found from the cells the islet owns. It comes back inactive.
                var bridge = Bridge(piece.Transform, island, map, owned, islet, e.BridgeX);
                var hidden = piece.AddComponent<HiddenEnvironment>(h =>
                {
                    h._environmentId = islet.EnvironmentId;
                    h._hiddenObjects = [camp, heaps];
                    h._obstacleService = obstacles;
                });
                // The bridge is listed ahead of the islet's camp and heaps, so the way across is
                // the first of the two reveals.
                events.Add(() => bridge.SetVisible(true));
                events.Add(() => hidden.SetVisible(true));
            }
            // Ids have to be unique within a layout: a repeated one would replace the earlier sign
            // here, and links by id would reach the later sign.
            expanders[e.Id] = Sign(piece.Transform, e, events);
        }
        // A second pass, because an expander may show one that stands later in the array and whose
        // sign did not exist yet during the first.
        foreach (var e in layout.Expanders)
        {
            if (e.Shows == 0) continue;
            // The id in Shows must belong to an expander of this layout; an unknown one throws
            // here, while the island is being built.
            var next = expanders[e.Shows];
            expanders[e.Id]._completeEvent.Add(() => next.SetVisible(true));
        }
        return containers;
    }

    /// <summary>Ground kept free of trees and rocks: the signs, the barricades and both ends of each bridge.</summary>
    private static IEnumerable<Vector3> GrowthClearings(IslandLayout layout)
    {
        foreach (var e in layout.Expanders)
        {
            // X and Y hold the island's x and z, and the third number is the size of the clearing.
            // The middle is moved 0.6 south of the sign so that it takes in the pad, which lies
            // 1.15 south of the board.
            yield return new Vector3(e.Sign.X, e.Sign.Y - 0.6f, 1.8f);
            if (e.Barricade is { } line)
                for (var t = 0f; t <= 1.001f; t += 0.25f)
                {
                    // With steps of 0.25 this gives five overlapping spots for a short line, both
                    // ends included: t = 0, 0.25, 0.5, 0.75 and 1.
                    var p = Vector2.Lerp(line.From, line.To, t);
                    yield return new Vector3(p.X, p.Y, 1.4f);
                }
            // Walks from the island's middle line to the islet's centre and keeps the points
            // within 3 of the island's north or south edge, or beyond it. With a half depth of 20
            // and an islet at z = 30, the points run 18, 19.5 and so on to 30, nine in all.
            if (e.Islet is { } islet)
                for (var z = MathF.Min(0, islet.Center.Y); z <= MathF.Max(0, islet.Center.Y); z += 1.5f)
                    if (MathF.Abs(z) > layout.HalfSize.Y - 3) yield return new Vector3(e.BridgeX, z, 1.6f);
        }
    }

    // ------------------------------------------------------------------ land

    /// <summary>
    /// The cells of a piece of land laid over the island's: where its grass or beach stands higher
    /// than what the island has there (its grass over the island's beach, its beach over the sea)
    /// the cell is the piece's own; elsewhere the island's cell stays, so walls meet it right.
    /// </summary>
    private static (CellMap Map, bool[,] Owned) LandCells(CellMap island, LandLayout land, Random rng)
    {
        var (hx, hz, rim) = (land.HalfSize.X, land.HalfSize.Y, land.SandWidth);
        // The grid covers grass, beach and one more cell on each side. For a centre at x = 10,
        // half width 4 and beach 2, x0 is 3 and x1 is 17, so the map is 14 cells wide with an
        // offset of -3.
        var x0 = (int)MathF.Floor(land.Center.X - hx - rim - 1);
        var x1 = (int)MathF.Ceiling(land.Center.X + hx + rim + 1);
        var z0 = (int)MathF.Floor(land.Center.Y - hz - rim - 1);
        var z1 = (int)MathF.Ceiling(land.Center.Y + hz + rim + 1);
        var kind = new Cell[x1 - x0, z1 - z0];
        var owned = new bool[x1 - x0, z1 - z0];
        // Two random phases turn the coastline's waves, so lands of the same size still get
        // different outlines.
        var phase = new[] { rng.NextSingle() * 6.28f, rng.NextSingle() * 6.28f };
        for (var i = 0; i < x1 - x0; i++)
            for (var j = 0; j < z1 - z0; j++)
            {
                // Measured from the land's centre to the middle of the cell, hence the half.
                var px = x0 + i + 0.5f - land.Center.X;
                var pz = z0 + j + 0.5f - land.Center.Y;
                var angle = MathF.Atan2(pz, px);
                // Scales the outline by 0.9 to 1.1 depending on direction. The angle is multiplied
                // by whole numbers so that the wave meets itself where Atan2 jumps from pi to -pi;
                // a fraction would leave a notch in the coast there.
                var wobble = 1f + 0.06f * MathF.Sin(angle * 3 + phase[0]) + 0.04f * MathF.Sin(angle * 5 + phase[1]);
                var own = Superellipse(px, pz, hx * wobble, hz * wobble) <= 1f ? Cell.Grass
                    : Superellipse(px, pz, (hx + rim) * wobble, (hz + rim) * wobble) <= 1f ? Cell.Sand : Cell.Sea;
                // The same spot in the island's own grid: x0 + i is the cell in island space, and
                // the offset turns that into an index.
                var under = island.At(x0 + i + island.OffsetX, z0 + j + island.OffsetZ);
                // Strictly higher, so at equal height the island keeps its cell and the two
                // grounds are not drawn twice in one plane. A hole in the island is left as it is.
                if (own != Cell.Sea && under != Cell.Hole && Height(own) > Height(under))
                {
                    kind[i, j] = own;
                    owned[i, j] = true;
                }
                else kind[i, j] = under;
            }
        // The map mixes both lands' cells, so owned is what tells the piece's ground from the
        // island's.
        return (new CellMap(kind, -x0, -z0), owned);
    }

    /// <summary>A piece of land: its ground (walkable) and its ring of shallows, on an object at the land's middle.</summary>
    private static GameObject LandPiece(Transform parent, string name, LandLayout land, CellMap map, bool[,] owned, Random rng)
    {
        var go = new GameObject(name, parent);
        var center = new Vector3(land.Center.X, 0, land.Center.Y);
        go.Transform.LocalPosition = center;
        // The bounds check matters because PieceShallows asks about cells well outside the grid.
        bool Owned(int x, int z) => x >= 0 && z >= 0 && x < owned.GetLength(0) && z < owned.GetLength(1) && owned[x, z];
        // As the island's ground: walked cell by cell, drawn as a few rectangles a level coloured from its cells.
        var (walkable, drawn, cells) = GroundMesh(map, rng, Owned);
        // All three are made in island space and must move by the same amount, or the walked
        // ground, the drawn ground and its colours would no longer line up.
        var ground = Shifted(walkable, -center, $"{name}-ground");
        var shown = Shifted(drawn, -center, $"{name}-ground-drawn");
        var shownCells = Shifted(cells, -center);
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = shown;
            r.Materials =
            [
                SharedMaterials.Vertex,
                new Material($"{name}-tops", Color.White) { Cells = shownCells },
            ];
        });
        go.AddComponent<NavSource>(n => { n.Shape = NavSourceShape.Mesh; n.Mesh = ground; });
        var shallows = new GameObject("Shallows", go.Transform);
        shallows.AddComponent<MeshRenderer>(r => { r.Mesh = Shifted(PieceShallows(map, Owned), -center, $"{name}-shallows"); r.Material = SharedMaterials.Vertex; });
        return go;
    }

    /// <summary>The same mesh moved by <paramref name="offset"/>, vertex for vertex (so each face keeps the colour on its last corner).</summary>
    private static Mesh Shifted(Mesh mesh, Vector3 offset, string name)
    {
        var positions = new Vector3[mesh.VertexCount];
        for (var i = 0; i < positions.Length; i++) positions[i] = mesh.Positions[i] + offset;
        var moved = new Mesh(name);
        // Normals survive a pure move unchanged. Arrays are cloned so that the new mesh shares
        // none with the one it came from.
        moved.Set(positions, (Vector3[])mesh.Normals.Clone(), (Color[])mesh.Colors.Clone(), mesh.Submeshes.Select(s => (int[])s.Clone()));
        return moved;
    }

    /// <summary>The same cells under a mesh moved by <paramref name="offset"/>.</summary>
    private static CellColors Shifted(CellColors cells, Vector3 offset)
    {
        // Only x and z move; the levels are copied as they are, so this fits offsets with no
        // height, as LandPiece passes.
        var moved = new CellColors(cells.Width, cells.Depth, cells.MinX + offset.X, cells.MinZ + offset.Z);
        cells.Colors.CopyTo(moved.Colors, 0);
        cells.Levels.CopyTo(moved.Levels, 0);
        return moved;
    }

    /// <summary>Shallow water round a piece of land, drawn just over the island's own shallows where they meet.</summary>
    private static Mesh PieceShallows(CellMap map, Func<int, int, bool> owned)
    {
        const int reach = 4;
        var mb = new MeshBuilder();
        var far = Color.Lerp(Palette.Shallows, Palette.Sea, 0.5f);
        // Starts and ends outside the grid, because the grid stops one cell past the beach while
        // the shallows spread further.
        for (var x = -reach; x < map.Width + reach; x++)
        {
            // Each column is cut into runs of equal shade along z, giving one quad per run instead
            // of one per cell. Shades 1, 1, 2, 0 from z = -4 become a near quad from -4 to -2 and
            // a far quad from -2 to -1.
            var start = -reach;
            var shade = Shade(x, start);
            for (var z = -reach + 1; z <= map.Depth + reach; z++)
            {
                // The step past the last row counts as shade 0, which closes a run still open at
                // the edge.
                var next = z < map.Depth + reach ? Shade(x, z) : 0;
                if (next == shade && z - start < MaxRun) continue;
                if (shade != 0)
                {
                    // Near shallows lie a little above far ones, so where pieces overlap the
                    // lighter ring wins without flicker.
                    var y = shade == 1 ? 0.036f : 0.021f;
                    var ax = x - map.OffsetX;
                    mb.Quad(new Vector3(ax, y, start - map.OffsetZ), new Vector3(ax, y, z - map.OffsetZ), new Vector3(ax + 1, y, z - map.OffsetZ), new Vector3(ax + 1, y, start - map.OffsetZ), shade == 1 ? Palette.Shallows : far);
                }
                shade = next;
                start = z;
            }
        }
        return mb.Build("piece-shallows");

        // 0 none, 1 near, 2 far: by the distance to the piece's own land.
        int Shade(int x, int z)
        {
            // Land cells get no water, the island's own included, since the map holds those too.
            if (map.At(x, z) != Cell.Sea) return 0;
            var best = float.MaxValue;
            for (var dx = -reach; dx <= reach; dx++)
                for (var dz = -reach; dz <= reach; dz++)
                    if (owned(x + dx, z + dz)) best = MathF.Min(best, dx * dx + dz * dz);
            // Distances are squared and counted in cells. A diagonal neighbour (2) is near, two
            // cells straight out (4) is far, three out and one across (10) is still far, and three
            // out and two across (13) is none.
            return best <= 2.5f ? 1 : best <= 12.5f ? 2 : 0;
        }
    }

    /// <summary>
    /// Builds the heaps under one object, so that a single SetActive hides them together, and
    /// appends their containers to the caller's list.
    /// </summary>
    private static GameObject Heaps(Transform parent, LandLayout land, List<PixelContainerService> into)
    {
        var go = new GameObject("Heaps", parent);
        foreach (var h in land.Heaps) into.Add(PixelHeaps.Build(go.Transform, h, GroundHeight).GetComponent<PixelContainerService>()!);
        return go;
    }

    /// <summary>A flag and a pair of lanterns on an islet's beach, up once the bridge is built.</summary>
    private static GameObject IsletCamp(Transform parent, LandLayout islet)
    {
        var go = new GameObject("Camp", parent);
        // Stands at 0.55 and 0.4 of the half extents from the centre: with half extents of 6 and
        // 5, that is 3.3 east and 2 north.
        go.Transform.LocalPosition = new Vector3(islet.Center.X + islet.HalfSize.X * 0.55f, GroundHeight, islet.Center.Y + islet.HalfSize.Y * 0.4f);
        var mb = new MeshBuilder()
            .Box(new Vector3(0, 1.2f, 0), new Vector3(0.1f, 2.4f, 0.1f), TimberDark)
            .Box(new Vector3(0.42f, 2.1f, 0), new Vector3(0.75f, 0.45f, 0.04f), Color.FromHex("#e0523f"))
            .Box(new Vector3(0.42f, 2.1f, 0), new Vector3(0.3f, 0.18f, 0.05f), Coin);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mb.Build("islet-flag"); r.Material = SharedMaterials.Vertex; });
        return go;
    }

    // ------------------------------------------------------------------ bridge

    /// <summary>
    /// A plank bridge along x = <paramref name="x"/> from the island's beach to the islet's,
    /// overlapping both, with posts in the water, rope rails and a lantern at each end.
    /// </summary>
    private static BridgeLogic Bridge(Transform parent, CellMap island, CellMap islet, bool[,] isletOwned, LandLayout target, float x)
    {
        // 1 when the islet lies north, otherwise -1; the row arithmetic below depends on this
        // sign.
        var step = target.Center.Y > 0 ? 1 : -1;
        var column = (int)MathF.Floor(x);
        bool IsletLand(int z)
        {
            // Uses the owned cells, because the islet's map also contains the island's cells and
            // could mistake those for the far shore.
            var i = column + islet.OffsetX;
            var j = z + islet.OffsetZ;
            return i >= 0 && j >= 0 && i < isletOwned.GetLength(0) && j < isletOwned.GetLength(1) && isletOwned[i, j];
        }
        // Rows of cells along the line, from the island's middle out: the island's last land row, then the islet's first.
        int? coast = null, shore = null;
        for (var k = 0; k < 80 && shore is null; k++)
        {
            // Rows count 0, 1, 2 going north and -1, -2, -3 going south, so both directions start
            // next to the middle line.
            var row = step > 0 ? k : -1 - k;
            var land = island.At(column + island.OffsetX, row + island.OffsetZ) is Cell.Grass or Cell.Sand;
            // The first row that is neither grass nor sand is taken as the coast, so the bridge's
            // column must be unbroken land from the middle to the sea. Going south the near edge
            // of a row is row + 1: if -11 is the first sea row, the coast is at -10.
            if (coast is null && !land) coast = step > 0 ? row : row + 1;
            if (coast is not null && IsletLand(row)) shore = step > 0 ? row : row + 1;
        }
        // Fails while building if no islet cell turns up within 80 rows or if no row of water lies
        // between the two, since there would be nothing to span.
        if (coast is null || shore is null || MathF.Abs(shore.Value - coast.Value) < 1)
            throw new InvalidOperationException($"No water to bridge along x = {x} between the island and the islet at {target.Center}.");
        // Both ends reach 0.7 onto land. A coast at 12 and a shore at 17 give a bridge from 11.3
        // to 17.7, 6.4 long.
        var from = coast.Value - step * 0.7f;
        var to = shore.Value + step * 0.7f;
        var length = MathF.Abs(to - from);

        var go = new GameObject("Bridge", parent);
        go.Transform.LocalPosition = new Vector3(x, 0, (from + to) / 2);
        var mb = new MeshBuilder();
        const float width = 2.2f;
        var planks = (int)MathF.Floor(length / 0.36f);
        for (var i = 0; i < planks; i++)
        {
            // Spreads the planks evenly so the first and last end just inside the deck. A length
            // of 6.4 gives 17 planks, 0.3775 apart, from -3.02 to 3.02. The Max keeps a single
            // plank from dividing by zero.
            var z = -length / 2 + 0.18f + i * (length - 0.36f) / Math.Max(1, planks - 1);
            mb.Box(new Vector3(0, BridgeDeck - 0.05f, z), new Vector3(width, 0.1f, 0.3f), i % 3 == 1 ? Plank.Scale(0.92f) : Plank, sideShade: 0.85f);
        }
        foreach (var side in new[] { -1f, 1f })
        {
            mb.Box(new Vector3(side * (width / 2 - 0.08f), BridgeDeck - 0.14f, 0), new Vector3(0.16f, 0.14f, length), TimberDark);
            for (var z = -length / 2 + 0.3f; z <= length / 2 - 0.2f; z += 1.3f)
            {
                mb.Box(new Vector3(side * (width / 2 - 0.05f), BridgeDeck / 2 + 0.3f, z), new Vector3(0.14f, BridgeDeck + 0.6f, 0.14f), Timber, TimberDark, sideShade: 0.85f);
            }
            mb.Box(new Vector3(side * (width / 2 - 0.05f), BridgeDeck + 0.55f, 0), new Vector3(0.05f, 0.05f, length - 0.4f), Rope);
        }
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mb.Build("bridge"); r.Material = SharedMaterials.Vertex; });
        var lanterns = new GameObject("Lanterns", go.Transform);
        var glow = new MeshBuilder();
        foreach (var z in new[] { -length / 2 + 0.3f, length / 2 - 0.3f })
            foreach (var side in new[] { -1f, 1f })
                glow.Box(new Vector3(side * (width / 2 - 0.05f), BridgeDeck + 0.7f, z), new Vector3(0.16f, 0.2f, 0.16f), Lantern);
        lanterns.AddComponent<MeshRenderer>(r => { r.Mesh = glow.Build("bridge-lanterns"); r.Material = SharedMaterials.Glow; });
        go.AddComponent<NavSource>(n =>
        {
            n.Shape = NavSourceShape.Box;
            // The box is 1 high with its top 0.02 below the planks, and 1.9 wide so that its edges
            // stay inside the posts.
            n.Center = new Vector3(0, BridgeDeck - 0.5f - 0.02f, 0);
            n.Size = new Vector3(width - 0.3f, 1f, length);
        });
        var logic = go.AddComponent<BridgeLogic>();
        // Built hidden: the island's first bake never walks it, and it wakes when it is shown.
        go.SetActive(false);
        return logic;
    }

    // ------------------------------------------------------------------ barricade

    /// <summary>Crates and fencing along a line, a walking obstacle that splinters away when the way opens.</summary>
    private static StarterObstacleService Barricade(Transform parent, Vector2 from, Vector2 to, Random rng)
    {
        var go = new GameObject("Barricade", parent);
        var mid = (from + to) / 2;
        var along = to - from;
        var length = along.Length();
        go.Transform.LocalPosition = new Vector3(mid.X, GroundHeight, mid.Y);
        // The angle is negated because a positive turn about Y swings the x axis towards -z. A
        // line from (0, 0) to (0, 4) needs -90 degrees to lay the pieces along +z.
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Atan2(along.Y, along.X));
        go.AddComponent<NavObstacle>(o =>
        {
            o.Shape = NavObstacleShape.Box;
            o.Center = new Vector3(0, 0.6f, 0);
            // Reaches 0.2 past each end of the line, to narrow the gap beside the outer pieces.
            o.Size = new Vector3(length + 0.4f, 1.2f, 0.8f);
        });
        // About one piece per 0.95 and at least two. A length of 4 gives four pieces, centred at
        // -1.5, -0.5, 0.5 and 1.5.
        var count = Math.Max(2, (int)MathF.Round(length / 0.95f));
        var pieces = new List<GameObject>();
        var targets = new List<Transform>();
        for (var i = 0; i < count; i++)
        {
            var x = -length / 2 + (i + 0.5f) * length / count;
            var piece = new GameObject($"Piece_{i}", go.Transform);
            piece.Transform.LocalPosition = new Vector3(x, 0, (rng.NextSingle() - 0.5f) * 0.15f);
            piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (rng.NextSingle() - 0.5f) * 0.3f);
            var mb = new MeshBuilder();
            if (i % 3 == 1)
            {
                // A crate, planked.
                var s = 0.62f + rng.NextSingle() * 0.12f;
                mb.Box(new Vector3(0, s / 2, 0), new Vector3(s, s, s), Timber, Plank, sideShade: 0.85f);
                // The cross boards are on the local -z face only, so swapping the line's ends
                // turns them to the other side.
                mb.Box(new Vector3(0, s / 2, -s / 2 - 0.01f), new Vector3(s * 0.9f, 0.08f, 0.02f), TimberDark);
                mb.Box(new Vector3(0, s / 2, -s / 2 - 0.01f), new Vector3(0.08f, s * 0.9f, 0.02f), TimberDark);
            }
            else
            {
                // A length of fence: two posts and crossed boards.
                foreach (var px in new[] { -0.42f, 0.42f })
                    mb.Box(new Vector3(px, 0.55f, 0), new Vector3(0.12f, 1.1f, 0.12f), TimberDark, Timber, sideShade: 0.85f);
                mb.Box(new Vector3(0, 0.8f, 0), new Vector3(0.98f, 0.14f, 0.06f), Plank, sideShade: 0.85f);
                mb.Box(new Vector3(0, 0.42f, 0), new Vector3(0.98f, 0.14f, 0.06f), Plank.Scale(0.94f), sideShade: 0.85f);
                mb.Box(new Vector3(0, 0.6f, -0.04f), new Vector3(1.05f, 0.1f, 0.04f), Timber, transform: Matrix4x4.CreateRotationZ(0.42f, new Vector3(0, 0.6f, -0.04f)));
            }
            piece.AddComponent<MeshRenderer>(r => { r.Mesh = mb.Build("barricade-piece"); r.Material = SharedMaterials.Vertex; });
            pieces.Add(piece);
            // Every second piece carries a point for the splinter effect, which is enough to cover
            // the line with fewer effects.
            if (i % 2 == 0)
            {
                var target = new GameObject("Splinters", piece.Transform);
                target.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
                targets.Add(target.Transform);
            }
        }
        return go.AddComponent<StarterObstacleService>(o =>
        {
            o._visualObstacles = pieces.ToArray();
            o._vfxTargets = targets.ToArray();
        });
    }

    // ------------------------------------------------------------------ sign

    private static Mesh? _gemMesh;

    /// <summary>
    /// The expander's sign: a board on two posts with the price on it, and the glowing pad in front
    /// where the bot stands to pay. The pad's object carries the board too, so hiding the sign
    /// (the detector's object) takes all of it away.
    /// </summary>
    private static EnvironmentExpander Sign(Transform parent, ExpanderLayout e, List<Action> events)
    {
        const float boardHeight = 1.5f;
        var root = new GameObject($"Expander_{e.Id}", parent);
        // The root floats at board height, where the price is drawn, so the parts on the ground
        // have to be lowered by the same amount.
        root.Transform.LocalPosition = new Vector3(e.Sign.X, GroundHeight + boardHeight, e.Sign.Y);
        root.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.Size = new Vector2(230, 96);
            c.WorldUnitsPerUnit = 0.0056f;
            c.FaceCamera = true;
            c.MaxDistance = 60;
        });
        var icon = new GameObject("Coin", root.Transform);
        icon.AddComponent<RectTransform>(r => r.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(64, 64)));
        icon.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = "coin"; i.Color = Color.White; });
        var price = new GameObject("Price", root.Transform);
        price.AddComponent<RectTransform>(r => { r.Stretch(0); r.OffsetMin = new Vector2(82, 0); });
        var label = price.AddComponent<UiLabel>(l => { l.Text = e.Price.ToString(System.Globalization.CultureInfo.InvariantCulture); l.FontSize = 58; l.Color = Color.FromHex("#ffe9a8"); l.Effect = LabelEffect.Shadow; l.Align = TextAlign.Left; l.Plate = true; });

        var pad = new GameObject("Pad", root.Transform);
        pad.Transform.LocalPosition = new Vector3(0, -boardHeight, -1.15f);
        // A trigger, so the bot can walk onto the pad; it reaches from the pad's level to 2 above
        // it.
        pad.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0, 1f, 0); c.Size = new Vector3(1.3f, 2f, 1.3f); c.IsTrigger = true; });
        var detector = pad.AddComponent<PlayerPixelDetector>();
        // Made per sign, because the pad's glow component is given this material to work on and a
        // shared one would tie all pads together.
        var padGlow = new Material($"expander-pad-{e.Id}", Coin) { Unlit = true };
        pad.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.7f, 0.07f, 18, Color.FromHex("#5a4632"), Color.FromHex("#7a6146")).Build("expander-pad");
            r.Material = SharedMaterials.Vertex;
        });
        new GameObject("Glow", pad.Transform).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Cylinder(new Vector3(0, 0.07f, 0), 0.56f, 0.02f, 18, Color.White).Build("expander-pad-glow");
            r.Material = padGlow;
        });
        pad.AddComponent<Mine.MinePadGlow>(g =>
        {
            g._material = padGlow;
            g._dim = Color.FromHex("#e8a21c");
            g._bright = Color.FromHex("#ffe9a0");
        });
        var board = new GameObject("Board", pad.Transform);
        // Undoes the pad's shift to the south, so the board stands right under the price while
        // still being the pad's child.
        board.Transform.LocalPosition = new Vector3(0, 0, 1.15f);
        board.AddComponent<MeshRenderer>(r =>
        {
            var mb = new MeshBuilder();
            foreach (var x in new[] { -0.55f, 0.55f })
                mb.Box(new Vector3(x, 0.85f, 0.05f), new Vector3(0.12f, 1.7f, 0.12f), TimberDark, Timber, sideShade: 0.85f);
            mb.Box(new Vector3(0, boardHeight, 0), new Vector3(1.5f, 0.7f, 0.1f), Timber, Plank, sideShade: 0.85f);
            mb.Box(new Vector3(0, boardHeight + 0.38f, 0), new Vector3(1.6f, 0.08f, 0.14f), TimberDark);
            mb.Box(new Vector3(0, boardHeight - 0.38f, 0), new Vector3(1.6f, 0.08f, 0.14f), TimberDark);
            r.Mesh = mb.Build("expander-board");
            r.Material = SharedMaterials.Vertex;
        });

        var gem = new GameObject("Gem");
        gem.AddComponent<MeshRenderer>(r =>
        {
            // Built once and shared by all signs. The turns of 45 and about 35.3 degrees stand the
            // cube on one corner, which makes it look like a gem.
            r.Mesh = _gemMesh ??= new MeshBuilder()
                .Box(Vector3.Zero, new Vector3(0.03f, 0.03f, 0.03f), Gem, Color.White, Matrix4x4.CreateRotationZ(0.785f) * Matrix4x4.CreateRotationX(0.615f))
                .Build("gem");
            r.Material = SharedMaterials.Glow;
        });

        return root.AddComponent<EnvironmentExpander>(x =>
        {
            x._expanderId = e.Id;
            x._isEnableAtStart = e.VisibleOnStart;
            x._needGemsValue = e.Price;
            // Long prices count down faster, so no sign takes more than a few seconds of standing.
            x._delay = Math.Clamp(4f / e.Price, 0.012f, 0.06f);
            x._startDelay = 0.4f;
            x._gemScale = 6f;
            x._gemTemplate = gem;
            x._playerPixelDetector = detector;
            x._data = label;
            x._completeEvent = events;
        });
    }
}
