using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Pixels;

namespace Isledig.Game.UI;

/// <summary>
/// Builds the counter strip along the top of a screen canvas: the money pill, the tetromino pill,
/// then the pixel-kind pills left to right (a hidden kind takes no cell, so the row closes up).
/// </summary>
public static class PixelsVisualGridBuilder
{
    public const float PillHeight = 54;
    public const float Margin = 14;
    public const float Gap = 10;

    public static readonly Color PillColor = new(0.07f, 0.09f, 0.15f, 0.84f);
    public static readonly Color PillEdge = new(1, 1, 1, 0.14f);
    public static readonly Color MoneyTint = Color.FromHex("#ffd34a");
    public static readonly Color TetrominoTint = Color.FromHex("#7fe3ff");

    /// <summary>Adds the strip and its installer under <paramref name="canvas"/>; returns the grid.</summary>
    public static PixelsVisualGrid Build(Transform canvas, IdentificatorContainer kinds)
    {
        var strip = new GameObject("PixelsGrid", canvas);
        strip.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.AnchoredPosition = new Vector2(0, -Margin);
            r.SizeDelta = new Vector2(-2 * Margin, PillHeight);
        });

        const float moneyWidth = 176;
        const float tetrominoWidth = 120;
        const float kindWidth = 112;
        var money = Pill("Diamonds", strip.Transform, "coin", MoneyTint, moneyWidth);
        // Money shows even at nothing: its pill leads the strip, and a gap there after a big
        // purchase reads as a fault rather than as an empty purse.
        money._isNeedToZeroHide = false;
        money.Transform.GetComponentOn<RectTransform>().Place(new Vector2(0, 1), Vector2.Zero, new Vector2(moneyWidth, PillHeight));
        var tetromino = Pill("Tetrominoes", strip.Transform, "tetromino", TetrominoTint, tetrominoWidth, tetrominoCounter: true);
        tetromino.Transform.GetComponentOn<RectTransform>().Place(new Vector2(0, 1), new Vector2(moneyWidth + Gap, 0), new Vector2(tetrominoWidth, PillHeight));

        var gridLeft = moneyWidth + tetrominoWidth + 2 * Gap;
        var row = new GameObject("Kinds", strip.Transform);
        row.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0, 1);
            r.OffsetMin = new Vector2(gridLeft, 0);
            r.OffsetMax = Vector2.Zero;
        });
        row.AddComponent<UiGrid>(g =>
        {
            g.CellSize = new Vector2(kindWidth, PillHeight);
            g.Spacing = new Vector2(Gap, Gap);
            g.ChildAlignment = new Vector2(0, 1);
        });

        // The template stays out of every scene; the grid copies it once per kind.
        var template = Pill("PixelCounter", null, "pixel", Color.White, kindWidth);

        var grid = strip.AddComponent<PixelsVisualGrid>(g =>
        {
            g._container = kinds;
            g._pixelVisualTemplate = template;
            g._diamondData = money;
            g._tetrominoData = tetromino;
            g._gridTarget = row.Transform;
        });
        strip.AddComponent<PixelsGridInstaller>(i => i._grid = grid);
        return grid;
    }

    /// <summary>A rounded dark pill with an icon on the left and a bold white number beside it.</summary>
    private static PixelVisualData Pill(string name, Transform? parent, string icon, Color tint, float width, bool tetrominoCounter = false)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>(r => r.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(width, PillHeight)));
        go.AddComponent<UiImage>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = PillHeight * 0.5f;
            i.Color = PillColor;
            i.OutlineThickness = 2;
            i.OutlineColor = PillEdge;
            i.Backdrop = true;
        });
        // World labels never slip under the strip's pills.
        go.AddComponent<WorldLabelBlocker>();

        const float iconSize = 36;
        var iconObject = new GameObject("Icon", go.Transform);
        iconObject.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 0.5f);
            r.AnchoredPosition = new Vector2(12, 0);
            r.SizeDelta = new Vector2(iconSize, iconSize);
        });
        var image = iconObject.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = icon; i.Color = tint; });

        var labelObject = new GameObject("Count", go.Transform);
        labelObject.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.OffsetMin = new Vector2(12 + iconSize + 4, 0);
            r.OffsetMax = new Vector2(-14, 0);
        });
        var label = labelObject.AddComponent<UiLabel>(l =>
        {
            l.Text = "0";
            l.FontSize = 30;
            l.Color = Color.White;
            l.Align = TextAlign.Center;
            l.Effect = LabelEffect.Shadow;
            l.EffectColor = new Color(0, 0, 0, 0.45f);
            l.EffectDistance = 2;
        });

        void Configure(PixelVisualData d)
        {
            d._pixelImg = image;
            d._curCount = label;
            d._punchFactor = new Vector3(0.32f, 0.32f, 0);
            d._duration = 0.3f;
        }
        return tetrominoCounter ? go.AddComponent<TetrominoVisualData>(Configure) : go.AddComponent<PixelVisualData>(Configure);
    }

    private static T GetComponentOn<T>(this Transform t) where T : class => t.GameObject.GetComponent<T>()!;
}
