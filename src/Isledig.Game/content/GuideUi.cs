using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.Progress;
using Isledig.Game.UI;

namespace Isledig.Game.Content;

/// <summary>The guide's screen parts: a text panel under the counters and a pointing hand.</summary>
public static class GuideUi
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.18f, 0.86f);
    public static readonly Color Accent = Color.FromHex("#ffd34a");

    private const float PanelWidth = 560;
    private const float TopY = -100;
    /// <summary>Just below the info bar (its bottom is 110 units down).</summary>
    private const float LowY = -150;
    /// <summary>The info bar's width and margin at the top right, with a small gap.</summary>
    private const float InfoBarReserved = 340 + 14 + 4;

    public static (ProgressUIVisualizator Text, ProgressUIHand Hand) Build(Transform ui)
    {
        var root = new GameObject("Guide", ui);
        root.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.ScreenSpace; c.SortOrder = 3; });

        var panel = new GameObject("GuideText", root.Transform);
        panel.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 1), new Vector2(0, TopY), new Vector2(PanelWidth, 58)));
        // On a narrow window the island's info bar, top right, would cover the text's end.
        panel.AddComponent<GuideTextPlacement>(p =>
        {
            p.TopY = TopY;
            p.LowY = LowY;
            p.RightReserved = InfoBarReserved;
        });
        panel.AddComponent<UiImage>(i =>
        {
            i.Shape = ImageShape.RoundedRect;
            i.CornerRadius = 29;
            i.Color = PanelColor;
            i.Backdrop = true;
            i.OutlineThickness = 2;
            i.OutlineColor = Accent.WithAlpha(0.55f);
        });
        // World labels never slip under the guide's text.
        panel.AddComponent<WorldLabelBlocker>();
        var icon = new GameObject("Icon", panel.Transform);
        icon.AddComponent<RectTransform>(r => r.Place(new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(36, 36)));
        var iconImage = icon.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = "star"; i.Color = Accent; });
        var label = new GameObject("Label", panel.Transform);
        label.AddComponent<RectTransform>(r => { r.Stretch(0); r.OffsetMin = new Vector2(80, 0); r.OffsetMax = new Vector2(-20, 0); });
        var text = label.AddComponent<UiLabel>(l => { l.FontSize = 26; l.Color = Color.White; l.Align = TextAlign.Center; l.ShrinkToFit = true; l.MinFontSize = 15; });
        var visualizator = panel.AddComponent<ProgressUIVisualizator>(v => { v._data = text; v._icon = iconImage; });
        panel.Transform.LocalScale = Vector3.Zero;

        var hand = new GameObject("GuideHand", root.Transform);
        hand.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(96, 96)));
        hand.AddComponent<UiImage>(i => { i.Shape = ImageShape.Icon; i.IconName = "hand"; i.Color = Color.White; });
        var uiHand = hand.AddComponent<ProgressUIHand>();

        return (visualizator, uiHand);
    }
}
