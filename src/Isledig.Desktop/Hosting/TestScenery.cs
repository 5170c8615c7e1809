/*
 * Puts test content into a World the caller passes in, through two entry points that do not depend
 * on each other. AddCubes makes one object on which a CubeField refills the instance list of the
 * CubeBatchRenderer beside it. AddOverlay hooks DrawSamples to the world's BuildOverlay and makes
 * two mesh objects, one with a BeltScroller that moves its material. Both component classes look
 * up their renderer in Start and compute from the time since start in Update, so no motion is
 * accumulated between frames.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Desktop.Hosting;

/// <summary>
/// Extra things to look at or measure the renderer with, added over whatever the game shows:
/// a field of small bobbing cubes, and a 2D layer with every shape, alignment and icon.
/// </summary>
public static class TestScenery
{
    public static readonly string[] IconNames =
        ["pixel", "coin", "lock", "hand", "arrow", "tetromino", "pickaxe", "star", "check", "cross", "no-such-icon"];

    /// <summary>
    /// Parsed once here, because DrawSamples uses these colours each time the overlay is built.
    /// </summary>
    private static readonly Color C003049 = Color.FromHex("#003049");
    private static readonly Color C1d7874 = Color.FromHex("#1d7874");
    private static readonly Color C2b2d42 = Color.FromHex("#2b2d42");
    private static readonly Color C38b000 = Color.FromHex("#38b000");
    private static readonly Color C5fbf3f = Color.FromHex("#5fbf3f");
    private static readonly Color C6a4c93 = Color.FromHex("#6a4c93");
    private static readonly Color C7b2cbf = Color.FromHex("#7b2cbf");
    private static readonly Color C9aa5b1 = Color.FromHex("#9aa5b1");
    private static readonly Color Cd62828 = Color.FromHex("#d62828");
    private static readonly Color Ce63946 = Color.FromHex("#e63946");
    private static readonly Color Cf77f00 = Color.FromHex("#f77f00");
    private static readonly Color Cfcbf49 = Color.FromHex("#fcbf49");
    private static readonly Color Cffc300 = Color.FromHex("#ffc300");

    public static void AddCubes(World world, int count)
    {
        var go = world.CreateObject("Test Cubes");
        // CubeField finds this renderer by looking on its own object; without it the field adds no
        // cubes.
        go.AddComponent<CubeBatchRenderer>();
        go.AddComponent<CubeField>(f => f.Count = count);
    }

    public static void AddOverlay(World world)
    {
        // Screen size and time are read inside the lambda, at each build, so the icon strip
        // follows a resized window. Each call to AddOverlay adds another handler.
        world.Render.BuildOverlay += list => DrawSamples(list, world.Render.ScreenSize, world.Time.UnscaledTime);

        // A scrolling striped belt and a see-through block, to look at those material features.
        var belt = world.CreateObject("Test Belt");
        belt.Transform.Position = new Vector3(-3.2f, 0.6f, -1f);
        belt.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Isledig.Engine.Geometry.MeshBuilder().Box(Vector3.Zero, new Vector3(1f, 0.2f, 5f), Color.FromHex("#3a3f47")).Build();
            r.Material = new Material("belt", Color.White) { StripeFrequency = 2f };
        });
        belt.AddComponent<BeltScroller>();
        var glass = world.CreateObject("Test Glass");
        glass.Transform.Position = new Vector3(3.2f, 1.2f, -2f);
        glass.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new Isledig.Engine.Geometry.MeshBuilder().Box(Vector3.Zero, new Vector3(1.2f, 1.2f, 1.2f), Color.White).Build();
            r.Material = new Material("glass", new Color(0.4f, 0.7f, 1f, 0.45f));
        });
    }

    private sealed class BeltScroller : Component
    {
        private Material? _material;

        /// <summary>
        /// Keeps the reference to the belt's own material, so setting the offset on it changes what
        /// the renderer holds.
        /// </summary>
        protected override void Start() => _material = GameObject.GetComponent<MeshRenderer>()?.Material;

        protected override void Update()
        {
            // The offset comes from total time, not a sum of steps, so the frame rate does not
            // alter the speed: 1.5 after 3 seconds.
            if (_material is not null) _material.TextureOffset = new Vector2(0, Time.TimeSinceStart * 0.5f);
        }
    }

    private static void DrawSamples(DrawList2D list, Vector2 screen, float time)
    {
        var ink = C2b2d42;
        list.Rect(new Vector2(20, 20), new Vector2(560, 250), Color.White.WithAlpha(0.85f), 18);
        list.RectOutline(new Vector2(20, 20), new Vector2(560, 250), ink, 4, 18);
        list.Text("Left aligned Äpfel €5 ★", new Vector2(40, 36), new Vector2(520, 40), 30, ink);
        list.Text("Centred", new Vector2(40, 80), new Vector2(520, 40), 30, Cd62828, TextAlign.Center);
        list.Text("Right", new Vector2(40, 124), new Vector2(520, 40), 30, C1d7874, TextAlign.Right);
        list.Text("Collect 5 <color=#D62828>pixels</color> <b>as is</b>", new Vector2(40, 124), new Vector2(520, 40), 26, ink, TextAlign.Left, richColors: true);
        list.Rect(new Vector2(40, 176), new Vector2(160, 70), Cf77f00, 14);
        list.Text("Button\nTwo lines", new Vector2(40, 176), new Vector2(160, 70), 22, Color.White, TextAlign.Center);
        list.Circle(new Vector2(260, 211), 32, Cfcbf49);
        list.Ring(new Vector2(350, 211), 32, 8, C003049);
        list.Line(new Vector2(410, 180), new Vector2(540, 240), 6, C6a4c93);
        list.RectOutline(new Vector2(420, 190), new Vector2(50, 40), ink, 3);

        var x = 20f;
        // The panel above has fixed coordinates, but this strip hangs from the bottom edge: at a
        // screen height of 720, y is 610 and the backing runs from 600 to 700.
        var y = screen.Y - 110;
        // 90 per icon is 80 of icon and 10 of gap; 11 names give a width of 1000.
        list.Rect(new Vector2(10, y - 10), new Vector2(IconNames.Length * 90 + 10, 100), Color.Black.WithAlpha(0.35f), 12);
        for (var i = 0; i < IconNames.Length; i++)
        {
            var tint = IconNames[i] switch
            {
                "coin" or "star" => Cffc300,
                "pixel" => C5fbf3f,
                "check" => C38b000,
                "cross" => Ce63946,
                "pickaxe" => C9aa5b1,
                "tetromino" => C7b2cbf,
                _ => Color.White,
            };
            var rotation = IconNames[i] == "arrow" ? time * 90f : 0f;
            list.Icon(IconNames[i], new Vector2(x, y), new Vector2(80, 80), tint, rotation);
            x += 90;
        }
    }

    /// <summary>Refills its batch every frame, as the game's loose pixels and stacks do.</summary>
    private sealed class CubeField : Component
    {
        public int Count;
        private CubeBatchRenderer? _batch;

        protected override void Start() => _batch = GameObject.GetComponent<CubeBatchRenderer>();

        protected override void Update()
        {
            if (_batch is null) return;
            var list = _batch.Instances;
            list.Clear();
            const int height = 8;
            // Smallest square of columns that holds Count: 100 cubes need 12.5 columns, so side is
            // 4. The float cast keeps that fraction. A Count of 0 gives side 0, but then the loop
            // with its division does not run.
            var side = (int)MathF.Ceiling(MathF.Sqrt(Count / (float)height));
            var t = Time.TimeSinceStart;
            for (var i = 0; i < Count; i++)
            {
                var column = i / height;
                var level = i % height;
                var cx = column % side - side * 0.5f;
                var cz = column / side - side * 0.5f;
                // The phase depends on the column alone, so the cubes of a column rise together
                // and keep their spacing.
                var bob = MathF.Sin(t * 2f + column * 0.37f) * 0.1f;
                var position = new Vector3(cx * 0.36f, 0.7f + level * 0.36f + bob, cz * 0.36f);
                // Scale, turn, then move: with the translation last, each cube spins about its own
                // centre and not the world's origin.
                var world = Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateRotationY(t + column * 0.1f) * Matrix4x4.CreateTranslation(position);
                var hue = (column * 0.061f) % 1f;
                // Three sines about a third of a turn apart, each shifted from -1..1 into 0..1.
                list.Add(new CubeInstance(world, new Color(0.5f + 0.5f * MathF.Sin(hue * 6.28f), 0.5f + 0.5f * MathF.Sin(hue * 6.28f + 2.1f), 0.5f + 0.5f * MathF.Sin(hue * 6.28f + 4.2f))));
            }
        }
    }
}
