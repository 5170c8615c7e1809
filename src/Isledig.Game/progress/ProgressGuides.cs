using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;
using Isledig.Game.Pixels;
using Isledig.Game.UI;

namespace Isledig.Game.Progress;

/// <summary>The guide's text panel on screen: scales in to show a step's words and out to hide them.</summary>
public sealed class ProgressUIVisualizator : Component
{
    public UiLabel _data = null!;
    /// <summary>The panel's icon: the guide's own, or the pixel kind a step asks for.</summary>
    public UiImage? _icon;

    private (string? Name, Color Color)? _ownIcon;

    public string Text => _data.Text;
    public string? IconName => _icon?.IconName;
    /// <summary>Shown, or growing to be shown.</summary>
    public bool IsShown { get; private set; }

    protected override void Start()
    {
        if (!IsShown) SetActive(false);
    }

    public void SetActive(bool enabled)
    {
        IsShown = enabled;
        Animate();
    }

    /// <summary>
    /// Kept out of sight for a while (the mine view shows its own hint where the text would be),
    /// without forgetting whether the running step wants it shown.
    /// </summary>
    public bool Suppressed
    {
        get => _suppressed;
        set
        {
            if (_suppressed == value) return;
            _suppressed = value;
            Animate();
        }
    }

    private bool _suppressed;

    private void Animate()
    {
        // The running show or hide, known by this panel, gives way; the next is taken from the tween pool.
        GameObject.World?.Tweens.KillById(this);
        var scale = IsShown && !_suppressed ? Vector3.One : Vector3.Zero;
        // A scene being torn down has no tweens left to run.
        if (GameObject.IsLive) Transform.PlayScale(scale, 0.15f, this);
        else Transform.LocalScale = scale;
    }

    public void UpdateData(string newData)
    {
        SetActive(true);
        _data.Text = newData;
        if (_icon is not null && _ownIcon is { } own) (_icon.IconName, _icon.Color) = own;
    }

    /// <summary>Shows a step that asks for one pixel kind, with that kind's icon (its mark as well as its colour).</summary>
    public void UpdateData(string newData, PixelSprite kind)
    {
        UpdateData(newData);
        if (_icon is null) return;
        _ownIcon ??= (_icon.IconName, _icon.Color);
        (_icon.IconName, _icon.Color) = (kind.SpriteRef, kind.PixelColor);
    }
}

/// <summary>The pointing hand that shows where to press.</summary>
public sealed class ProgressUIHand : Component
{
    private RectTransform _rect = null!;
    private UiImage _image = null!;

    public bool IsVisible => _image.Enabled;
    public Vector2 Position => _rect.AnchoredPosition;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>() ?? throw new InvalidOperationException("The guide hand needs a rect transform.");
        _image = GetComponent<UiImage>() ?? throw new InvalidOperationException("The guide hand needs an image.");
        _image.Enabled = false;
    }

    public void SetVisible(bool isVisible) => _image.Enabled = isVisible;

    public void UpdateRect(Vector3 rectPosition) => _rect.AnchoredPosition = new Vector2(rectPosition.X, rectPosition.Y);
}

/// <summary>Names the on-screen element a guide step pulses.</summary>
public interface IRectLinkable
{
    RectTransform? LinkRect { get; }
}

/// <summary>Links a step to the counter strip's diamond counter.</summary>
public sealed class DiamondRectLink : Component, IRectLinkable
{
    public RectTransform? LinkRect { get; private set; }

    [Receive]
    private void Constructor(PixelsVisualGrid grid) => LinkRect = grid.DiamondData.GetComponent<RectTransform>();
}
