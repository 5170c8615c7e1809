using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Covers the screen; canvas units scale from the reference resolution.</summary>
    ScreenSpace,
    /// <summary>A panel placed by its transform in the 3D world, projected through the main camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI elements. The UI system draws every enabled canvas in ascending
/// <see cref="SortOrder"/> (world-space canvases first at equal order, far before near) and
/// hit-tests them in the reverse order. Elements are the descendants with a
/// <see cref="RectTransform"/>; a canvas nested in another one is drawn on its own, not as part of
/// its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpace;
    public int SortOrder;
    /// <summary>Fade of the whole canvas; multiplies every element's colour.</summary>
    public float Alpha = 1f;

    /// <summary>Screen space: the resolution the layout is authored for.</summary>
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>Screen space: 0 scales with the screen's width, 1 with its height, in between a log-blend of both.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Screen space: a further scale of this canvas alone, on top of the player's interface scale (<see cref="UiSystem.Scale"/>).</summary>
    public float Scale = 1f;
    /// <summary>Screen space: whether the player's interface scale applies to this canvas.</summary>
    public bool FollowsUiScale = true;

    /// <summary>World space: size of the canvas in canvas units.</summary>
    public Vector2 Size = new(200, 100);
    /// <summary>World space: the point of the canvas (normalized) that sits on the transform's position.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>World space: world units one canvas unit spans (times the transform's scale).</summary>
    public float WorldUnitsPerUnit = 0.01f;
    /// <summary>World space: draw flat towards the camera; otherwise the canvas's own axes foreshorten it.</summary>
    public bool FaceCamera = true;
    /// <summary>World space: hidden beyond this view depth; 0 for no limit.</summary>
    public float MaxDistance;

    private Vector2 _origin;
    private Vector2 _rawOrigin;

    /// <summary>World space: the label behaviour on this canvas, if any (see <see cref="WorldLabel"/>).</summary>
    public WorldLabel? Label { get; internal set; }

    /// <summary>World space: screen pixels the label layout moved the canvas by (to keep it on screen and clear).</summary>
    public Vector2 LayoutOffset
    {
        get => _layoutOffset;
        internal set
        {
            _layoutOffset = value;
            _origin = _rawOrigin + value;
        }
    }
    private Vector2 _layoutOffset;

    /// <summary>World space: where the transform's position falls on the screen, as of the last refresh.</summary>
    public Vector2 AnchorOnScreen { get; private set; }

    /// <summary>The canvas's whole rectangle on the screen, in pixels, as of the last refresh (layout offset included).</summary>
    public UiRect ScreenRect => CanvasToScreen(new UiRect(0, 0, Size.X, Size.Y));

    /// <summary>Screen pixels per canvas unit along x and y, as of the last refresh.</summary>
    public Vector2 PixelsPerUnit { get; private set; } = Vector2.One;

    /// <summary>False for a world-space canvas behind the camera, too far, or with no camera to project it.</summary>
    public bool IsVisible { get; private set; } = true;

    /// <summary>World space: distance along the camera's view direction, as of the last refresh.</summary>
    public float ViewDepth { get; private set; }

    /// <summary>Size of the canvas in canvas units (the screen divided by the scale factor in screen space).</summary>
    public Vector2 CanvasSize => RootLayout.Size;

    internal int RegistrationIndex;

    public UiLayout RootLayout => RenderMode == CanvasRenderMode.ScreenSpace
        ? UiLayout.Root(ScreenSize / ScaleFactorFor(ScreenSize), Vector2.Zero)
        : UiLayout.Root(Size, Pivot);

    private Vector2 ScreenSize => GameObject.World?.Render.ScreenSize ?? ReferenceResolution;

    /// <summary>The screen-space scale factor (pixels per canvas unit) for a screen of the given size.</summary>
    public float ScaleFactorFor(Vector2 screen)
    {
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1;
        var logW = MathF.Log2(screen.X / ReferenceResolution.X);
        var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
        var factor = MathF.Pow(2, MathUtil.Lerp(logW, logH, MathUtil.Clamp01(MatchWidthOrHeight)));
        var extra = Scale * (FollowsUiScale ? GameObject.World?.TryGetSystem<UiSystem>()?.Scale ?? 1 : 1);
        return extra > 0 && float.IsFinite(extra) ? factor * extra : factor;
    }

    /// <summary>Recomputes how canvas units map to the screen (the UI system does this before drawing and hit-testing).</summary>
    public void Refresh()
    {
        if (RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var screen = ScreenSize;
            var factor = ScaleFactorFor(screen);
            PixelsPerUnit = new Vector2(factor, factor);
            _rawOrigin = _origin = new Vector2(0, screen.Y);
            IsVisible = true;
            ViewDepth = 0;
            return;
        }

        var cam = GameObject.World?.Render.MainCamera;
        IsVisible = false;
        if (cam is null) return;
        var position = Transform.Position;
        var camTransform = cam.Transform;
        ViewDepth = Vector3.Dot(position - camTransform.Position, camTransform.Forward);
        if (ViewDepth <= (cam.Orthographic ? 0 : cam.Near)) return;
        if (MaxDistance > 0 && ViewDepth > MaxDistance) return;

        var scale = Transform.LossyScale;
        var unitX = WorldUnitsPerUnit * MathF.Abs(scale.X);
        var unitY = WorldUnitsPerUnit * MathF.Abs(scale.Y);
        var centre = cam.WorldToScreenPoint(position);
        var at = new Vector2(centre.X, centre.Y);
        AnchorOnScreen = at;
        Vector2 k;
        if (Label is { } label && FaceCamera)
        {
            // One size on screen at every distance, scaled with the window like the screen's own UI.
            var factor = ScaleFactorFor(cam.ScreenSize);
            var pixels = label.PixelsPerUnit * factor;
            k = new Vector2(pixels * MathF.Abs(scale.X), pixels * MathF.Abs(scale.Y));
            at.Y -= label.Lift * factor;
        }
        else if (FaceCamera)
        {
            var focal = cam.Orthographic
                ? cam.ScreenSize.Y / (2 * cam.OrthographicSize)
                : cam.ScreenSize.Y / (2 * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f)) / ViewDepth;
            k = new Vector2(unitX * focal, unitY * focal);
        }
        else
        {
            // Measure a long stretch of each axis so the foreshortening is not lost in rounding.
            const float span = 100;
            var right = cam.WorldToScreenPoint(position + Transform.Right * (unitX * span));
            var up = cam.WorldToScreenPoint(position + Transform.Up * (unitY * span));
            k = new Vector2(Vector2.Distance(new Vector2(right.X, right.Y), at), Vector2.Distance(new Vector2(up.X, up.Y), at)) / span;
        }
        if (k.X <= 0 || k.Y <= 0) return;
        PixelsPerUnit = k;
        _rawOrigin = new Vector2(at.X - Pivot.X * Size.X * k.X, at.Y + Pivot.Y * Size.Y * k.Y);
        _origin = _rawOrigin + _layoutOffset;
        IsVisible = true;
    }

    public Vector2 CanvasToScreen(Vector2 canvas) =>
        new(_origin.X + canvas.X * PixelsPerUnit.X, _origin.Y - canvas.Y * PixelsPerUnit.Y);

    public UiRect CanvasToScreen(UiRect rect) => UiRect.FromCorners(CanvasToScreen(rect.Min), CanvasToScreen(rect.Max));

    public Vector2 ScreenToCanvas(Vector2 screen) =>
        new((screen.X - _origin.X) / PixelsPerUnit.X, (_origin.Y - screen.Y) / PixelsPerUnit.Y);

    protected override void OnEnable() => UiSystem.Of(World).Register(this);
    protected override void OnDisable() => UiSystem.Of(World).Unregister(this);

    /// <summary>Fade of the whole canvas, the label layout's included.</summary>
    public float EffectiveAlpha => Label is { } label ? Alpha * label.LayoutAlpha : Alpha;

    /// <summary>Adds the draw commands of every active element, parents before children; the screen rectangles of
    /// shown <see cref="WorldLabelBlocker"/>s go to <paramref name="blockers"/>.</summary>
    internal void Draw(DrawList2D list, List<UiRect>? blockers = null, bool highContrast = false)
    {
        if (!IsVisible) return;
        var tint = Color.White.WithAlpha(EffectiveAlpha);
        if (tint.A <= 0) return;
        _blockers = RenderMode == CanvasRenderMode.ScreenSpace ? blockers : null;
        _highContrast = highContrast;
        DrawObject(GameObject, RootLayout, tint, list, isRoot: true);
        _blockers = null;
    }

    private List<UiRect>? _blockers;
    private bool _highContrast;

    private void DrawObject(GameObject go, UiLayout layout, Color tint, DrawList2D list, bool isRoot)
    {
        if (!go.ActiveSelf) return;
        if (!isRoot)
        {
            if (go.GetComponent<Canvas>() is not null) return;
            if (go.GetComponent<RectTransform>() is { } rt) layout = layout.Child(rt);
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is UiGroup group) tint = tint.WithAlpha(tint.A * group.Alpha);
            else if (c is UiButton button) button.ApplyVisual(ref layout, ref tint);
        }
        if (layout.IsCollapsed || tint.A <= 0) return;
        if (_blockers is not null && tint.A > 0.05f)
            for (var i = 0; i < components.Count; i++)
            {
                // Marked pills, and every button: a label must never hide what the player can press.
                var padding = components[i] switch
                {
                    WorldLabelBlocker { IsDestroyed: false, Enabled: true } blocker => blocker.Padding,
                    UiButton { IsDestroyed: false, Enabled: true } => WorldLabelBlocker.ButtonPadding,
                    _ => -1f,
                };
                if (padding < 0) continue;
                var r = CanvasToScreen(layout.CanvasRect);
                _blockers.Add(new UiRect(r.X - padding, r.Y - padding, r.Width + 2 * padding, r.Height + 2 * padding));
            }

        var context = new UiDrawContext(list, this, layout, tint, _highContrast);
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IUiDrawable drawable and Component { IsDestroyed: false, Enabled: true }) drawable.Draw(context);

        if (go.GetComponent<UiGrid>() is { Enabled: true } grid) grid.Arrange(layout.Size);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DrawObject(children[i].GameObject, layout, tint, list, isRoot: false);
    }

    /// <summary>The top-most hit target under a screen point, or none.</summary>
    internal Component? HitTest(Vector2 screen)
    {
        if (!IsVisible || EffectiveAlpha <= 0) return null;
        Component? hit = null;
        HitObject(GameObject, RootLayout, ScreenToCanvas(screen), ref hit, isRoot: true);
        return hit;
    }

    private void HitObject(GameObject go, UiLayout layout, Vector2 point, ref Component? hit, bool isRoot)
    {
        if (!go.ActiveSelf) return;
        var hasRect = isRoot;
        if (!isRoot)
        {
            if (go.GetComponent<Canvas>() is not null) return;
            if (go.GetComponent<RectTransform>() is { } rt)
            {
                layout = layout.Child(rt);
                hasRect = true;
            }
        }
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiGroup { IsDestroyed: false, Enabled: true, IsBlocking: false }) return;
        if (layout.IsCollapsed) return;

        if (hasRect && layout.CanvasRect.Contains(point))
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Component { IsDestroyed: false, Enabled: true } c and IUiHitTarget { IsHitTarget: true })
                {
                    hit = c;
                    break;
                }

        if (go.GetComponent<UiGrid>() is { Enabled: true } grid) grid.Arrange(layout.Size);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) HitObject(children[i].GameObject, layout, point, ref hit, isRoot: false);
    }
}
