using System.Numerics;
using Isledig.Engine.Input;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Engine.UI;

namespace Isledig.Engine.Tests.UI;

/// <summary>A live world with an empty main scene and a screen of a chosen size, for UI tests.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(float width = 1280, float height = 720)
    {
        World.Scenes.Register("main", _ => { });
        World.Scenes.LoadMain("main");
        World.Render.ScreenSize = new Vector2(width, height);
        Host = new HeadlessHost(World);
    }

    public World World { get; } = new();
    public HeadlessHost Host { get; }
    public UiSystem Ui => UiSystem.Of(World);

    public Canvas ScreenCanvas(float match = 0.5f, int sortOrder = 0, string name = "Canvas")
    {
        var go = World.CreateObject(name);
        return go.AddComponent<Canvas>(c =>
        {
            c.MatchWidthOrHeight = match;
            c.SortOrder = sortOrder;
        });
    }

    /// <summary>An element under <paramref name="parent"/>, placed by <paramref name="place"/>.</summary>
    public RectTransform Element(Component parent, string name, Action<RectTransform>? place = null)
    {
        var go = World.CreateObject(name, parent.Transform);
        return go.AddComponent<RectTransform>(rt => place?.Invoke(rt));
    }

    /// <summary>A fixed-size element anchored and pivoted at the parent's centre, offset by <paramref name="position"/>.</summary>
    public RectTransform Box(Component parent, string name, Vector2 position, Vector2 size) =>
        Element(parent, name, rt => rt.Place(new Vector2(0.5f), position, size));

    /// <summary>Runs one frame with the given fingers held down.</summary>
    public void Frame(params (int Id, Vector2 Position)[] fingers)
    {
        foreach (var (id, pos) in fingers) World.Input.FeedPointer(id, pos);
        Host.Step();
    }

    /// <summary>Holds finger 0 along a path, one frame per point, then lifts it (one more frame).</summary>
    public void Stroke(params Vector2[] path)
    {
        foreach (var p in path) Frame((0, p));
        Frame();
    }

    public void Keys(params Key[] keys)
    {
        foreach (var k in keys) World.Input.FeedKey(k);
    }

    public void Dispose() => World.Dispose();
}
