using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

/// <summary>
/// Makes the world-space <see cref="Canvas"/> on the same object a label that reads as part of
/// the screen rather than of the scene: it keeps one size on screen at any distance (scaled with
/// the window and the player's interface scale, like the heads-up display), stays inside the
/// window, keeps clear of the display's pills (<see cref="WorldLabelBlocker"/>), and makes way
/// for a label that matters more where two meet (see <see cref="WorldLabelLayout"/>).
/// </summary>
public sealed class WorldLabel : Component
{
    /// <summary>Screen pixels per canvas unit in a 1280×720 window (times the canvas transform's scale).</summary>
    public float PixelsPerUnit = 0.6f;
    /// <summary>Screen pixels (at 1280×720, scaled like the label) the label floats above its owner's point, clear of the owner.</summary>
    public float Lift;
    /// <summary>Where two labels meet, the higher one stays; at equal priority the active one, then the nearer.</summary>
    public int Priority;
    /// <summary>Set by the owner while the player deals with it (a counter being fed): it wins over its neighbours.</summary>
    public bool Active;
    /// <summary>When the owner goes off screen nearby, the label waits at the window's edge with an arrow towards it.</summary>
    public bool ClampToScreen = true;

    private Canvas? _canvas;

    /// <summary>The fade the layout gives the label now (1 shown, 0 made way).</summary>
    public float LayoutAlpha { get; internal set; } = 1f;

    /// <summary>Whether the owner was off screen at the last layout, and the label held at the edge.</summary>
    public bool HeldAtEdge { get; internal set; }

    /// <summary>Whether the last layout wanted this label shown.</summary>
    public bool Placed { get; internal set; }

    protected override void OnEnable()
    {
        _canvas = GetComponent<Canvas>();
        if (_canvas is not null) _canvas.Label = this;
    }

    protected override void OnDisable()
    {
        if (_canvas is not null && _canvas.Label == this)
        {
            _canvas.Label = null;
            _canvas.LayoutOffset = default;
        }
        LayoutAlpha = 1f;
    }
}

/// <summary>
/// Marks an element of a screen-space canvas (a pill of the heads-up display) that world labels
/// must never lie under while it shows. Buttons on screen are kept clear without it.
/// </summary>
public sealed class WorldLabelBlocker : Component
{
    /// <summary>Room kept free around a button, in screen pixels.</summary>
    public const float ButtonPadding = 4f;

    /// <summary>Room kept free around the element, in screen pixels.</summary>
    public float Padding = 6f;
}
