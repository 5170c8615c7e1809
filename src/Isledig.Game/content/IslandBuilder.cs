using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Navigation;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Environments;
using Isledig.Game.Levels;

namespace Isledig.Game.Content;

/// <summary>
/// Builds an island scene from its layout: a voxel ground of grass inside a sand rim, shallows
/// around it, rocks and trees, the control points and the navigator that places it.
/// </summary>
public static partial class IslandBuilder
{
    /// <summary>Height of the grass top, where bots walk.</summary>
    public const float GroundHeight = 1f;
    public const float SandHeight = 0.85f;

    public static void Build(Scene scene, IslandLayout layout)
    {
        var root = scene.CreateObject(layout.SceneName);
        root.AddComponent<LevelSceneNavigator>();

        var rng = new Random(layout.Seed);
        var cells = Cells(layout, rng);
        if (layout.Mine is { } shaft) CutShaft(cells, shaft);

        var ground = new GameObject("Ground", root.Transform);
        var (groundMesh, drawnGround, groundCells) = GroundMesh(cells, rng);
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = drawnGround;
            r.Materials =
            [
                SharedMaterials.Vertex,
                new Material("ground-tops", Color.White) { Cells = groundCells },
            ];
        });
        // The walkable surface is baked from the ground cell by cell, as it stands.
        ground.AddComponent<NavSource>(n => { n.Shape = NavSourceShape.Mesh; n.Mesh = groundMesh; });

        var shallows = new GameObject("Shallows", root.Transform);
        var (shallowsMesh, shallowCells) = ShallowsMesh(layout, cells);
        shallows.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = shallowsMesh;
            r.Material = new Material("shallows", Color.White) { Cells = shallowCells };
        });

        var heaps = new GameObject("Heaps", root.Transform);
        var containers = layout.Heaps.Select(h => PixelHeaps.Build(heaps.Transform, h, GroundHeight).GetComponent<Pixels.PixelContainerService>()!).ToList();
        // The ground expanders bring, with its heaps (which the workers may dig once it is there).
        containers.AddRange(BuildGrowth(root.Transform, layout, cells));
        heaps.AddComponent<Pixels.PixelCreatorService>();
        heaps.AddComponent<Pixels.PixelContainerInstaller>(i => i._pixelContainer = containers.ToArray());

        var blocks = new GameObject("FactoryBlocks", root.Transform);
        var starters = new Dictionary<int, EnvironmentStarterService>();
        foreach (var block in layout.FactoryBlocks) starters.Add(block.Id, FactoryBlocks.Build(blocks.Transform, block, GroundHeight));
        var reveals = layout.FactoryBlocks.Select(b => (b.Id, b.RevealsId)).ToList();
        if (layout.Shop is { } shop)
        {
            starters.Add(shop.Id, ServiceBlocks.BuildShop(blocks.Transform, shop, GroundHeight));
            reveals.Add((shop.Id, shop.RevealsId));
        }
        if (layout.WorkerHouse is { } house)
        {
            var factories = house.Factories
                .Select(id => starters[id].Transform.Parent!.GameObject.GetComponentInChildren<FabricService>(includeInactive: true)
                    ?? throw new InvalidOperationException($"Block {id} of {layout.SceneName} has no factory for the workers."))
                .ToArray();
            starters.Add(house.Id, ServiceBlocks.BuildWorkerHouse(blocks.Transform, house, GroundHeight, factories));
            reveals.Add((house.Id, house.RevealsId));
            root.AddComponent<Engine.Composition.SceneInstallers>(i => i.Assets.Add(new Bots.AIBotParametersInstraller { _container = ServiceBlocks.Parameters(house) }));
        }
        foreach (var (id, revealsId) in reveals)
            if (revealsId != 0) starters[id]._onStarterDone.Add(starters[revealsId].Reveal);
        // On the root, so the sites are hidden before each one shows itself from its save file.
        root.AddComponent<StartersContainerService>();
        root.AddComponent<StarterContainerInstaller>(i => i._starters = starters.Values.ToArray());

        if (layout.Mine is { } mine) MineContent.Build(root.Transform, mine, GroundHeight, (x, z) => GroundTop(cells, x, z));
        if (layout.ExitStation is { } exit) Content.ExitStation.Build(root.Transform, exit, GroundHeight);

        var scenery = new GameObject("Scenery", root.Transform);
        PlaceScenery(scenery.Transform, layout, cells, rng);
        if (root.GetComponentInChildren<ElevatorService>() is { } lift)
            LiftContent.HideWhileBelow(lift, scenery.GetComponentsInChildren<MeshRenderer>());

        var points = new GameObject("ControlPoints", root.Transform);
        var boat = new GameObject("BoatTarget", points.Transform);
        boat.Transform.LocalPosition = layout.BoatTarget;
        var bot = new GameObject("BotStart", points.Transform);
        bot.Transform.LocalPosition = layout.BotStart;
        root.AddComponent<ControlPointSetup>(c =>
        {
            c._sceneTransitBoatTarget = boat.Transform;
            c._scenePlayerBotStartTarget = bot.Transform;
        });

        // Last: the guide points at everything built above.
        if (layout.Mine is not null && layout.ExitStation is not null) Tutorials.Build(root.Transform, layout);
    }

    /// <summary>What a ground cell is; a hole is where the lift's shaft goes down (no top, no walls).</summary>
    private enum Cell : byte { Sea, Sand, Grass, Hole }

    private sealed record CellMap(Cell[,] Kind, int OffsetX, int OffsetZ)
    {
        public int Width => Kind.GetLength(0);
        public int Depth => Kind.GetLength(1);
        public Cell At(int x, int z) => x < 0 || z < 0 || x >= Width || z >= Depth ? Cell.Sea : Kind[x, z];
        public Vector3 Center(int x, int z) => new(x - OffsetX + 0.5f, 0, z - OffsetZ + 0.5f);
    }

    private static CellMap Cells(IslandLayout layout, Random rng)
    {
        var hx = layout.HalfSize.X;
        var hz = layout.HalfSize.Y;
        var rim = layout.SandWidth;
        var ox = (int)MathF.Ceiling(hx + rim + 1);
        var oz = (int)MathF.Ceiling(hz + rim + 1);
        var kind = new Cell[ox * 2, oz * 2];
        // A few low-frequency wobbles make the outline organic rather than a rounded box.
        var phase = new[] { rng.NextSingle() * 6.28f, rng.NextSingle() * 6.28f, rng.NextSingle() * 6.28f };
        for (var x = 0; x < ox * 2; x++)
            for (var z = 0; z < oz * 2; z++)
            {
                var px = x - ox + 0.5f;
                var pz = z - oz + 0.5f;
                var angle = MathF.Atan2(pz, px);
                var wobble = 1f + 0.07f * MathF.Sin(angle * 3 + phase[0]) + 0.05f * MathF.Sin(angle * 5 + phase[1]) + 0.03f * MathF.Sin(angle * 7 + phase[2]);
                var grass = Superellipse(px, pz, hx * wobble, hz * wobble);
                var sand = Superellipse(px, pz, (hx + rim) * wobble, (hz + rim) * wobble);
                kind[x, z] = grass <= 1f ? Cell.Grass : sand <= 1f ? Cell.Sand : Cell.Sea;
            }
        return new CellMap(kind, ox, oz);
    }

    /// <summary>The top of the ground at an island-space point; none over the sea and over the shaft.</summary>
    private static float? GroundTop(CellMap map, float x, float z) =>
        map.At((int)MathF.Floor(x) + map.OffsetX, (int)MathF.Floor(z) + map.OffsetZ) switch
        {
            Cell.Grass => GroundHeight,
            Cell.Sand => SandHeight,
            _ => null,
        };

    /// <summary>Takes the lift's shaft out of the ground: its cells get neither a top nor walls.</summary>
    private static void CutShaft(CellMap map, MineLayout mine)
    {
        foreach (var (x, z) in LiftContent.ShaftCells(mine))
        {
            var i = x + map.OffsetX;
            var j = z + map.OffsetZ;
            if (map.At(i, j) != Cell.Grass) throw new InvalidOperationException($"The lift's shaft at ({mine.Position.X}, {mine.Position.Y}) must stand on grass.");
            map.Kind[i, j] = Cell.Hole;
        }
    }

    /// <summary>
    /// Shallow water around the island: the island's outline grown by a few cells, in two shades
    /// (lighter near the shore), each shade a few rectangles over its cells at its own height,
    /// coloured cell by cell from a grid. Cells under the land are left out: the ground covers them.
    /// </summary>
    private static (Mesh Mesh, CellColors Cells) ShallowsMesh(IslandLayout layout, CellMap land)
    {
        var rim = layout.SandWidth;
        var hx = layout.HalfSize.X + rim;
        var hz = layout.HalfSize.Y + rim;
        var ox = (int)MathF.Ceiling(hx + 5);
        var oz = (int)MathF.Ceiling(hz + 5);
        // 0 none, 1 near shade, 2 far shade.
        int Shade(int x, int z)
        {
            if (land.At(x + land.OffsetX, z + land.OffsetZ) != Cell.Sea) return 0;
            var px = x + 0.5f;
            var pz = z + 0.5f;
            if (Superellipse(px, pz, hx + 1.5f, hz + 1.5f) <= 1f) return 1;
            return Superellipse(px, pz, hx + 4f, hz + 4f) <= 1f ? 2 : 0;
        }
        var cells = new CellColors(2 * ox, 2 * oz, -ox, -oz);
        var far = Color.Lerp(Palette.Shallows, Palette.Sea, 0.5f);
        for (var x = -ox; x < ox; x++)
            for (var z = -oz; z < oz; z++)
            {
                var shade = Shade(x, z);
                if (shade != 0) cells.Set(x + ox, z + oz, shade == 1 ? Palette.Shallows : far, (byte)shade);
            }
        var nearRects = CellTops.Rects(cells, 1);
        var farRects = CellTops.Rects(cells, 2);
        var corners = new HashSet<(int X, int Z)>();
        CellTops.AddCorners(nearRects, corners);
        CellTops.AddCorners(farRects, corners);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var near = CellTops.Faces(cells, nearRects, 0.03f, corners, positions, normals, colors);
        var farTops = CellTops.Faces(cells, farRects, 0.015f, corners, positions, normals, colors);
        var mesh = new Mesh("shallows");
        // Both shades read the one grid: one part, drawn at once.
        mesh.Set(positions.ToArray(), normals.ToArray(), colors.ToArray(), [[.. near, .. farTops]]);
        return (mesh, cells);
    }

    private static float Superellipse(float x, float z, float a, float b)
    {
        var u = MathF.Abs(x) / a;
        var v = MathF.Abs(z) / b;
        return MathF.Pow(u * u * u * u + v * v * v * v, 0.25f);
    }

    /// <summary>Levels of the ground's cells in its cell grid.</summary>
    internal const byte SandLevel = 1, GrassLevel = 2;

    /// <summary>
    /// The ground as one mesh: a top quad per land cell and side walls only where the land steps
    /// down (grass to sand, land to sea), merged into one wall per straight run. Tops of one height
    /// share their corners; each cell's colour sits on its far corner (+x, +z), the vertex that ends
    /// both of its triangles, so flat shading keeps the checkerboard exact. Walls stop at the sea's
    /// surface: below it nothing shows. That mesh is what the walkable surface is baked from; the
    /// one drawn has the same walls but each level's tops as a few rectangles over exactly the
    /// level's cells, the checkerboard coming from a grid of cell colours (a few dozen triangles
    /// where there were a thousand: software GL pays for every triangle on the frame's own thread).
    /// </summary>
    /// <param name="owned">The cells this mesh draws (tops and walls), for a piece of land laid over the island's; none for all.</param>
    private static (Mesh Walkable, Mesh Drawn, CellColors Cells) GroundMesh(CellMap map, Random rng, Func<int, int, bool>? owned = null)
    {
        var w = map.Width;
        var d = map.Depth;
        var topColors = new Color[w, d];
        for (var x = 0; x < w; x++)
            for (var z = 0; z < d; z++)
            {
                var kind = map.At(x, z);
                if (kind == Cell.Sea) continue;
                var topColor = kind == Cell.Grass
                    ? ((x + z) % 2 == 0 ? Palette.Grass : Color.Lerp(Palette.Grass, Palette.GrassDark, 0.35f))
                    : ((x + z) % 2 == 0 ? Palette.Sand : Color.Lerp(Palette.Sand, Palette.SandDark, 0.3f));
                // One draw per land cell, in this order: the scenery placed after it depends on the sequence.
                if (rng.NextSingle() < 0.08f) topColor = topColor.Scale(0.95f);
                topColors[x, z] = topColor;
            }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<int>();

        foreach (var level in new[] { Cell.Grass, Cell.Sand })
        {
            var y = Height(level);
            // Corner (i, j) of the cell grid; -1 until a cell of this level uses it.
            var corner = new int[w + 1, d + 1];
            for (var i = 0; i <= w; i++)
                for (var j = 0; j <= d; j++) corner[i, j] = -1;
            int Corner(int i, int j)
            {
                if (corner[i, j] >= 0) return corner[i, j];
                corner[i, j] = positions.Count;
                positions.Add(new Vector3(i - map.OffsetX, y, j - map.OffsetZ));
                normals.Add(Vector3.UnitY);
                colors.Add(Color.White);
                return corner[i, j];
            }
            for (var x = 0; x < w; x++)
                for (var z = 0; z < d; z++)
                {
                    if (map.At(x, z) != level || (owned is not null && !owned(x, z))) continue;
                    int a = Corner(x, z), b = Corner(x, z + 1), c = Corner(x + 1, z + 1), e = Corner(x + 1, z);
                    colors[c] = topColors[x, z];
                    // The same diagonal as a box's top, both triangles ending on c.
                    indices.AddRange([a, b, c, e, a, c]);
                }
        }

        var topIndexCount = indices.Count;
        var wallsStart = positions.Count;
        // Walls facing -x, +x, -z and +z, each swept along its edge line in runs of equal drop.
        for (var dir = 0; dir < 4; dir++)
        {
            var alongX = dir >= 2;
            var lines = alongX ? d : w;
            var length = alongX ? w : d;
            var step = dir % 2 == 0 ? -1 : 1;
            for (var line = 0; line < lines; line++)
            {
                var runStart = 0;
                (float Top, float Bottom, Cell Kind) run = default;
                for (var k = 0; k <= length; k++)
                {
                    (float Top, float Bottom, Cell Kind) wall = default;
                    if (k < length)
                    {
                        var (x, z) = alongX ? (k, line) : (line, k);
                        var kind = map.At(x, z);
                        var next = alongX ? map.At(x, z + step) : map.At(x + step, z);
                        if (kind is not (Cell.Sea or Cell.Hole) && Height(next) < Height(kind) && (owned is null || owned(x, z))) wall = (Height(kind), Height(next), kind);
                    }
                    if (wall == run && k - runStart < MaxRun) continue;
                    if (run.Kind != Cell.Sea) Wall(line, runStart, k, run.Top, run.Bottom, run.Kind);
                    run = wall;
                    runStart = k;
                }
            }

            void Wall(int line, int from, int to, float top, float bottom, Cell kind)
            {
                var color = (kind == Cell.Grass ? Palette.Dirt : Palette.SandDark).Scale(0.9f);
                // The wall's plane, in cell-grid coordinates, and its outward normal.
                var at = step > 0 ? line + 1 : line;
                Vector3 P(float along, float y) => alongX
                    ? new Vector3(along - map.OffsetX, y, at - map.OffsetZ)
                    : new Vector3(at - map.OffsetX, y, along - map.OffsetZ);
                var normal = alongX ? new Vector3(0, 0, step) : new Vector3(step, 0, 0);
                var q0 = P(from, bottom);
                var q1 = P(to, bottom);
                var q2 = P(to, top);
                var q3 = P(from, top);
                // Wind counter-clockwise seen from outside.
                if (Vector3.Dot(Vector3.Cross(q1 - q0, q2 - q0), normal) < 0) (q1, q3) = (q3, q1);
                var i0 = positions.Count;
                foreach (var q in new[] { q0, q1, q2, q3 })
                {
                    positions.Add(q);
                    normals.Add(normal);
                    colors.Add(color);
                }
                indices.AddRange([i0, i0 + 1, i0 + 2, i0, i0 + 2, i0 + 3]);
            }
        }

        var mesh = new Mesh("island-ground");
        mesh.Set(positions.ToArray(), normals.ToArray(), colors.ToArray(), [indices.ToArray()]);

        var cells = new CellColors(w, d, -map.OffsetX, -map.OffsetZ);
        for (var x = 0; x < w; x++)
            for (var z = 0; z < d; z++)
            {
                var kind = map.At(x, z);
                if (kind is not (Cell.Grass or Cell.Sand) || (owned is not null && !owned(x, z))) continue;
                cells.Set(x, z, topColors[x, z], kind == Cell.Grass ? GrassLevel : SandLevel);
            }
        // Walls first (the tops' corners stay in the list, unused), then each level's tops as the
        // rectangles of its cells, split where a wall's corner meets their edges.
        var wallIndices = indices.GetRange(topIndexCount, indices.Count - topIndexCount).ToArray();
        var grassRects = CellTops.Rects(cells, GrassLevel);
        var sandRects = CellTops.Rects(cells, SandLevel);
        var corners = new HashSet<(int X, int Z)>();
        CellTops.AddCorners(grassRects, corners);
        CellTops.AddCorners(sandRects, corners);
        for (var i = wallsStart; i < positions.Count; i++)
            corners.Add(((int)MathF.Round(positions[i].X - cells.MinX), (int)MathF.Round(positions[i].Z - cells.MinZ)));
        var grassTops = CellTops.Faces(cells, grassRects, Height(Cell.Grass), corners, positions, normals, colors);
        var sandTops = CellTops.Faces(cells, sandRects, Height(Cell.Sand), corners, positions, normals, colors);
        // Both levels' tops read the one grid of cell colours: one part, drawn at once.
        var drawn = new Mesh("island-ground-drawn");
        drawn.Set(positions.ToArray(), normals.ToArray(), colors.ToArray(), [wallIndices, [.. grassTops, .. sandTops]]);
        return (mesh, drawn, cells);
    }

    /// <summary>
    /// Longest merged wall or strip of water, in cells: the renderer carries fog from a face's
    /// corners only when the face is small, and a longer one would make the whole mesh take the
    /// dearer per-pixel fog.
    /// </summary>
    private const int MaxRun = 6;

    /// <summary>Top of a cell's ground; the sea's surface for water.</summary>
    private static float Height(Cell kind) => kind switch
    {
        // The shaft's own walls line the hole; the ground around it needs none.
        Cell.Grass or Cell.Hole => GroundHeight,
        Cell.Sand => SandHeight,
        _ => 0f,
    };

    private static void PlaceScenery(Transform parent, IslandLayout layout, CellMap map, Random rng)
    {
        var taken = new List<Vector3>();
        var clearings = layout.Clearings.Concat(FactoryBlocks.Clearings(layout.FactoryBlocks)).Concat(ServiceBlocks.Clearings(layout))
            .Concat(layout.Mine is { } mine ? MineContent.Clearings(mine) : [])
            .Concat(layout.ExitStation is { } exit ? [Content.ExitStation.Clearing(exit)] : [])
            .Concat(GrowthClearings(layout)).ToArray();
        bool Free(Vector3 p, float r)
        {
            foreach (var c in clearings)
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(c.X, c.Y)) < c.Z + r) return false;
            foreach (var h in layout.Heaps)
                if (MathF.Abs(p.X - h.Position.X) < h.Width / 2f + 1.6f + r && MathF.Abs(p.Z - h.Position.Y) < h.Depth / 2f + 1.6f + r) return false;
            // Keep the landing path from the shore to the middle clear.
            if (p.X < 2 && MathF.Abs(p.Z - layout.BotStart.Z) < 2.5f) return false;
            foreach (var t in taken)
                if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(t.X, t.Z)) < t.Y + r) return false;
            return true;
        }

        var grass = new List<Vector3>();
        for (var x = 0; x < map.Width; x++)
            for (var z = 0; z < map.Depth; z++)
                if (map.At(x, z) == Cell.Grass) grass.Add(map.Center(x, z));

        // Trees prefer the edge of the grass, rocks anywhere.
        var edge = grass.Where(p => IsNearEdge(map, p, layout)).ToList();
        for (int i = 0, tries = 0; i < layout.Trees && tries < 400; tries++)
        {
            var p = edge.Count > 0 && rng.NextSingle() < 0.8f ? edge[rng.Next(edge.Count)] : grass[rng.Next(grass.Count)];
            if (!Free(p, 1.2f)) continue;
            taken.Add(new Vector3(p.X, 1.2f, p.Z));
            Scenery.Tree(parent, new Vector3(p.X, GroundHeight, p.Z), rng);
            i++;
        }
        for (int i = 0, tries = 0; i < layout.Rocks && tries < 400; tries++)
        {
            var p = grass[rng.Next(grass.Count)];
            if (!Free(p, 1.1f)) continue;
            taken.Add(new Vector3(p.X, 1.1f, p.Z));
            Scenery.Rock(parent, new Vector3(p.X, GroundHeight, p.Z), rng);
            i++;
        }
    }

    private static bool IsNearEdge(CellMap map, Vector3 p, IslandLayout layout)
    {
        var x = (int)MathF.Floor(p.X) + map.OffsetX;
        var z = (int)MathF.Floor(p.Z) + map.OffsetZ;
        for (var dx = -2; dx <= 2; dx++)
            for (var dz = -2; dz <= 2; dz++)
                if (map.At(x + dx, z + dz) != Cell.Grass) return true;
        return false;
    }
}
