using System.Numerics;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.UI;

/// <summary>
/// Places the world labels of a frame on the screen so that none is cut off, none lies under the
/// heads-up display and no two overlap. Each label is first moved inside the window (its owner
/// off screen but near: held at the edge, with an arrow drawn towards it), then out from under
/// the display's pills; then, in order of importance (priority, active, on screen, nearer), each
/// keeps its place only where no label before it stands, and the others fade out until there is
/// room again. A label shown in the last frame counts as a little nearer, so two labels at much
/// the same distance do not trade places every frame.
/// </summary>
public sealed class WorldLabelLayout
{
    /// <summary>Pixels kept between a label and the window's edge.</summary>
    public float EdgeMargin = 8f;
    /// <summary>Pixels kept between two labels.</summary>
    public float Gap = 4f;
    /// <summary>How far (as a share of the window's size) an owner may be off screen and still hold its label at the edge.</summary>
    public float EdgeReach = 0.6f;
    /// <summary>Seconds a label takes to fade fully in or out.</summary>
    public float FadeTime = 0.18f;
    /// <summary>A label shown in the last frame ranks as if this much nearer (a share of its depth).</summary>
    public float Hysteresis = 0.2f;
    /// <summary>Size of the arrow towards an off-screen owner, in pixels at 1280×720.</summary>
    public float ArrowSize = 26f;
    /// <summary>
    /// Whether labels of owners just off screen wait at the edge. A view that is not about the
    /// world around the player (the mine's wall) turns this off: its neighbours' labels just go.
    /// </summary>
    public bool HoldAtEdges = true;

    private readonly List<Entry> _entries = new();
    private float _arrow;
    private readonly List<UiRect> _placed = new();
    private static readonly Comparison<Entry> ByImportance = static (a, b) => a.Rank.CompareTo(b.Rank);

    private struct Entry
    {
        public Canvas Canvas;
        public WorldLabel Label;
        public UiRect Rect;
        public bool Wanted;
        public float Rank;
        public Vector2 Arrow;
        public float ArrowAngle;
    }

    /// <summary>Labels laid out in the last frame (shown or not).</summary>
    public int Count => _entries.Count;

    /// <summary>
    /// Lays out the labels of <paramref name="canvases"/> (those with an enabled <see cref="WorldLabel"/>)
    /// on a screen of <paramref name="screen"/> pixels, keeping clear of <paramref name="blockers"/>,
    /// and moves each label's fade on by <paramref name="deltaTime"/>.
    /// </summary>
    public void Layout(IReadOnlyList<Canvas> canvases, Vector2 screen, IReadOnlyList<UiRect> blockers, float deltaTime, float scale = 1f)
    {
        _arrow = ArrowSize * MathF.Max(0.1f, scale);
        _entries.Clear();
        _placed.Clear();
        if (screen.X <= 0 || screen.Y <= 0) return;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode != CanvasRenderMode.WorldSpace || canvas.Label is not { IsActiveAndEnabled: true } label) continue;
            canvas.LayoutOffset = Vector2.Zero;
            if (!canvas.IsVisible || canvas.Alpha <= 0)
            {
                label.LayoutAlpha = 0;
                label.Placed = false;
                label.HeldAtEdge = false;
                continue;
            }
            _entries.Add(Place(canvas, label, screen, blockers));
        }

        CollectionsMarshalSort();
        var step = FadeTime <= 0 ? 1f : MathF.Max(0, deltaTime) / FadeTime;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var show = e.Wanted && !Overlaps(e.Rect);
            if (show) _placed.Add(Grow(e.Rect, Gap * 0.5f));
            e.Label.Placed = show;
            var goal = show ? 1f : 0f;
            var alpha = e.Label.LayoutAlpha;
            e.Label.LayoutAlpha = alpha < goal ? MathF.Min(goal, alpha + step) : MathF.Max(goal, alpha - step);
        }
    }

    /// <summary>Adds the arrows of labels held at the window's edge (call after the canvases have drawn).</summary>
    public void DrawArrows(DrawList2D list)
    {
        foreach (var e in _entries)
        {
            if (!e.Label.HeldAtEdge || e.Label.LayoutAlpha <= 0) continue;
            var size = new Vector2(_arrow);
            var alpha = e.Label.LayoutAlpha * e.Canvas.Alpha;
            list.Icon("arrow", e.Arrow - size * 0.5f + new Vector2(1.5f, 2f), size, new Color(0, 0, 0, 0.35f * alpha), e.ArrowAngle);
            list.Icon("arrow", e.Arrow - size * 0.5f, size, Color.White.WithAlpha(alpha), e.ArrowAngle);
        }
    }

    private Entry Place(Canvas canvas, WorldLabel label, Vector2 screen, IReadOnlyList<UiRect> blockers)
    {
        var rect = canvas.ScreenRect;
        var anchor = canvas.AnchorOnScreen;
        var onScreen = anchor.X >= 0 && anchor.Y >= 0 && anchor.X <= screen.X && anchor.Y <= screen.Y;
        var reach = screen * EdgeReach;
        var near = anchor.X >= -reach.X && anchor.Y >= -reach.Y && anchor.X <= screen.X + reach.X && anchor.Y <= screen.Y + reach.Y;
        var wanted = onScreen || (HoldAtEdges && label.ClampToScreen && near);

        // A label held at the edge leaves room there for its arrow, on each side its owner lies beyond.
        var held = !onScreen && wanted;
        var room = held ? _arrow + 2 : 0;
        var lowRoom = new Vector2(anchor.X < 0 ? room : 0, anchor.Y < 0 ? room : 0);
        var highRoom = new Vector2(anchor.X > screen.X ? room : 0, anchor.Y > screen.Y ? room : 0);
        var moved = ClampInside(rect, screen, lowRoom, highRoom);
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < blockers.Count; i++)
                if (Intersects(moved, blockers[i])) moved = PushOut(moved, blockers[i], screen);
        canvas.LayoutOffset = moved.Min - rect.Min;

        label.HeldAtEdge = held;
        var arrow = Vector2.Zero;
        var angle = 0f;
        if (held)
        {
            // The arrow sits on the label's side that faces the owner, pointing at it.
            var centre = moved.Center;
            var toOwner = anchor - centre;
            if (toOwner.LengthSquared() < 1e-6f) toOwner = Vector2.UnitY;
            var dir = Vector2.Normalize(toOwner);
            var half = moved.Size * 0.5f;
            var reachX = MathF.Abs(dir.X) > 1e-4f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
            var reachY = MathF.Abs(dir.Y) > 1e-4f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
            arrow = centre + dir * (MathF.Min(reachX, reachY) + _arrow * 0.5f + 2);
            arrow = Vector2.Clamp(arrow, new Vector2(_arrow * 0.5f), screen - new Vector2(_arrow * 0.5f));
            angle = MathF.Atan2(dir.X, -dir.Y) * 180f / MathF.PI;
        }

        // Smaller ranks go first: priority, then active, then on screen, then depth.
        var depth = MathF.Max(0, canvas.ViewDepth) * (label.Placed ? 1 - Hysteresis : 1);
        var rank = -label.Priority * 1e6f - (label.Active ? 1e5f : 0) + (onScreen ? 0 : 1e4f) + MathF.Min(depth, 9e3f);
        return new Entry { Canvas = canvas, Label = label, Rect = moved, Wanted = wanted, Rank = rank, Arrow = arrow, ArrowAngle = angle };
    }

    private void CollectionsMarshalSort()
    {
        if (_entries.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_entries).Sort(ByImportance);
    }

    private bool Overlaps(UiRect rect)
    {
        var grown = Grow(rect, Gap * 0.5f);
        foreach (var p in _placed)
            if (Intersects(grown, p)) return true;
        return false;
    }

    private UiRect ClampInside(UiRect r, Vector2 screen, Vector2 lowRoom, Vector2 highRoom)
    {
        var low = new Vector2(EdgeMargin) + lowRoom;
        var high = screen - new Vector2(EdgeMargin) - highRoom - r.Size;
        var x = high.X < low.X ? (screen.X - r.Width) * 0.5f : Math.Clamp(r.X, low.X, high.X);
        var y = high.Y < low.Y ? (screen.Y - r.Height) * 0.5f : Math.Clamp(r.Y, low.Y, high.Y);
        return new UiRect(x, y, r.Width, r.Height);
    }

    /// <summary>The shortest move that takes <paramref name="r"/> off <paramref name="b"/> and keeps it on screen.</summary>
    private UiRect PushOut(UiRect r, UiRect b, Vector2 screen)
    {
        Span<Vector2> moves =
        [
            new(0, b.Y + b.Height - r.Y),  // down, below it
            new(0, b.Y - (r.Y + r.Height)),  // up, above it
            new(b.X + b.Width - r.X, 0),  // right of it
            new(b.X - (r.X + r.Width), 0),  // left of it
        ];
        var best = r;
        var bestLength = float.MaxValue;
        foreach (var move in moves)
        {
            var moved = new UiRect(r.X + move.X, r.Y + move.Y, r.Width, r.Height);
            var m = EdgeMargin;
            if (moved.X < m - 0.5f || moved.Y < m - 0.5f || moved.X + moved.Width > screen.X - m + 0.5f || moved.Y + moved.Height > screen.Y - m + 0.5f) continue;
            var length = MathF.Abs(move.X) + MathF.Abs(move.Y);
            if (length < bestLength)
            {
                bestLength = length;
                best = moved;
            }
        }
        return best;
    }

    private static UiRect Grow(UiRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static bool Intersects(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
