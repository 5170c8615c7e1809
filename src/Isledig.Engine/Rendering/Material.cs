using System.Numerics;

namespace Isledig.Engine.Rendering;

/// <summary>How a surface is drawn: a colour (multiplied with vertex colours), an optional
/// texture offset for scrolling materials, and whether light affects it.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }
    public Color Color { get; set; }
    public Vector2 TextureOffset { get; set; }
    /// <summary>Drawn without light (glows, sky, UI in the world).</summary>
    public bool Unlit { get; set; }
    /// <summary>Stripes drawn along the texture offset, for belts and scrolling surfaces (0 for none).</summary>
    public float StripeFrequency { get; set; }
    /// <summary>
    /// A see-through material (alpha below 1) that shows only the nearest surface of its mesh, as a
    /// tinted solid would, instead of every face behind it (for previews of solid things).
    /// </summary>
    public bool NearestSurfaceOnly { get; set; }
    /// <summary>Colours per cell of the mesh's local x–z grid that its faces take (times the vertex colour); none for plain faces.</summary>
    public CellColors? Cells { get; set; }
    /// <summary>With <see cref="Cells"/>: the cells' level this material's faces are built over (see <see cref="Geometry.CellTops"/>); 0 for faces over cells of any level.</summary>
    public byte CellLevel { get; set; }

    public Material Clone() => new(Name, Color) { TextureOffset = TextureOffset, Unlit = Unlit, StripeFrequency = StripeFrequency, NearestSurfaceOnly = NearestSurfaceOnly, Cells = Cells, CellLevel = CellLevel };

    public override string ToString() => $"Material({Name})";
}
