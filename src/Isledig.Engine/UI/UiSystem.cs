using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Isledig.Engine.Input;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

/// <summary>
/// Draws the enabled canvases into the frame's 2D layer and routes touches to the UI before the
/// game sees them. Each finger that begins over a hit target is taken by the UI: its handler
/// (a button, slider or custom <see cref="IPointerHandler"/>) gets every later step of it, and
/// <see cref="IsTouchCapturedByUi"/> tells game input to leave it alone. A finger that begins on
/// no target is offered to the joysticks. Routing runs in the early step right after the input
/// state is read, so components see this frame's result in their Update.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Joystick> _joysticks = new();
    private readonly Dictionary<int, Capture> _captures = new();
    private readonly List<int> _released = new();
    private readonly HashSet<int> _overUi = new();
    private int _nextRegistration;
    // The display's pills as the last frame drew them; labels are laid out before the screen canvases draw.
    // Room for the buttons of a few popups open at once: the first frame a popup shows its buttons
    // grows neither list.
    private List<UiRect> _blockers = new(64);
    private List<UiRect> _nextBlockers = new(64);

    // A value in the table, changed in place: a finger coming down makes no object.
    private struct Capture(Component? owner, IPointerHandler? handler, bool byElement)
    {
        public readonly Component? Owner = owner;
        public IPointerHandler? Handler = handler;
        public readonly bool ByElement = byElement;
        public bool Released;
    }

    private UiSystem(World world)
    {
        _world = world;
        world.Render.BuildOverlay += Draw;
    }

    /// <summary>The world's UI system, added on first use.</summary>
    public static UiSystem Of(World world) => world.TryGetSystem<UiSystem>() ?? world.AddSystem(new UiSystem(world));

    /// <summary>The player's interface scale: screen-space canvases draw this much larger (1 as authored).</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>
    /// The player's high-contrast display: marked backdrops (<see cref="UiImage.Backdrop"/>) draw
    /// solid and dark, dark text on them light, and plated labels get a backdrop of their own.
    /// </summary>
    public bool HighContrast { get; set; }

    /// <summary>Raised by every button that clicks, whatever its panel (interface sounds listen here).</summary>
    public event Action<UiButton>? ButtonClicked;

    internal void NotifyClicked(UiButton button) => ButtonClicked?.Invoke(button);

    /// <summary>Places the world labels each frame before they draw.</summary>
    public WorldLabelLayout Labels { get; } = new();

    /// <summary>Screen rectangles world labels keep clear of, as of the last frame drawn.</summary>
    public IReadOnlyList<UiRect> LabelBlockers => _blockers;

    /// <summary>Enabled canvases in drawing order, as of the last refresh.</summary>
    public IReadOnlyList<Canvas> Canvases => _ordered;

    /// <summary>True while the finger is over a UI hit target (as of this frame's routing).</summary>
    public bool IsPointerOverUi(int fingerId) => _overUi.Contains(fingerId) || IsTouchCapturedByUi(fingerId);

    /// <summary>True from the frame a finger began on a UI element until the frame it lifted, inclusive.</summary>
    public bool IsTouchCapturedByUi(int fingerId) => _captures.TryGetValue(fingerId, out var c) && c.ByElement;

    /// <summary>What took a finger: the hit element's component, a joystick, or none.</summary>
    public Component? GetTouchOwner(int fingerId) => _captures.TryGetValue(fingerId, out var c) ? c.Owner : null;

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationIndex = _nextRegistration++;
        _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(Joystick joystick)
    {
        if (!_joysticks.Contains(joystick)) _joysticks.Add(joystick);
    }

    internal void Unregister(Joystick joystick) => _joysticks.Remove(joystick);

    /// <summary>The top-most hit target under a screen point across all canvases, or none.</summary>
    public Component? HitTest(Vector2 screen)
    {
        Refresh();
        return HitTestRefreshed(screen, out _);
    }

    private Component? HitTestRefreshed(Vector2 screen, out Canvas? canvas)
    {
        for (var i = _ordered.Count - 1; i >= 0; i--)
        {
            var hit = _ordered[i].HitTest(screen);
            if (hit is null) continue;
            canvas = _ordered[i];
            return hit;
        }
        canvas = null;
        return null;
    }

    private void Refresh()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
        {
            c.Refresh();
            _ordered.Add(c);
        }
        _ordered.Sort(static (a, b) =>
        {
            var bySort = a.SortOrder.CompareTo(b.SortOrder);
            if (bySort != 0) return bySort;
            var aScreen = a.RenderMode == CanvasRenderMode.ScreenSpace;
            var bScreen = b.RenderMode == CanvasRenderMode.ScreenSpace;
            if (aScreen != bScreen) return aScreen ? 1 : -1;
            if (!aScreen)
            {
                var byDepth = b.ViewDepth.CompareTo(a.ViewDepth);
                if (byDepth != 0) return byDepth;
            }
            return a.RegistrationIndex.CompareTo(b.RegistrationIndex);
        });
    }

    void IWorldSystem.EarlyUpdate()
    {
        foreach (var id in _released) _captures.Remove(id);
        _released.Clear();
        _overUi.Clear();
        Refresh();

        var touches = _world.Input.Touches;
        for (var i = 0; i < touches.Count; i++) Route(touches[i]);
    }

    private void Route(in Touch touch)
    {
        var e = new PointerEvent(touch.FingerId, touch.Position, touch.DeltaPosition);
        if (touch.Phase == TouchPhase.Began)
        {
            var hit = HitTestRefreshed(touch.Position, out var canvas);
            if (hit is not null)
            {
                _overUi.Add(touch.FingerId);
                var handler = FindHandler(hit, canvas!);
                _captures[touch.FingerId] = new Capture(hit, handler, byElement: true);
                handler?.OnPointerDown(e);
                return;
            }
            _captures.Remove(touch.FingerId);
            foreach (var joystick in _joysticks)
                if (joystick.TryBegin(e))
                {
                    _captures[touch.FingerId] = new Capture(joystick, joystick, byElement: false);
                    return;
                }
            return;
        }

        if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary && HitTestRefreshed(touch.Position, out _) is not null)
            _overUi.Add(touch.FingerId);

        // Changed through the reference before any handler runs, as a handler may change the table.
        ref var capture = ref CollectionsMarshal.GetValueRefOrNullRef(_captures, touch.FingerId);
        if (Unsafe.IsNullRef(ref capture) || capture.Released) return;
        if (capture.Handler is Component { IsActiveAndEnabled: false }) capture.Handler = null;
        var h = capture.Handler;
        switch (touch.Phase)
        {
            case TouchPhase.Moved or TouchPhase.Stationary:
                h?.OnPointerDrag(e);
                break;
            case TouchPhase.Ended:
                capture.Released = true;
                _released.Add(touch.FingerId);
                h?.OnPointerUp(e);
                break;
            case TouchPhase.Canceled:
                capture.Released = true;
                _released.Add(touch.FingerId);
                h?.OnPointerCancel(e);
                break;
        }
    }

    private static IPointerHandler? FindHandler(Component hit, Canvas canvas)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            // Indexed: a foreach over the read-only list would box its enumerator on every touch.
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is IPointerHandler handler and Component { IsDestroyed: false, Enabled: true }) return handler;
            if (t == canvas.Transform) break;
        }
        return null;
    }

    private void Draw(DrawList2D list)
    {
        Refresh();
        var screen = _world.Render.ScreenSize;
        Labels.Layout(_ordered, screen, _blockers, _world.Time.UnscaledDeltaTime, ScreenScale(screen));
        _nextBlockers.Clear();
        var arrowsDrawn = false;
        foreach (var canvas in _ordered)
        {
            // The arrows of held labels go over the world labels and under the screen's own UI.
            if (!arrowsDrawn && canvas.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                Labels.DrawArrows(list);
                arrowsDrawn = true;
            }
            canvas.Draw(list, _nextBlockers, HighContrast);
        }
        if (!arrowsDrawn) Labels.DrawArrows(list);
        (_blockers, _nextBlockers) = (_nextBlockers, _blockers);
    }

    /// <summary>How much larger than at 1280×720 the screen's UI draws on a screen of this size.</summary>
    private float ScreenScale(Vector2 screen) =>
        screen.X <= 0 || screen.Y <= 0 ? 1 : MathF.Sqrt(screen.X / 1280f * (screen.Y / 720f)) * Scale;
}
