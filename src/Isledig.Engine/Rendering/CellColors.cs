namespace Isledig.Engine.Rendering;

/// <summary>
/// One colour per unit cell of a mesh's local x–z grid, for a material whose faces take their
/// colour from the cell under each point (see <see cref="Material.Cells"/>): a checkerboard
/// ground is then a few large rectangles rather than two triangles a cell. Each cell also carries
/// a level, and the faces of a material lie over the cells of its <see cref="Material.CellLevel"/>
/// only, or of any level when that is 0 (<see cref="Geometry.CellTops"/> builds them so): the
/// renderer draws a face whole.
/// </summary>
public sealed class CellColors
{
    public CellColors(int width, int depth, float minX, float minZ)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A cell grid needs at least one cell.");
        Width = width;
        Depth = depth;
        MinX = minX;
        MinZ = minZ;
        Colors = new Color[width * depth];
        Levels = new byte[width * depth];
    }

    public int Width { get; }
    public int Depth { get; }
    /// <summary>Local x and z of the corner of cell (0, 0).</summary>
    public float MinX { get; }
    public float MinZ { get; }
    /// <summary>Row by row along x: cell (x, z) at x + z × <see cref="Width"/>.</summary>
    public Color[] Colors { get; }
    /// <summary>Which level (1 to 255) each cell belongs to; 0 for none.</summary>
    public byte[] Levels { get; }
    /// <summary>Raised by <see cref="MarkChanged"/>: the renderer sends the cells again.</summary>
    public int Version { get; private set; }

    public void Set(int x, int z, Color color, byte level)
    {
        Colors[x + z * Width] = color;
        Levels[x + z * Width] = level;
    }

    public void MarkChanged() => Version++;
}
