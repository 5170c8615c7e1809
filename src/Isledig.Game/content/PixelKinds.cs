using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Game.Pixels;

namespace Isledig.Game.Content;

/// <summary>
/// The six pixel kinds: their colours, how hard they are to dig, what they drop and how fast
/// they grow back. Tuned so that the first island's sand and rock dig in a few swings with the
/// starting shovel, and each later kind asks for the next tool.
/// </summary>
public static class PixelKinds
{
    /// <summary>A kind: its colour, its shape mark (so it reads without the colour) and how it digs.</summary>
    public sealed record Kind(PixelType Type, string Hex, FaceMark Mark, int Weight, int Hits, int Drop, float Regrow)
    {
        public Color Color => Color.FromHex(Hex);
    }

    public static readonly Kind[] All =
    [
        new(PixelType.SandPixel, "#f5b041", PixelMarks.Dot, Weight: 1, Hits: 2, Drop: 1, Regrow: 4f),
        new(PixelType.RockPixel, "#9aa4b1", PixelMarks.Square, Weight: 1, Hits: 3, Drop: 1, Regrow: 5f),
        new(PixelType.PurplePixel, "#a46bf0", PixelMarks.Triangle, Weight: 2, Hits: 3, Drop: 2, Regrow: 6f),
        new(PixelType.RedPixel, "#ef5a4c", PixelMarks.Diamond, Weight: 3, Hits: 4, Drop: 2, Regrow: 7f),
        new(PixelType.CyanPixel, "#3fd6dc", PixelMarks.Plus, Weight: 4, Hits: 4, Drop: 3, Regrow: 8f),
        new(PixelType.BluePixel, "#3d6df2", PixelMarks.Bars, Weight: 6, Hits: 5, Drop: 3, Regrow: 10f),
    ];

    /// <summary>Side of one loose (carried) pixel cube.</summary>
    public const float LoosePixelSize = 0.26f;

    public static Kind Of(PixelType type) => All.First(k => k.Type == type);

    public static Color ColorOf(PixelType type) => type == PixelType.None ? Color.White : Of(type).Color;

    /// <summary>The counters' icon of a kind: a cube with the kind's mark.</summary>
    public static string IconOf(PixelType type) => type == PixelType.None ? "pixel" : PixelMarks.IconName(Of(type).Mark);

    private static readonly Lazy<DropPixelContainer> _drops = new(CreateDrops);
    private static readonly Lazy<IdentificatorContainer> _identificators = new(CreateIdentificators);

    /// <summary>The drop data of every kind (one shared asset).</summary>
    public static DropPixelContainer Drops => _drops.Value;

    /// <summary>Icon, tint and regrowth time of every kind (one shared asset).</summary>
    public static IdentificatorContainer Identificators => _identificators.Value;

    private static DropPixelContainer CreateDrops() => new()
    {
        _dropPixels = All.Select(k => new PixelDropData
        {
            _typeOfPixel = k.Type,
            _attackCount = k.Hits,
            _dropCount = k.Drop,
            _weight = k.Weight,
            _pixelTemplate = LoosePixel(k),
            _diggingMaterial = new Material($"digging-{k.Type}", Color.Lerp(k.Color, Color.Black, 0.35f)),
        }).ToArray(),
    };

    private static IdentificatorContainer CreateIdentificators() => new()
    {
        Identificators = All.Select(k => new PixelIdentificator
        {
            _pixelType = k.Type,
            _pixelSprite = new PixelSprite(PixelMarks.IconName(k.Mark), k.Color),
            _timeToEnable = k.Regrow,
        }).ToArray(),
    };

    private static GameObject LoosePixel(Kind k)
    {
        var go = new GameObject($"Pixel-{k.Type}");
        var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(LoosePixelSize), k.Color, Color.Lerp(k.Color, Color.White, 0.15f), sideShade: 0.9f).Build($"loose-{k.Type}");
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = SharedMaterials.Vertex;
        });
        // The stack's batch draws the cube with its kind's mark on every face it shows.
        go.AddComponent<CubeFaceMark>(m => m.Mark = k.Mark);
        return go;
    }
}
