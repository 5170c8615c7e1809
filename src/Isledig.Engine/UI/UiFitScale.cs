using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

/// <summary>
/// Keeps an element of a fixed design size on the screen: each frame it scales the element down
/// (never up) so that its rectangle fits inside its canvas less <see cref="Margin"/> on every side.
/// Put it on a child of anything that animates its own scale, so the two do not fight.
/// </summary>
public sealed class UiFitScale : Component
{
    public float Margin = 12;

    /// <summary>The scale given at the last fit.</summary>
    public float Scale { get; private set; } = 1;

    protected override void Start() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>Fits now, for the canvas as it is.</summary>
    public void Fit()
    {
        if (GetComponent<RectTransform>() is not { } rt || rt.Canvas is not { } canvas) return;
        var size = rt.Size;
        var room = canvas.CanvasSize - new Vector2(2 * Margin);
        var s = 1f;
        if (size.X > 0 && room.X > 0) s = MathF.Min(s, room.X / size.X);
        if (size.Y > 0 && room.Y > 0) s = MathF.Min(s, room.Y / size.Y);
        Scale = s;
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
