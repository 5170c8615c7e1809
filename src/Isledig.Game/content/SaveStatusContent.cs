using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;
using Isledig.Game.UI;

namespace Isledig.Game.Content;

/// <summary>The banner that tells the player when progress cannot be saved, or a save was repaired.</summary>
public static class SaveStatusContent
{
    public static GameObject Build(Scene scene)
    {
        var root = scene.CreateObject("SaveStatus");
        // Above the game's own interface: this is the one message that must not be missed.
        root.AddComponent<Canvas>(c => { c.RenderMode = CanvasRenderMode.ScreenSpace; c.SortOrder = 50; });
        var banner = new GameObject("Banner", root.Transform);
        banner.AddComponent<RectTransform>(r => r.Place(new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(820, 48)));
        var group = banner.AddComponent<UiGroup>(g => { g.FadeDuration = 0.35f; g.BlocksRaycasts = false; });
        banner.AddComponent<UiImage>(i => { i.Shape = ImageShape.RoundedRect; i.CornerRadius = 24; i.Color = new Color(0.62f, 0.12f, 0.1f, 0.9f); });
        var text = new GameObject("Label", banner.Transform);
        text.AddComponent<RectTransform>(r => r.Stretch(6));
        var label = text.AddComponent<UiLabel>(l => { l.FontSize = 22; l.Color = Color.White; });
        banner.SetActive(false);
        root.AddComponent<SaveStatusBanner>(b => { b._group = group; b._label = label; });
        return root;
    }
}
