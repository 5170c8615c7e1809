using Isledig.Engine.Rendering;
using Raylib_cs;
using Color = Isledig.Engine.Rendering.Color;

namespace Isledig.Desktop.Rendering;

/// <summary>
/// GPU copies of cell grids: a texel per cell, its colour, read unfiltered and clamped at the
/// edges by the cells programs. Sent again when a grid changes.
/// </summary>
internal sealed class CellTextures : IDisposable
{
    private readonly Dictionary<CellColors, (int Version, Texture2D Texture)> _textures = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(CellColors cells)
    {
        if (_textures.TryGetValue(cells, out var known) && known.Version == cells.Version) return known.Texture;
        if (known.Texture.Id != 0) Raylib.UnloadTexture(known.Texture);
        var image = Raylib.GenImageColor(cells.Width, cells.Depth, new Raylib_cs.Color(0, 0, 0, 0));
        for (var z = 0; z < cells.Depth; z++)
            for (var x = 0; x < cells.Width; x++)
            {
                var i = x + z * cells.Width;
                var c = cells.Colors[i];
                Raylib.ImageDrawPixel(ref image, x, z, new Raylib_cs.Color(c.R8, c.G8, c.B8, (byte)255));
            }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        // A face's far edge reads exactly 1: clamped, that is the last cell, not the first.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures[cells] = (cells.Version, texture);
        return texture;
    }

    private readonly Dictionary<(CellColors Cells, byte Level), (int Version, Color? Color)> _oneColor = new();

    /// <summary>
    /// The colour of every cell of <paramref name="level"/> (of every level, for 0) when they all
    /// have the same (a shade of water, say): the faces over them are then drawn in that colour,
    /// with no texture to read.
    /// </summary>
    public Color? OneColor(CellColors cells, byte level)
    {
        if (_oneColor.TryGetValue((cells, level), out var known) && known.Version == cells.Version) return known.Color;
        Color? color = null;
        var levels = cells.Levels;
        var colors = cells.Colors;
        for (var i = 0; i < levels.Length; i++)
        {
            if (level == 0 ? levels[i] == 0 : levels[i] != level) continue;
            if (color is null) color = colors[i];
            else if (colors[i].R8 != color.Value.R8 || colors[i].G8 != color.Value.G8 || colors[i].B8 != color.Value.B8)
            {
                color = null;
                break;
            }
        }
        // The texture is read as opaque: only the colour counts.
        if (color is { } one) color = one with { A = 1 };
        _oneColor[(cells, level)] = (cells.Version, color);
        return color;
    }

    public void Dispose()
    {
        foreach (var (_, t) in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
