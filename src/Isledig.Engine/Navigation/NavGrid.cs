using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Navigation;

/// <summary>
/// A baked walkable surface: a height field of square cells over the x/z plane. A cell is
/// walkable when it belongs to a region; regions are the connected parts of the surface, so two
/// points are mutually reachable exactly when their cells share a region. Agents move between
/// neighbouring cells along links; a diagonal link needs both orthogonal routes to be open, so
/// paths never cut past a blocked corner.
/// </summary>
public sealed class NavGrid
{
    // Direction order: the four orthogonal neighbours, then the diagonals.
    internal static readonly int[] Dx = [1, 0, -1, 0, 1, -1, -1, 1];
    internal static readonly int[] Dz = [0, 1, 0, -1, 1, 1, -1, -1];

    internal readonly float[] Heights;
    internal readonly int[] Regions;
    internal readonly byte[] Links;
    // Every region's border cells one after another; region r's run from _borderStarts[r] to _borderStarts[r + 1].
    private int[] _borderCells = [];
    private int[] _borderStarts = [0, 0];

    internal NavGrid(float originX, float originZ, int width, int depth, NavBuildSettings settings)
    {
        OriginX = originX;
        OriginZ = originZ;
        Width = width;
        Depth = depth;
        Settings = settings;
        CellSize = settings.CellSize;
        Heights = new float[width * depth];
        Regions = new int[width * depth];
        Links = new byte[width * depth];
    }

    /// <summary>World x of the grid's low edge.</summary>
    public float OriginX { get; }
    /// <summary>World z of the grid's low edge.</summary>
    public float OriginZ { get; }
    public float CellSize { get; }
    /// <summary>Cells along x.</summary>
    public int Width { get; }
    /// <summary>Cells along z.</summary>
    public int Depth { get; }
    public NavBuildSettings Settings { get; }
    public int RegionCount { get; private set; }
    public int WalkableCount { get; internal set; }

    /// <summary>World-space box of the grid; its height spans the walkable cells.</summary>
    public Bounds Bounds { get; internal set; }

    public bool IsWalkable(int x, int z) => InGrid(x, z) && Regions[z * Width + x] != 0;

    /// <summary>Connected part of the surface the cell belongs to; 0 for cells that are not walkable.</summary>
    public int GetRegion(int x, int z) => InGrid(x, z) ? Regions[z * Width + x] : 0;

    public float GetHeight(int x, int z) => Heights[z * Width + x];

    /// <summary>Centre of a cell on the surface.</summary>
    public Vector3 CellCenter(int x, int z) =>
        new(OriginX + (x + 0.5f) * CellSize, Heights[z * Width + x], OriginZ + (z + 0.5f) * CellSize);

    /// <summary>The cell under a world point; false when the point lies outside the grid.</summary>
    public bool TryGetCell(Vector3 point, out int x, out int z)
    {
        x = (int)MathF.Floor((point.X - OriginX) / CellSize);
        z = (int)MathF.Floor((point.Z - OriginZ) / CellSize);
        return InGrid(x, z);
    }

    public bool InGrid(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    internal GridSearch Search => GridSearch.For(this);

    internal ReadOnlySpan<int> RegionBorder(int region) =>
        _borderCells.AsSpan(_borderStarts[region], _borderStarts[region + 1] - _borderStarts[region]);

    /// <summary>True when a bake over these cells with these settings can be written into this grid.</summary>
    internal bool Covers(float originX, float originZ, int width, int depth, NavBuildSettings settings) =>
        originX == OriginX && originZ == OriginZ && width == Width && depth == Depth && settings == Settings;

    /// <summary>Forgets the links and regions of the last bake, before the grid is baked again in place.</summary>
    internal void ClearCells()
    {
        Array.Clear(Regions);
        Array.Clear(Links);
        RegionCount = 0;
        WalkableCount = 0;
    }

    internal bool HasLink(int cell, int dir) => (Links[cell] & (1 << dir)) != 0;

    /// <summary>Grid coordinates (in cells) of a world point.</summary>
    internal Vector2 ToGrid(Vector3 p) => new((p.X - OriginX) / CellSize, (p.Z - OriginZ) / CellSize);

    internal Vector3 ToWorld(Vector2 g, float y) => new(OriginX + g.X * CellSize, y, OriginZ + g.Y * CellSize);

    internal int CellOf(Vector2 g)
    {
        var x = (int)MathF.Floor(g.X);
        var z = (int)MathF.Floor(g.Y);
        return InGrid(x, z) ? z * Width + x : -1;
    }

    /// <summary>
    /// The walkable cell under <paramref name="p"/> whose surface is within
    /// <paramref name="verticalTolerance"/> of the point's height, or −1.
    /// </summary>
    internal int WalkableCellAt(Vector3 p, float verticalTolerance)
    {
        if (!TryGetCell(p, out var x, out var z)) return -1;
        var c = z * Width + x;
        return Regions[c] != 0 && MathF.Abs(Heights[c] - p.Y) <= verticalTolerance ? c : -1;
    }

    /// <summary>
    /// The nearest point of the walkable surface to <paramref name="p"/> within
    /// <paramref name="maxDistance"/> (straight-line distance); <paramref name="region"/> limits the
    /// search to one region when not 0.
    /// </summary>
    internal bool TryNearest(Vector3 p, float maxDistance, int region, out Vector3 hit, out int cell)
    {
        var bestHit = default(Vector3);
        var bestCell = -1;
        var g = ToGrid(p);
        var cx = (int)MathF.Floor(g.X);
        var cz = (int)MathF.Floor(g.Y);
        var maxRing = (int)MathF.Ceiling(maxDistance / CellSize) + 1;
        var best = maxDistance * maxDistance;
        var found = false;
        for (var ring = 0; ring <= maxRing; ring++)
        {
            // Every cell of this ring is at least (ring − 1) cells away horizontally.
            var ringMin = (ring - 1) * CellSize;
            if (ring > 1 && ringMin * ringMin > best) break;
            var z0 = cz - ring;
            var z1 = cz + ring;
            for (var z = Math.Max(z0, 0); z <= Math.Min(z1, Depth - 1); z++)
            {
                if (z == z0 || z == z1)
                {
                    for (var x = Math.Max(cx - ring, 0); x <= Math.Min(cx + ring, Width - 1); x++)
                        Consider(x, z);
                }
                else
                {
                    Consider(cx - ring, z);
                    Consider(cx + ring, z);
                }
            }
        }
        hit = bestHit;
        cell = bestCell;
        if (found) hit.Y = SampleHeight(ToGrid(hit), cell);
        return found;

        void Consider(int x, int z)
        {
            if ((uint)x >= (uint)Width) return;
            var c = z * Width + x;
            var r = Regions[c];
            if (r == 0 || (region != 0 && r != region)) return;
            var w = ToWorld(ClosestInCell(x, z, g), Heights[c]);
            var d = Vector3.DistanceSquared(w, p);
            if (d > best) return;
            best = d;
            bestHit = w;
            bestCell = c;
            found = true;
        }
    }

    /// <summary>The point of a cell (pulled slightly inside it) nearest to the grid point <paramref name="g"/>.</summary>
    internal static Vector2 ClosestInCell(int x, int z, Vector2 g)
    {
        const float inset = 1e-3f;
        return new Vector2(Math.Clamp(g.X, x + inset, x + 1 - inset), Math.Clamp(g.Y, z + inset, z + 1 - inset));
    }

    /// <summary>
    /// The cell of <paramref name="region"/> nearest to a world point by horizontal distance, and
    /// the point of that cell nearest to it. Only border cells can be nearest to an outside point,
    /// so only those are scanned.
    /// </summary>
    internal int NearestInRegion(int region, Vector3 p, out Vector2 point)
    {
        var g = ToGrid(p);
        var best = float.MaxValue;
        var bestCell = -1;
        point = default;
        foreach (var c in RegionBorder(region))
        {
            var x = c % Width;
            var z = c / Width;
            var q = ClosestInCell(x, z, g);
            var d = Vector2.DistanceSquared(q, g);
            if (d >= best) continue;
            best = d;
            bestCell = c;
            point = q;
        }
        return bestCell;
    }

    /// <summary>
    /// Surface height at a grid point inside <paramref name="cell"/>, interpolated towards the
    /// linked neighbours so that gentle slopes do not show as steps.
    /// </summary>
    internal float SampleHeight(Vector2 g, int cell)
    {
        var h00 = Heights[cell];
        var x = cell % Width;
        var z = cell / Width;
        var fx = g.X - (x + 0.5f);
        var fz = g.Y - (z + 0.5f);
        var dirX = fx >= 0 ? 0 : 2;
        var dirZ = fz >= 0 ? 1 : 3;
        var sx = fx >= 0 ? 1 : -1;
        var sz = fz >= 0 ? 1 : -1;
        var h10 = HasLink(cell, dirX) ? Heights[cell + sx] : h00;
        var h01 = HasLink(cell, dirZ) ? Heights[cell + sz * Width] : h00;
        var diag = DiagonalDir(sx, sz);
        var h11 = HasLink(cell, diag) ? Heights[cell + sx + sz * Width] : h10 + h01 - h00;
        var ax = MathF.Min(MathF.Abs(fx), 1f);
        var az = MathF.Min(MathF.Abs(fz), 1f);
        return MathUtil.Lerp(MathUtil.Lerp(h00, h10, ax), MathUtil.Lerp(h01, h11, ax), az);
    }

    internal static int DiagonalDir(int sx, int sz) => (sx, sz) switch
    {
        (1, 1) => 4,
        (-1, 1) => 5,
        (-1, -1) => 6,
        _ => 7,
    };

    /// <summary>
    /// Walks the segment <paramref name="from"/>→<paramref name="to"/> (grid coordinates, the start
    /// inside a walkable cell) through the cells it crosses. Returns true when the whole segment
    /// stays on the surface; otherwise <paramref name="t"/> is the fraction at which it leaves and
    /// <paramref name="blockedX"/>/<paramref name="blockedZ"/> tell which cell boundary stopped it.
    /// </summary>
    internal bool Trace(Vector2 from, Vector2 to, out float t, out bool blockedX, out bool blockedZ)
    {
        t = 1f;
        blockedX = blockedZ = false;
        var cx = (int)MathF.Floor(from.X);
        var cz = (int)MathF.Floor(from.Y);
        var dx = to.X - from.X;
        var dz = to.Y - from.Y;
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tDeltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var tMaxX = stepX > 0 ? (cx + 1 - from.X) / dx : stepX < 0 ? (from.X - cx) / -dx : float.PositiveInfinity;
        var tMaxZ = stepZ > 0 ? (cz + 1 - from.Y) / dz : stepZ < 0 ? (from.Y - cz) / -dz : float.PositiveInfinity;
        var dirX = stepX > 0 ? 0 : 2;
        var dirZ = stepZ > 0 ? 1 : 3;
        var cell = cz * Width + cx;
        var guard = Width + Depth + 4;
        while (guard-- > 0)
        {
            var next = MathF.Min(tMaxX, tMaxZ);
            if (next > 1f) return true;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a corner: only a diagonal link (both sides open) lets it pass.
                if (!HasLink(cell, DiagonalDir(stepX, stepZ)))
                {
                    // Name the side that really blocks, so a caller can slide along the other one;
                    // against a lone blocked corner the smaller component gives way.
                    t = next;
                    var xOpen = HasLink(cell, dirX);
                    var zOpen = HasLink(cell, dirZ);
                    if (xOpen && zOpen)
                    {
                        if (MathF.Abs(dx) >= MathF.Abs(dz)) blockedZ = true;
                        else blockedX = true;
                    }
                    else
                    {
                        blockedX = !xOpen;
                        blockedZ = !zOpen;
                    }
                    return false;
                }
                cell += stepX + stepZ * Width;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                if (!HasLink(cell, dirX))
                {
                    t = tMaxX;
                    blockedX = true;
                    return false;
                }
                cell += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (!HasLink(cell, dirZ))
                {
                    t = tMaxZ;
                    blockedZ = true;
                    return false;
                }
                cell += stepZ * Width;
                tMaxZ += tDeltaZ;
            }
        }
        return true;
    }

    internal void SetRegions(int count, ReadOnlySpan<int> borderCells, List<int> borderStarts)
    {
        RegionCount = count;
        // Grown with room to spare: a dug block or one growing back moves the border by a few cells,
        // and an array of just the new length would be made again at nearly every such bake.
        if (_borderCells.Length < borderCells.Length) _borderCells = new int[borderCells.Length + borderCells.Length / 4 + 16];
        borderCells.CopyTo(_borderCells);
        if (_borderStarts.Length < borderStarts.Count) _borderStarts = new int[borderStarts.Count + borderStarts.Count / 4 + 4];
        borderStarts.CopyTo(_borderStarts);
    }
}
