using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Navigation;

/// <summary>
/// Bakes sources and obstacles into a <see cref="NavGrid"/>: rasterise the upward faces into a
/// height field (highest face wins), carve obstacles, erode by the agent radius, link
/// neighbours that an agent can step between, and label the connected regions.
/// </summary>
internal static class NavGridBuilder
{
    private const int MaxCells = 16 * 1024 * 1024;

    [ThreadStatic] private static List<Vector3>? _trisScratch;
    [ThreadStatic] private static Vector3[]? _worldScratch;
    [ThreadStatic] private static bool[]? _openScratch;
    [ThreadStatic] private static float[]? _distScratch;

    /// <summary>How many bakes a scratch size is remembered for. Bakes of a smaller surface (the
    /// mine's floor) come by the dozen between two of the island's under autoplay on island 2: with
    /// a window of 8 the island's buffers went and came back (270 KB) at its next dig.</summary>
    internal const int ScratchWindow = 64;

    /// <summary>
    /// The largest grid (in cells) and face list (in corners) among the last bakes on this
    /// thread, which the scratch buffers are sized for. A bake that spans two islands while the
    /// boat sails between them, or one island larger than the next, does not keep buffers of its
    /// size for good; bakes of a small surface between those of a large one (the mine's floor and
    /// the island) do not make the buffers shrink and grow again.
    /// </summary>
    [ThreadStatic] private static RecentLargest _cells;
    [ThreadStatic] private static RecentLargest _corners;

    private struct RecentLargest
    {
        private int _current;
        private int _previous;
        private int _count;

        /// <summary>Notes one bake's size; the largest over the last <see cref="ScratchWindow"/> to twice that many bakes.</summary>
        public int Note(int size)
        {
            _current = Math.Max(_current, size);
            var largest = Math.Max(_current, _previous);
            if (++_count == ScratchWindow)
            {
                _previous = _current;
                _current = 0;
                _count = 0;
            }
            return largest;
        }
    }

    /// <summary>
    /// A cleared scratch array of at least <paramref name="length"/> entries, kept for the next
    /// build; one more than twice the size <paramref name="keep"/> the recent bakes needed is given
    /// up for one of that size.
    /// </summary>
    private static T[] Scratch<T>(ref T[]? buffer, int length, int keep)
    {
        if (buffer is null || buffer.Length < length || buffer.Length > 2 * keep) buffer = new T[Math.Max(length, keep)];
        else Array.Clear(buffer, 0, length);
        return buffer;
    }

    /// <summary>The scratch buffers' sizes now, for tests: the cells of the grid buffers and the face list's capacity in corners.</summary>
    internal static (int Cells, int Corners) ScratchSizes => (_openScratch?.Length ?? 0, _trisScratch?.Capacity ?? 0);

    /// <summary>
    /// Bakes a grid. <paramref name="reuse"/>, the previous bake of the same surface, is cleared and
    /// filled again when it covers exactly the same cells: a dug block changes the ground, rarely the
    /// extent, and a fresh grid with its search arrays is a large allocation for every block.
    /// </summary>
    // The bake runs on a dug-out block, seconds or minutes apart: too rarely for the runtime to move
    // it to its optimised code for a long time, and the precompiled and instrumented steps before
    // that run its loops at a quarter of the speed (5 ms a bake instead of 1.3 on island 1). Its
    // loops are compiled optimised at the first bake instead.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static NavGrid? Build(NavBuildSettings settings, List<NavSource> sources, List<NavObstacle> obstacles, NavGrid? reuse = null, NavBakeState? state = null)
    {
        if (settings.CellSize <= 0) throw new ArgumentOutOfRangeException(nameof(settings), "The cell size must be positive.");
        if (state is not null && reuse is not null && TryUpdate(state, reuse, settings, sources, obstacles)) return reuse;
        state?.Forget();
        var minSlopeY = MathF.Cos(Math.Clamp(settings.MaxSlope, 0f, 89.9f) * Scenes.MathUtil.Deg2Rad);
        // Rebuilds come with every block dug out: keep the big scratch buffers between them.
        var tris = _trisScratch ??= new List<Vector3>();
        tris.Clear();
        for (var i = 0; i < sources.Count; i++) CollectFaces(sources[i], minSlopeY, tris);
        var corners = _corners.Note(tris.Count);
        if (tris.Capacity > 2 * corners) tris.Capacity = corners;
        if (tris.Count == 0) return null;

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in tris)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var cs = settings.CellSize;
        var originX = min.X - cs;
        var originZ = min.Z - cs;
        var width = (int)MathF.Ceiling((max.X - min.X) / cs) + 2;
        var depth = (int)MathF.Ceiling((max.Z - min.Z) / cs) + 2;
        if ((long)width * depth > MaxCells)
            throw new InvalidOperationException($"The walkable sources span {max.X - min.X:0.#} × {max.Z - min.Z:0.#} units, too large for cells of {cs}.");

        NavGrid grid;
        if (reuse is not null && reuse.Covers(originX, originZ, width, depth, settings))
        {
            grid = reuse;
            grid.ClearCells();
        }
        else grid = new NavGrid(originX, originZ, width, depth, settings);
        var heights = grid.Heights;
        Array.Fill(heights, float.NegativeInfinity);
        for (var i = 0; i < tris.Count; i += 3) Rasterise(grid, tris[i], tris[i + 1], tris[i + 2]);

        var cells = _cells.Note(width * depth);
        var open = Scratch(ref _openScratch, width * depth, cells);
        for (var i = 0; i < width * depth; i++) open[i] = !float.IsNegativeInfinity(heights[i]);
        var all = CellRect.All(grid);
        for (var i = 0; i < obstacles.Count; i++)
            if (obstacles[i].Contributes) Carve(grid, Footprint.Of(grid, obstacles[i]), open, all);
        state?.KeepCarved(open, width * depth);
        var dist = Scratch(ref _distScratch, width * depth, cells);
        Erode(grid, open, open, dist, all, all);
        Link(grid, open, all);
        LabelRegions(grid, open, cells);
        grid.Bounds = Bounds.FromMinMax(new Vector3(originX, min.Y, originZ), new Vector3(originX + width * cs, max.Y, originZ + depth * cs));
        state?.Record(grid, settings, sources, obstacles, open, tris.Count);
        return grid;
    }

    /// <summary>How far (in cells) a change of the carved cells reaches through the erosion: the clearance, rounded up, and one more for the cliff-edge test between neighbours.</summary>
    private static int ErosionReach(NavGrid grid) =>
        grid.Settings.AgentRadius <= 0 ? 0 : (int)MathF.Ceiling(grid.Settings.AgentRadius / grid.CellSize + 0.5f) + 1;

    /// <summary>
    /// Re-bakes in place only the cells that the obstacles switched on, off or moved since the
    /// last bake can change, when the walkable ground itself is as it was: a dug block toggles one
    /// obstacle, and the height field, the grid's extent and every cell further away stay the
    /// same. The result is the one a full bake gives, cell for cell. False when the change is not
    /// of that kind (or too wide to gain), for a full bake.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool TryUpdate(NavBakeState state, NavGrid grid, NavBuildSettings settings, List<NavSource> sources, List<NavObstacle> obstacles)
    {
        if (!state.GroundMatches(grid, settings, sources) || !state.FindChanged(grid, obstacles, out var changed)) return false;
        int w = grid.Width, d = grid.Depth, n = w * d;
        // Keep the scratch buffers sized to the recent bakes as a full bake does.
        var tris = _trisScratch ??= new List<Vector3>();
        tris.Clear();
        var corners = _corners.Note(state.Corners);
        if (tris.Capacity > 2 * corners) tris.Capacity = corners;
        var cells = _cells.Note(n);
        Resize(ref _openScratch, n, cells);
        var dist = Resize(ref _distScratch, n, cells);
        Resize(ref _stackScratch, n, cells);
        state.WindowBakes++;
        if (changed.IsEmpty) return true;

        // The carved cells under the changed footprints, from the height field and every obstacle over them.
        var carved = state.Carved;
        var heights = grid.Heights;
        for (var z = changed.Z0; z <= changed.Z1; z++)
            for (var x = changed.X0; x <= changed.X1; x++)
            {
                var i = z * w + x;
                carved[i] = !float.IsNegativeInfinity(heights[i]);
            }
        for (var k = 0; k < obstacles.Count; k++)
            if (state.Carves(k, changed)) Carve(grid, Footprint.Of(grid, obstacles[k]), carved, changed);

        // The erosion of every cell within its reach of them, from the carved cells within its reach of those.
        var reach = ErosionReach(grid);
        var eroded = changed.Grow(reach, w, d);
        var open = state.Open;
        var before = _openScratch!;
        eroded.CopyCells(open, before, w);
        Erode(grid, carved, open, dist, eroded.Grow(reach, w, d), eroded);
        if (!eroded.CellsDiffer(open, before, w)) return true;

        // Links reach one cell further, diagonals one more; the regions are labelled again as a whole.
        Link(grid, open, eroded.Grow(2, w, d));
        Array.Clear(grid.Regions);
        LabelRegions(grid, open, cells);
        return true;
    }

    /// <summary>A scratch array of at least <paramref name="length"/> entries, sized as <see cref="Scratch"/> does but not cleared.</summary>
    private static T[] Resize<T>(ref T[]? buffer, int length, int keep)
    {
        if (buffer is null || buffer.Length < length || buffer.Length > 2 * keep) buffer = new T[Math.Max(length, keep)];
        return buffer;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void CollectFaces(NavSource s, float minSlopeY, List<Vector3> tris)
    {
        var m = s.Transform.LocalToWorld;
        if (s.Shape == NavSourceShape.Box)
        {
            var h = s.Size * 0.5f;
            // Both caps: whichever faces up after the object's rotation is the walkable one.
            for (var sign = -1; sign <= 1; sign += 2)
            {
                Vector3 P(float x, float z) => Vector3.Transform(s.Center + new Vector3(x * h.X, sign * h.Y, z * h.Z), m);
                var a = P(-1, -1);
                var b = P(-1, 1);
                var c = P(1, 1);
                var d = P(1, -1);
                if (sign < 0) (b, d) = (d, b);
                AddIfWalkable(a, b, c, minSlopeY, tris);
                AddIfWalkable(a, c, d, minSlopeY, tris);
            }
            return;
        }
        var mesh = s.EffectiveMesh;
        if (mesh is null) return;
        var ps = mesh.Positions;
        if (_worldScratch is null || _worldScratch.Length < ps.Length) _worldScratch = new Vector3[ps.Length];
        var world = _worldScratch;
        for (var i = 0; i < ps.Length; i++) world[i] = Vector3.Transform(ps[i], m);
        // A mirroring transform flips the winding, and with it which side is up.
        var flip = m.GetDeterminant() < 0;
        // Indexed: a foreach over the read-only list would box its enumerator for every source of every bake.
        var submeshes = mesh.Submeshes;
        for (var k = 0; k < submeshes.Count; k++)
        {
            var sub = submeshes[k];
            for (var i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = world[sub[i]];
                var b = world[sub[i + 1]];
                var c = world[sub[i + 2]];
                if (flip) (b, c) = (c, b);
                AddIfWalkable(a, b, c, minSlopeY, tris);
            }
        }
    }

    private static void AddIfWalkable(Vector3 a, Vector3 b, Vector3 c, float minSlopeY, List<Vector3> tris)
    {
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        if (len < 1e-12f || n.Y / len < minSlopeY) return;
        tris.Add(a);
        tris.Add(b);
        tris.Add(c);
    }

    /// <summary>Writes the triangle's height into every cell whose centre it covers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Rasterise(NavGrid grid, Vector3 a, Vector3 b, Vector3 c)
    {
        var cs = grid.CellSize;
        var minX = MathF.Min(a.X, MathF.Min(b.X, c.X));
        var maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        var minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z));
        var maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        var x0 = Math.Max(0, (int)MathF.Ceiling((minX - grid.OriginX) / cs - 0.5f));
        var x1 = Math.Min(grid.Width - 1, (int)MathF.Floor((maxX - grid.OriginX) / cs - 0.5f));
        var z0 = Math.Max(0, (int)MathF.Ceiling((minZ - grid.OriginZ) / cs - 0.5f));
        var z1 = Math.Min(grid.Depth - 1, (int)MathF.Floor((maxZ - grid.OriginZ) / cs - 0.5f));
        var area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (MathF.Abs(area) < 1e-12f) return;
        var inv = 1f / area;
        // Centres on a shared edge belong to both triangles; the tolerance keeps them from falling through.
        const float eps = -1e-5f;
        var heights = grid.Heights;
        for (var z = z0; z <= z1; z++)
        {
            var pz = grid.OriginZ + (z + 0.5f) * cs;
            for (var x = x0; x <= x1; x++)
            {
                var px = grid.OriginX + (x + 0.5f) * cs;
                var w1 = ((px - a.X) * (c.Z - a.Z) - (c.X - a.X) * (pz - a.Z)) * inv;
                var w2 = ((b.X - a.X) * (pz - a.Z) - (px - a.X) * (b.Z - a.Z)) * inv;
                var w0 = 1f - w1 - w2;
                if (w0 < eps || w1 < eps || w2 < eps) continue;
                var y = w0 * a.Y + w1 * b.Y + w2 * c.Y;
                var i = z * grid.Width + x;
                if (y > heights[i]) heights[i] = y;
            }
        }
    }

    /// <summary>What carving one obstacle needs: its world box, the cells under it and its inverse transform.</summary>
    internal readonly struct Footprint
    {
        public readonly CellRect Cells;
        public readonly Vector3 Lo, Hi, BoxHalf, LocalCenter, WorldCenter;
        public readonly Matrix4x4 Inverse;
        public readonly float Radius, PadX, PadZ;
        public readonly NavObstacleShape Shape;

        private Footprint(CellRect cells, Vector3 lo, Vector3 hi, Vector3 boxHalf, Vector3 localCenter, Vector3 worldCenter, Matrix4x4 inverse, float radius, float padX, float padZ, NavObstacleShape shape)
        {
            Cells = cells;
            Lo = lo;
            Hi = hi;
            BoxHalf = boxHalf;
            LocalCenter = localCenter;
            WorldCenter = worldCenter;
            Inverse = inverse;
            Radius = radius;
            PadX = padX;
            PadZ = padZ;
            Shape = shape;
        }

        public static Footprint Of(NavGrid grid, NavObstacle o)
        {
            var cs = grid.CellSize;
            var half = cs * 0.5f;
            var m = o.Transform.LocalToWorld;
            var scale = new Vector3(
                new Vector3(m.M11, m.M12, m.M13).Length(),
                new Vector3(m.M21, m.M22, m.M23).Length(),
                new Vector3(m.M31, m.M32, m.M33).Length());
            var boxHalf = o.Shape == NavObstacleShape.Box ? o.Size * 0.5f : new Vector3(o.Radius, o.Height * 0.5f, o.Radius);
            var localCenter = o.Center;

            var lo = new Vector3(float.MaxValue);
            var hi = new Vector3(float.MinValue);
            for (var k = 0; k < 8; k++)
            {
                var corner = localCenter + new Vector3(
                    (k & 1) == 0 ? -boxHalf.X : boxHalf.X,
                    (k & 2) == 0 ? -boxHalf.Y : boxHalf.Y,
                    (k & 4) == 0 ? -boxHalf.Z : boxHalf.Z);
                var w = Vector3.Transform(corner, m);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }

            var cells = new CellRect(
                Math.Max(0, (int)MathF.Floor((lo.X - grid.OriginX) / cs)),
                Math.Max(0, (int)MathF.Floor((lo.Z - grid.OriginZ) / cs)),
                Math.Min(grid.Width - 1, (int)MathF.Floor((hi.X - grid.OriginX) / cs)),
                Math.Min(grid.Depth - 1, (int)MathF.Floor((hi.Z - grid.OriginZ) / cs)));
            Matrix4x4.Invert(m, out var inv);
            return new Footprint(cells, lo, hi, boxHalf, localCenter, Vector3.Transform(localCenter, m), inv,
                o.Radius * MathF.Max(scale.X, scale.Z) + half * 1.41421356f,
                scale.X > 1e-6f ? half / scale.X : 0f,
                scale.Z > 1e-6f ? half / scale.Z : 0f,
                o.Shape);
        }
    }

    /// <summary>
    /// Closes every cell within <paramref name="clip"/> whose square overlaps the obstacle and whose
    /// ground lies within the obstacle's height.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Carve(NavGrid grid, in Footprint f, bool[] open, CellRect clip)
    {
        var x0 = Math.Max(f.Cells.X0, clip.X0);
        var x1 = Math.Min(f.Cells.X1, clip.X1);
        var z0 = Math.Max(f.Cells.Z0, clip.Z0);
        var z1 = Math.Min(f.Cells.Z1, clip.Z1);
        if (x0 > x1 || z0 > z1) return;
        var cs = grid.CellSize;
        var lo = f.Lo;
        var hi = f.Hi;
        var heights = grid.Heights;
        var agentHeight = grid.Settings.AgentHeight;
        for (var z = z0; z <= z1; z++)
        {
            var pz = grid.OriginZ + (z + 0.5f) * cs;
            for (var x = x0; x <= x1; x++)
            {
                var i = z * grid.Width + x;
                if (!open[i]) continue;
                var h = heights[i];
                // Buried below the ground, or high enough to walk under.
                if (hi.Y < h - 0.05f || lo.Y > h + agentHeight) continue;
                var px = grid.OriginX + (x + 0.5f) * cs;
                bool inside;
                if (f.Shape == NavObstacleShape.Cylinder)
                {
                    var dx = px - f.WorldCenter.X;
                    var dz = pz - f.WorldCenter.Z;
                    inside = dx * dx + dz * dz <= f.Radius * f.Radius;
                }
                else
                {
                    var local = Vector3.Transform(new Vector3(px, Math.Clamp(h, lo.Y, hi.Y), pz), f.Inverse) - f.LocalCenter;
                    inside = MathF.Abs(local.X) < f.BoxHalf.X + f.PadX - 1e-4f && MathF.Abs(local.Z) < f.BoxHalf.Z + f.PadZ - 1e-4f;
                }
                if (inside) open[i] = false;
            }
        }
    }

    /// <summary>
    /// Closes open cells nearer than the agent radius to a closed cell, the grid's edge or a step
    /// too high to climb: a two-pass chamfer distance in cells, measured to cell edges. The
    /// distances are measured over <paramref name="over"/> from the cells of
    /// <paramref name="carved"/>, and the cells of <paramref name="into"/> (inside it) are set in
    /// <paramref name="open"/>: a cell's fate depends only on the cells within
    /// <see cref="ErosionReach"/> of it, so a window that far larger than the cells it sets gives
    /// them what the whole grid would. <paramref name="carved"/> and <paramref name="open"/> may be
    /// the same array when both windows are the whole grid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Erode(NavGrid grid, bool[] carved, bool[] open, float[] dist, CellRect over, CellRect into)
    {
        int w = grid.Width, d = grid.Depth;
        var radius = grid.Settings.AgentRadius;
        if (radius <= 0)
        {
            if (!ReferenceEquals(carved, open)) into.CopyCells(carved, open, w);
            return;
        }
        var heights = grid.Heights;
        var step = grid.Settings.StepHeight;
        int x0 = over.X0, x1 = over.X1, z0 = over.Z0, z1 = over.Z1;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = z * w + x;
                if (!carved[i])
                {
                    dist[i] = 0;
                    continue;
                }
                var edge = false;
                for (var dir = 0; dir < 4 && !edge; dir++)
                {
                    var nx = x + NavGrid.Dx[dir];
                    var nz = z + NavGrid.Dz[dir];
                    if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) edge = true;
                    else
                    {
                        var n = nz * w + nx;
                        edge = carved[n] && MathF.Abs(heights[n] - heights[i]) > step;
                    }
                }
                // A cliff edge lies half a cell away, like a closed neighbour's edge.
                dist[i] = edge ? 1f : float.MaxValue;
            }

        const float diag = 1.41421356f;
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var i = z * w + x;
                var v = dist[i];
                if (v == 0) continue;
                if (x > x0) v = MathF.Min(v, dist[i - 1] + 1);
                if (z > z0)
                {
                    v = MathF.Min(v, dist[i - w] + 1);
                    if (x > x0) v = MathF.Min(v, dist[i - w - 1] + diag);
                    if (x < x1) v = MathF.Min(v, dist[i - w + 1] + diag);
                }
                dist[i] = v;
            }
        for (var z = z1; z >= z0; z--)
            for (var x = x1; x >= x0; x--)
            {
                var i = z * w + x;
                var v = dist[i];
                if (v == 0) continue;
                if (x < x1) v = MathF.Min(v, dist[i + 1] + 1);
                if (z < z1)
                {
                    v = MathF.Min(v, dist[i + w] + 1);
                    if (x < x1) v = MathF.Min(v, dist[i + w + 1] + diag);
                    if (x > x0) v = MathF.Min(v, dist[i + w - 1] + diag);
                }
                dist[i] = v;
            }

        var limit = radius / grid.CellSize + 0.5f - 1e-4f;
        for (var z = into.Z0; z <= into.Z1; z++)
            for (var x = into.X0; x <= into.X1; x++)
            {
                var i = z * w + x;
                open[i] = carved[i] && dist[i] >= limit;
            }
    }

    /// <summary>Sets the links of the cells in <paramref name="cells"/> (none for a closed cell).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Link(NavGrid grid, bool[] open, CellRect cells)
    {
        int w = grid.Width, d = grid.Depth;
        var heights = grid.Heights;
        var links = grid.Links;
        var step = grid.Settings.StepHeight;
        for (var z = cells.Z0; z <= cells.Z1; z++)
            for (var x = cells.X0; x <= cells.X1; x++)
            {
                var i = z * w + x;
                byte mask = 0;
                if (open[i])
                    for (var dir = 0; dir < 4; dir++)
                    {
                        var nx = x + NavGrid.Dx[dir];
                        var nz = z + NavGrid.Dz[dir];
                        if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) continue;
                        var n = nz * w + nx;
                        if (open[n] && MathF.Abs(heights[n] - heights[i]) <= step) mask |= (byte)(1 << dir);
                    }
                links[i] = mask;
            }
        // A diagonal is open only if both L-shaped routes around it are (only the neighbours' straight links are read).
        for (var z = cells.Z0; z <= cells.Z1; z++)
            for (var x = cells.X0; x <= cells.X1; x++)
            {
                var i = z * w + x;
                var mask = links[i];
                if (mask == 0) continue;
                for (var dir = 4; dir < 8; dir++)
                {
                    var sx = NavGrid.Dx[dir];
                    var sz = NavGrid.Dz[dir];
                    var dirX = sx > 0 ? 0 : 2;
                    var dirZ = sz > 0 ? 1 : 3;
                    if ((mask & (1 << dirX)) == 0 || (mask & (1 << dirZ)) == 0) continue;
                    if ((links[i + sx] & (1 << dirZ)) == 0 || (links[i + sz * w] & (1 << dirX)) == 0) continue;
                    mask |= (byte)(1 << dir);
                }
                links[i] = mask;
            }
    }

    [ThreadStatic] private static int[]? _stackScratch;
    [ThreadStatic] private static int[]? _borderScratch;
    [ThreadStatic] private static List<int>? _borderStartScratch;

    /// <summary>
    /// Numbers the connected parts of the open cells in the order of their first cell, flood-filling
    /// each from that cell with a stack, and lists each part's border cells in the order the fill
    /// reaches them (nearest-point queries settle ties by that order). This runs for every dug block,
    /// so the fill reads the arrays without bounds checks: a link only ever points at a cell of the grid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LabelRegions(NavGrid grid, bool[] open, int keep)
    {
        int w = grid.Width, n = grid.Width * grid.Depth;
        // Every cell is pushed at most once, so a stack as long as the grid never overflows.
        var stack = Resize(ref _stackScratch, n, keep);
        // Borders are a small part of the cells: that list grows as it needs to.
        if (_borderScratch is null || _borderScratch.Length > 2 * keep) _borderScratch = new int[Math.Max(16, n / 4)];
        var borderCells = _borderScratch;
        var starts = _borderStartScratch ??= new List<int>();
        starts.Clear();
        // Region 0 (not walkable) has an empty border.
        starts.Add(0);
        starts.Add(0);
        ref var regions = ref MemoryMarshal.GetArrayDataReference(grid.Regions);
        ref var links = ref MemoryMarshal.GetArrayDataReference(grid.Links);
        ref var stacked = ref MemoryMarshal.GetArrayDataReference(stack);
        ref var border = ref MemoryMarshal.GetArrayDataReference(borderCells);
        var borderCount = 0;
        var next = 0;
        var walkable = 0;
        for (var start = 0; start < n; start++)
        {
            if (Unsafe.Add(ref regions, start) != 0 || !open[start]) continue;
            next++;
            Unsafe.Add(ref regions, start) = next;
            var top = 0;
            Unsafe.Add(ref stacked, top++) = start;
            while (top > 0)
            {
                var c = Unsafe.Add(ref stacked, --top);
                walkable++;
                int mask = Unsafe.Add(ref links, c);
                if ((mask & 0xF) != 0xF)
                {
                    if (borderCount == borderCells.Length)
                    {
                        Array.Resize(ref borderCells, 2 * borderCells.Length);
                        _borderScratch = borderCells;
                        border = ref MemoryMarshal.GetArrayDataReference(borderCells);
                    }
                    Unsafe.Add(ref border, borderCount++) = c;
                }
                // The straight neighbours in the links' order: +x, +z, -x, -z.
                if ((mask & 1) != 0 && Unsafe.Add(ref regions, c + 1) == 0)
                {
                    Unsafe.Add(ref regions, c + 1) = next;
                    Unsafe.Add(ref stacked, top++) = c + 1;
                }
                if ((mask & 2) != 0 && Unsafe.Add(ref regions, c + w) == 0)
                {
                    Unsafe.Add(ref regions, c + w) = next;
                    Unsafe.Add(ref stacked, top++) = c + w;
                }
                if ((mask & 4) != 0 && Unsafe.Add(ref regions, c - 1) == 0)
                {
                    Unsafe.Add(ref regions, c - 1) = next;
                    Unsafe.Add(ref stacked, top++) = c - 1;
                }
                if ((mask & 8) != 0 && Unsafe.Add(ref regions, c - w) == 0)
                {
                    Unsafe.Add(ref regions, c - w) = next;
                    Unsafe.Add(ref stacked, top++) = c - w;
                }
            }
            starts.Add(borderCount);
        }
        grid.WalkableCount = walkable;
        grid.SetRegions(next, borderCells.AsSpan(0, borderCount), starts);
    }
}
