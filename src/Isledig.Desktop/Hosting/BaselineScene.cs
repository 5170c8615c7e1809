using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// The empty scene the game's frames are measured against (<c>--baseline</c>): one clear, one lit
/// cube and one line of text, drawn by the same renderer through the same loop as the game.
/// </summary>
public static class BaselineScene
{
    public static World Create()
    {
        var world = new World();
        world.Scenes.Register("Baseline", _ => { });
        world.Scenes.LoadMain("Baseline");
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 3, -6);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        var sun = world.CreateObject("Sun");
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.6f));
        sun.AddComponent<Light>();
        var cube = world.CreateObject("Cube");
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.FromHex("#e9c46a")).Build("cube");
        cube.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = new Material("cube", Color.White);
        });
        var ink = Color.FromHex("#2b2d42");
        world.Render.BuildOverlay += list => list.Text("Empty scene", new Vector2(20, 20), new Vector2(400, 40), 30, ink);
        return world;
    }
}
