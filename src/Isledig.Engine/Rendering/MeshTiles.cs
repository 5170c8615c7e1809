using System.Numerics;
using System.Runtime.InteropServices;

namespace Isledig.Engine.Rendering;

/// <summary>
/// Orders the triangles of a wide mesh (an island's ground, its shallows) by the square of the
/// ground plane their centre falls in, so that a renderer can keep each square as a part of its
/// own and leave out the parts the view does not reach. Under software GL every triangle sent
/// costs the frame's own thread, whether or not it lands on screen.
/// </summary>
public static class MeshTiles
{
    /// <summary>Side of a square, in local units.</summary>
    public const float TileSize = 10f;

    /// <summary>Meshes reaching less than this across on the ground plane stay whole.</summary>
    public const float MinExtent = 2 * TileSize;

    /// <summary>Whether a mesh of these bounds is worth cutting into squares.</summary>
    public static bool IsWide(in Bounds bounds) => MathF.Max(bounds.Size.X, bounds.Size.Z) >= MinExtent;

    /// <summary>
    /// Fills <paramref name="order"/> with the triangles of <paramref name="indices"/> (triangle t
    /// is indices 3t..3t+2), those of one square together and each square's in their first order,
    /// and <paramref name="starts"/> with where in <paramref name="order"/> each square's run begins.
    /// </summary>
    public static void Order(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices, float tileSize, List<int> order, List<int> starts)
    {
        starts.Clear();
        var triangles = indices.Length / 3;
        CollectionsMarshal.SetCount(order, triangles);
        if (triangles == 0) return;
        var ids = CollectionsMarshal.AsSpan(order);
        // Kept between calls, so that a wide mesh uploaded again and again makes no garbage.
        if (_keys is null || _keys.Length < triangles) _keys = new long[Math.Max(triangles, 2 * (_keys?.Length ?? 0))];
        var keys = _keys.AsSpan(0, triangles);
        for (var t = 0; t < triangles; t++)
        {
            var centre = (positions[indices[3 * t]] + positions[indices[3 * t + 1]] + positions[indices[3 * t + 2]]) / 3f;
            var x = (long)MathF.Floor(centre.X / tileSize);
            var z = (long)MathF.Floor(centre.Z / tileSize);
            keys[t] = ((x + (1L << 20)) << 21) | (z + (1L << 20));
            ids[t] = t;
        }
        keys.Sort(ids);
        // Equal keys may come out of the sort in any order: put each square's run back in triangle order.
        var runStart = 0;
        for (var i = 1; i <= triangles; i++)
        {
            if (i < triangles && keys[i] == keys[runStart]) continue;
            ids[runStart..i].Sort();
            starts.Add(runStart);
            runStart = i;
        }
    }

    [ThreadStatic]
    private static long[]? _keys;
}
