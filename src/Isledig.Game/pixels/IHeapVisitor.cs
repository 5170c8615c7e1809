namespace Isledig.Game.Pixels;

/// <summary>
/// Whatever walks into a heap's volume and is told so: a bot (a pixel heap knows nothing of bots,
/// only that a visitor stands in it).
/// </summary>
public interface IHeapVisitor
{
    /// <summary>The visitor stepped into a heap: it pushes the loose blocks aside as it digs.</summary>
    void OnHeapEntered();

    /// <summary>The visitor left the heap.</summary>
    void OnHeapLeft();
}
