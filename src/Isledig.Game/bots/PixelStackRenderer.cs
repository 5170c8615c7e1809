using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Bots;

/// <summary>
/// Draws every pixel object of one bot (stacked and flying) as a cube of one batch. The pixel
/// objects stay in the scene because tweens move them and the stack parents them; only their
/// mesh renderers go: a bot with forty pixels would otherwise cost forty draws.
/// </summary>
public sealed class PixelStackRenderer : Component
{
    private readonly List<(Transform Transform, CubeLook Look)> _pixels = new();
    private readonly Dictionary<Mesh, CubeLook> _looks = new(ReferenceEqualityComparer.Instance);
    private CubeBatchRenderer? _batch;

    /// <summary>Pixel objects drawn by this renderer (destroyed ones drop out at the next draw).</summary>
    public int Count => _pixels.Count;

    /// <summary>The batch the cubes go to; made on first use.</summary>
    public CubeBatchRenderer Batch => _batch ??= GetComponent<CubeBatchRenderer>() ?? GameObject.AddComponent<CubeBatchRenderer>(b => b.Outline = OutlineWidth);

    /// <summary>The dark rim round each pixel: sand on a yellow bot over a sandy beach still reads as pixels.</summary>
    public const float OutlineWidth = 0.028f;

    /// <summary>
    /// Takes over the drawing of a pixel object: its cube's size, offset and colour are read from
    /// its mesh, its kind's mark from its <see cref="CubeFaceMark"/>, and its mesh renderer is
    /// removed. An object without one is left as it is.
    /// </summary>
    public void Adopt(GameObject pixel)
    {
        var renderer = pixel.GetComponent<MeshRenderer>();
        if (renderer?.Mesh is not { } mesh) return;
        var mark = pixel.GetComponent<CubeFaceMark>()?.Mark;
        if (!_looks.TryGetValue(mesh, out var look) || look.Mark != mark) _looks[mesh] = look = CubeLook.Of(mesh, mark);
        World.Destroy(renderer);
        _pixels.Add((pixel.Transform, look));
    }

    protected override void Awake() => _ = Batch;

    protected override void LateUpdate()
    {
        var instances = Batch.Instances;
        instances.Clear();
        for (var i = _pixels.Count - 1; i >= 0; i--)
        {
            var (t, look) = _pixels[i];
            var go = t.GameObject;
            if (go.IsDestroyed)
            {
                _pixels[i] = _pixels[^1];
                _pixels.RemoveAt(_pixels.Count - 1);
                continue;
            }
            if (!go.ActiveInHierarchy) continue;
            instances.Add(new CubeInstance(look.Local * t.LocalToWorld, look.Color, look.Mark));
        }
    }

    /// <summary>The unit cube's placement inside the pixel object, its colour and its kind's mark.</summary>
    private readonly record struct CubeLook(Matrix4x4 Local, Color Color, FaceMark? Mark)
    {
        public static CubeLook Of(Mesh mesh, FaceMark? mark)
        {
            var b = mesh.Bounds;
            return new CubeLook(Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateTranslation(b.Center), TopColor(mesh), mark);
        }

        /// <summary>The colour of the face that looks up: the one the pixel is known by.</summary>
        private static Color TopColor(Mesh mesh)
        {
            var colors = mesh.Colors;
            var normals = mesh.Normals;
            if (colors.Length == 0) return Color.White;
            var best = 0;
            for (var i = 1; i < colors.Length && i < normals.Length; i++)
                if (normals[i].Y > normals[best].Y) best = i;
            return colors[best];
        }
    }
}
