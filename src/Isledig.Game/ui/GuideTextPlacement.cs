using System.Numerics;
using Isledig.Engine.Scenes;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>
/// Keeps the guide's text panel clear of the info bar at the top right: centred at the top when
/// the canvas is wide enough for both, a row lower when it is not (4:3 and narrower windows).
/// </summary>
public sealed class GuideTextPlacement : Component
{
    public float TopY = -100;
    public float LowY = -150;
    /// <summary>Canvas units kept free at the right edge for the info bar.</summary>
    public float RightReserved = 358;

    private RectTransform? _rect;

    protected override void LateUpdate()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect?.Canvas is not { } canvas) return;
        var width = canvas.CanvasSize.X;
        var fits = width / 2 + _rect.SizeDelta.X / 2 <= width - RightReserved;
        var y = fits ? TopY : LowY;
        if (_rect.AnchoredPosition.Y != y) _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, y);
    }
}
