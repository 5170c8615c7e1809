using System.Numerics;
using System.Text.Json;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Foundation;

/// <summary>How the host starts the game.</summary>
public sealed record GameOptions
{
    /// <summary>Folder of prefs, save files, log and analytics; none picks the standard place.</summary>
    public string? DataDirectory { get; init; }
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
}

/// <summary>
/// One run of the game: builds the world, registers the scenes and loads the main scene.
/// The host steps <see cref="World"/> once per frame and reads <see cref="Summary"/> at exit.
/// </summary>
public sealed class GameApp : IDisposable
{
    private GameApp(World world, GameOptions options)
    {
        World = world;
        Options = options;
    }

    public World World { get; }
    public GameOptions Options { get; }

    public static GameApp Create(GameOptions options)
    {
        var world = new World();
        world.Scenes.Register("Main", scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 8, -12);
            cam.Transform.LookAt(Vector3.Zero);
            cam.AddComponent<Camera>();
            var sun = scene.CreateObject("Sun");
            sun.Transform.Rotation = MathUtil.FromEulerDegrees(50, 30, 0);
            sun.AddComponent<Light>();
            var box = scene.CreateObject("Box");
            box.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(4, 1, 4), Color.FromHex("#6cbf4a")).Build();
                r.Material = new Material("ground", Color.White);
            });
        });
        world.Scenes.LoadMain("Main");
        return new GameApp(world, options);
    }

    /// <summary>A one-line JSON summary of the game's state.</summary>
    public string Summary() => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["frames"] = World.Time.FrameCount,
    });

    public void Dispose() => World.Dispose();
}
