using System.Numerics;

namespace Isledig.Engine.Rendering;

public enum Shape2D
{
    /// <summary>Filled rectangle, with rounded corners when <see cref="DrawCommand2D.Radius"/> &gt; 0.</summary>
    Rect,
    /// <summary>Rectangle outline of width <see cref="DrawCommand2D.Thickness"/>, rounded by Radius.</summary>
    RectOutline,
    /// <summary>Filled circle inscribed in the rectangle.</summary>
    Circle,
    /// <summary>Ring inscribed in the rectangle, of width Thickness.</summary>
    Ring,
    /// <summary>Text laid out in the rectangle by Align; FontSize in pixels.</summary>
    Text,
    /// <summary>A procedural icon (see <see cref="DrawCommand2D.Icon"/>) filling the rectangle.</summary>
    Icon,
    /// <summary>Line from the rectangle's top-left to its bottom-right corner.</summary>
    Line,
}

public enum TextAlign { Left, Center, Right }

/// <summary>One 2D draw, in screen pixels with the origin at the top left.</summary>
public struct DrawCommand2D
{
    public Shape2D Shape;
    public Vector2 Position;
    public Vector2 Size;
    public Color Color;
    public float Radius;
    public float Thickness;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Icon name understood by the renderer ("pixel", "coin", "lock", "hand", ...), with Color as tint.</summary>
    public string? Icon;
    /// <summary>Rotation in degrees about the rectangle's centre.</summary>
    public float Rotation;
    /// <summary>Text: colour tags in it colour their runs (else the tags are dropped and Color is used throughout, as for a shadow).</summary>
    public bool RichColors;
}

/// <summary>
/// The 2D layer of a frame: screen-space UI and world-space labels projected to the screen,
/// in painter's order. Filled anew every frame by the UI system; the desktop renderer draws it
/// over the 3D scene.
/// </summary>
public sealed class DrawList2D
{
    // Room for a busy screen (the island's labels with a popup over them), so the first frame a
    // popup shows does not grow the list.
    private readonly List<DrawCommand2D> _commands = new(512);

    public IReadOnlyList<DrawCommand2D> Commands => _commands;
    public int Count => _commands.Count;

    public void Clear() => _commands.Clear();

    public void Add(in DrawCommand2D command) => _commands.Add(command);

    public void Rect(Vector2 position, Vector2 size, Color color, float radius = 0) =>
        _commands.Add(new DrawCommand2D { Shape = Shape2D.Rect, Position = position, Size = size, Color = color, Radius = radius });

    public void RectOutline(Vector2 position, Vector2 size, Color color, float thickness, float radius = 0) =>
        _commands.Add(new DrawCommand2D { Shape = Shape2D.RectOutline, Position = position, Size = size, Color = color, Thickness = thickness, Radius = radius });

    public void Circle(Vector2 center, float radius, Color color) =>
        _commands.Add(new DrawCommand2D { Shape = Shape2D.Circle, Position = center - new Vector2(radius), Size = new Vector2(radius * 2), Color = color });

    public void Ring(Vector2 center, float radius, float thickness, Color color) =>
        _commands.Add(new DrawCommand2D { Shape = Shape2D.Ring, Position = center - new Vector2(radius), Size = new Vector2(radius * 2), Color = color, Thickness = thickness });

    public void Text(string text, Vector2 position, Vector2 size, float fontSize, Color color, TextAlign align = TextAlign.Left, bool richColors = false) =>
        _commands.Add(new DrawCommand2D { Shape = Shape2D.Text, Position = position, Size = size, Text = text, FontSize = fontSize, Color = color, Align = align, RichColors = richColors });

    public void Icon(string icon, Vector2 position, Vector2 size, Color tint, float rotation = 0) =>
        _commands.Add(new DrawCommand2D { Shape = Shape2D.Icon, Position = position, Size = size, Icon = icon, Color = tint, Rotation = rotation });

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        _commands.Add(new DrawCommand2D { Shape = Shape2D.Line, Position = from, Size = to - from, Thickness = thickness, Color = color });
}
