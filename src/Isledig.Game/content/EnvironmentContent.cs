using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Environments;
using Isledig.Game.Environments.Data;
using Isledig.Game.Pixels;

namespace Isledig.Game.Content;

/// <summary>
/// Shared pieces of the delivery points: the tetromino shapes each pixel kind makes, the level
/// chains of factories, and the world-space counters above every delivery point.
/// </summary>
public static class EnvironmentContent
{
    /// <summary>
    /// Which shape a conveyor of each consumed kind makes, and the cells of each shape (x, z).
    /// Each island's kinds must make shapes that can fill its mine wall: with only the square and
    /// the step, any step placed leaves cells no block can ever fill, so the first island (sand and
    /// rock) makes the square and the L, and the step comes with the second island's purple.
    /// </summary>
    private static readonly (TetrominoType Shape, PixelType Kind, (int X, int Z)[] Cells)[] Shapes =
    [
        (TetrominoType.Squad, PixelType.SandPixel, [(0, 0), (1, 0), (0, 1), (1, 1)]),
        (TetrominoType.G, PixelType.RockPixel, [(0, 0), (0, 1), (0, 2), (1, 0)]),
        (TetrominoType.Step, PixelType.PurplePixel, [(0, 0), (1, 0), (1, 1), (2, 1)]),
        (TetrominoType.ThreeG, PixelType.RedPixel, [(0, 0), (1, 0), (2, 0), (2, 1)]),
        (TetrominoType.S, PixelType.CyanPixel, [(1, 0), (2, 0), (0, 1), (1, 1)]),
        (TetrominoType.T, PixelType.BluePixel, [(0, 0), (1, 0), (2, 0), (1, 1)]),
    ];

    /// <summary>Pixels of its kind a conveyor takes for one tetromino.</summary>
    public const int PixelsPerTetromino = 4;

    private static readonly Dictionary<PixelType, TetrominoIdentificator> Tetrominoes = new();

    /// <summary>The shape made from <paramref name="kind"/> (one shared asset per kind).</summary>
    public static TetrominoIdentificator TetrominoFor(PixelType kind)
    {
        lock (Tetrominoes)
        {
            if (Tetrominoes.TryGetValue(kind, out var t)) return t;
            var shape = Shapes.First(s => s.Kind == kind);
            t = new TetrominoIdentificator
            {
                _tetroType = shape.Shape,
                _needPixelType = kind,
                _needPixelCount = PixelsPerTetromino,
                _tetroTemplate = TetrominoTemplate(shape.Shape, kind, shape.Cells),
                _blockTemplate = MineContent.BlockTemplate(shape.Shape, kind, shape.Cells),
            };
            Tetrominoes[kind] = t;
            return t;
        }
    }

    /// <summary>A tetromino lying flat, one unit high, centred on its origin.</summary>
    private static GameObject TetrominoTemplate(TetrominoType shape, PixelType kind, (int X, int Z)[] cells)
    {
        var color = PixelKinds.ColorOf(kind);
        var top = Color.Lerp(color, Color.White, 0.2f);
        var cx = cells.Average(c => c.X);
        var cz = cells.Average(c => c.Z);
        var mb = new MeshBuilder();
        foreach (var (x, z) in cells)
            mb.Box(new Vector3(x - (float)cx, 0, z - (float)cz), new Vector3(0.94f), color, top, sideShade: 0.88f);
        var go = new GameObject($"Tetromino-{shape}");
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mb.Build($"tetromino-{shape}-{kind}");
            r.Material = SharedMaterials.Vertex;
        });
        return go;
    }

    public static EnvironmentLimitData Limit(PixelType kind, int count) => new()
    {
        _identificator = PixelKinds.Identificators.Find(kind) ?? throw new InvalidOperationException($"No identificator for {kind}."),
        _maxLimit = count,
    };

    /// <summary>A factory's level chain from its authored levels, first level first.</summary>
    public static EnvironmentParametersData Chain(FactoryLevel[] levels)
    {
        EnvironmentParametersData? next = null;
        for (var i = levels.Length - 1; i >= 0; i--)
        {
            var l = levels[i];
            next = new EnvironmentParametersData
            {
                _environmentLevel = l.Level,
                _updateData = l.Upgrade.Select(u => Limit(u.Kind, u.Count)).ToArray(),
                _consumingMainData = Limit(l.Consumes, l.Capacity),
                _nextLevelData = next,
            };
        }
        return next ?? throw new ArgumentException("A factory needs at least one level.", nameof(levels));
    }

    /// <summary>Screen pixels per canvas unit of a counter at 1280×720: a one-row counter is 150 pixels wide.</summary>
    public const float CounterPixelsPerUnit = 0.6f;

    /// <summary>Canvas units of one counter row.</summary>
    private static readonly Vector2 RowSize = new(230, 64);

    /// <summary>
    /// A world-space counter facing the camera: a rounded panel with one row per record (icon and
    /// "received/needed"), and for upgrade points a level strip on top.
    /// </summary>
    public static T Counter<T>(Transform parent, string name, Vector3 localPosition, int rows, Color accent) where T : EnvironmentVisualizeService, new()
    {
        var isList = typeof(T) == typeof(EnvironmentListVisualizeService);
        var levelHeight = isList ? 46f : 0f;
        var size = new Vector2(RowSize.X + 20, RowSize.Y * rows + 16 + levelHeight);
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.Size = size;
            c.Pivot = new Vector2(0.5f, 0);
            c.WorldUnitsPerUnit = 0.0085f;
            c.FaceCamera = true;
            c.MaxDistance = 60;
        });
        go.AddComponent<WorldLabel>(l => { l.PixelsPerUnit = CounterPixelsPerUnit; l.Priority = 1; });
        var panel = new GameObject("Panel", go.Transform);
        panel.AddComponent<RectTransform>(r => r.Stretch(0));
        panel.AddComponent<UiImage>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 22;
            i.Color = new Color(1, 1, 1, 0.92f);
            i.OutlineThickness = 4;
            i.OutlineColor = accent;
            i.Backdrop = true;
        });
        UiLabel? level = null;
        if (isList)
        {
            var strip = new GameObject("Level", go.Transform);
            strip.AddComponent<RectTransform>(r => { r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1); r.SizeDelta = new Vector2(-12, levelHeight - 6); r.AnchoredPosition = new Vector2(0, -6); });
            strip.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 18; i.Color = accent; i.Backdrop = true; });
            var text = new GameObject("Text", strip.Transform);
            text.AddComponent<RectTransform>(r => r.Stretch(0));
            level = text.AddComponent<UiLabel>(l => { l.FontSize = 32; l.Color = Color.White; l.Effect = LabelEffect.Shadow; l.Text = "level 1"; });
        }
        var list = new GameObject("Rows", go.Transform);
        list.AddComponent<RectTransform>(r => { r.Stretch(0); r.OffsetMax = new Vector2(0, -levelHeight); });
        list.AddComponent<UiGrid>(g =>
        {
            g.CellSize = RowSize;
            g.StartAxis = GridAxis.Horizontal;
            g.ConstraintCount = 1;
            g.ChildAlignment = new Vector2(0.5f, 0.5f);
        });

        var template = new GameObject("RowTemplate", list.Transform);
        template.AddComponent<RectTransform>(r => r.SizeDelta = RowSize);
        var icon = new GameObject("Icon", template.Transform);
        icon.AddComponent<RectTransform>(r => r.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(50, 50)));
        var image = icon.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = "pixel"; });
        var label = new GameObject("Text", template.Transform);
        label.AddComponent<RectTransform>(r => { r.Stretch(0); r.OffsetMin = new Vector2(72, 0); });
        var text2 = label.AddComponent<UiLabel>(l => { l.FontSize = 46; l.Align = TextAlign.Left; l.ContrastColor = UiContrast.Text; });
        var element = template.AddComponent<VisualizeElement>(e => { e._dataText = text2; e._imageSrc = image; });
        template.SetActive(false);

        var service = go.AddComponent<T>(s =>
        {
            s.parent = list.Transform;
            s._visualizeTemplate = element;
            s._dataColor = Color.FromHex("#2b2f3a");
            s._scaleFactor = new ScaleFactor { _scaleRect = go.Transform, _maxScale = new Vector3(1.22f), _minScale = Vector3.One, _duration = 0.22f };
        });
        if (service is EnvironmentListVisualizeService listService) listService._levelInfo = level!;
        return service;
    }
}
