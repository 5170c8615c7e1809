using System.Numerics;
using Isledig.Engine.Scenes;
using Raylib_cs;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// The empty scene the game's frames are measured against (<c>--baseline</c>): one clear, one cube
/// and one line of text, drawn with Raylib's own calls through the same loop as the game. It is a
/// fixed yardstick, a plain Raylib program's frame on this machine: were it drawn by our renderer,
/// every saving the renderer makes for all frames alike (a cheaper clear, say) would lower the
/// yardstick too and read as the game falling behind.
/// </summary>
public static class BaselineScene
{
    private static readonly Color Sky = new(142, 202, 230, 255);
    private static readonly Color CubeColor = new(233, 196, 106, 255);
    private static readonly Color Ink = new(43, 45, 66, 255);
    private static readonly Camera3D View = new(new Vector3(0, 3, -6), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective);

    /// <summary>The world the loop steps: empty, so its step costs nothing.</summary>
    public static World Create()
    {
        var world = new World();
        world.Scenes.Register("Baseline", _ => { });
        world.Scenes.LoadMain("Baseline");
        return world;
    }

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public static void Draw()
    {
        Raylib.ClearBackground(Sky);
        Raylib.BeginMode3D(View);
        Raylib.DrawCube(Vector3.Zero, 1, 1, 1, CubeColor);
        Raylib.EndMode3D();
        Raylib.DrawText("Empty scene", 20, 20, 30, Ink);
    }
}
