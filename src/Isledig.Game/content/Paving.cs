using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;

namespace Isledig.Game.Content;

/// <summary>
/// Tiled paving under a built block: a checkerboard of slightly raised tiles over a low slab whose
/// top, showing in the narrow joints, has the tiles' edge colour. Drawn as the slab and one quad per
/// tile: a box per tile would send five times the triangles for joints a pixel wide.
/// </summary>
internal static class Paving
{
    private const float TileHeight = 0.05f;
    private const float Joint = 0.02f;
    /// <summary>How much darker a tile's edge (and so the joints) is than its top.</summary>
    private const float EdgeShade = 0.9f;
    /// <summary>The second colour of the checkerboard, against the first.</summary>
    private const float AlternateShade = 0.94f;

    /// <summary>
    /// Tiles of one unit, their centres at (<paramref name="offset"/>.X + x, <paramref name="offset"/>.Y + z)
    /// for x from <paramref name="x0"/> to <paramref name="x1"/> and z from <paramref name="z0"/> to
    /// <paramref name="z1"/>, inclusive.
    /// </summary>
    public static MeshBuilder Tiles(this MeshBuilder mb, int x0, int x1, int z0, int z1, Vector2 offset, Color color)
    {
        const float half = (1f - Joint) * 0.5f;
        var min = new Vector2(x0 + offset.X - half, z0 + offset.Y - half);
        var max = new Vector2(x1 + offset.X + half, z1 + offset.Y + half);
        var centre = (min + max) * 0.5f;
        var size = max - min;
        // The slab's top stays a hair under the tiles' so that the two never fight over a pixel.
        const float slabHeight = TileHeight * 0.96f;
        var edge = color.Scale(EdgeShade * (1f + AlternateShade) * 0.5f);
        mb.Box(new Vector3(centre.X, slabHeight * 0.5f, centre.Y), new Vector3(size.X, slabHeight, size.Y), color.Scale(EdgeShade), edge);
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                var c = (x + z) % 2 == 0 ? color : color.Scale(AlternateShade);
                var cx = x + offset.X;
                var cz = z + offset.Y;
                mb.Quad(new Vector3(cx - half, TileHeight, cz - half), new Vector3(cx - half, TileHeight, cz + half),
                    new Vector3(cx + half, TileHeight, cz + half), new Vector3(cx + half, TileHeight, cz - half), c);
            }
        return mb;
    }
}
