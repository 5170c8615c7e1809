using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Bots;

/// <summary>
/// Keeps one bot's finished pixel objects (landed flyers, delivered stack pixels) to reuse them
/// for the next pixels of the same kind, so that picking up and delivering copies no template.
/// A kept object is inactive, under no parent, at its template's scale; one destroyed with its
/// scene is skipped.
/// </summary>
public sealed class PixelObjectPool
{
    private readonly Dictionary<GameObject, Stack<GameObject>> _free = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<GameObject, GameObject> _templateOf = new(ReferenceEqualityComparer.Instance);
    private const int KeptRoom = 64;

    /// <summary>Objects waiting to be reused.</summary>
    public int FreeCount
    {
        get
        {
            var n = 0;
            foreach (var stack in _free.Values) n += stack.Count;
            return n;
        }
    }

    /// <summary>
    /// A pixel object of <paramref name="template"/> under <paramref name="parent"/>: a kept one made
    /// active again, or a new copy (then <paramref name="adopt"/> is called on it before it shows).
    /// </summary>
    public GameObject Get(World world, GameObject template, Transform? parent, Vector3 localPosition, float scale, Action<GameObject> adopt)
    {
        if (_free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var kept = stack.Pop();
                if (kept.IsDestroyed) continue;
                var t = kept.Transform;
                t.SetParent(parent, worldPositionStays: false);
                t.LocalPosition = localPosition;
                t.LocalRotation = template.Transform.LocalRotation;
                t.LocalScale = template.Transform.LocalScale * scale;
                kept.SetActive(true);
                return kept;
            }
        return Copy(world, template, parent, localPosition, scale, adopt);
    }

    // Apart from Get so that reusing a kept object makes no closure: captured parameters would
    // cost every call one.
    private GameObject Copy(World world, GameObject template, Transform? parent, Vector3 localPosition, float scale, Action<GameObject> adopt)
    {
        if (_templateOf.Count >= 64) Prune();
        var copy = world.Instantiate(template, parent, c =>
        {
            c.Transform.LocalPosition = localPosition;
            c.Transform.LocalScale *= scale;
            adopt(c);
        });
        _templateOf[copy] = template;
        // The kind's keep is made with its first object, not when that object is first put away.
        if (!_free.ContainsKey(template)) _free[template] = new Stack<GameObject>(KeptRoom);
        return copy;
    }

    /// <summary>Puts a pixel object away for reuse; one this pool did not make is destroyed.</summary>
    public void Release(World world, GameObject pixel)
    {
        if (pixel.IsDestroyed) return;
        if (!_templateOf.TryGetValue(pixel, out var template))
        {
            world.Destroy(pixel);
            return;
        }
        pixel.SetActive(false);
        pixel.Transform.SetParent(null, worldPositionStays: false);
        // Room for a full back and a dig's pixels in the air, so the keep of a kind does not grow in play.
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<GameObject>(KeptRoom);
        stack.Push(pixel);
    }

    /// <summary>Destroys every kept object (their owner is going).</summary>
    public void Clear(World world)
    {
        foreach (var stack in _free.Values)
            foreach (var kept in stack)
                if (!kept.IsDestroyed) world.Destroy(kept);
        _free.Clear();
        _templateOf.Clear();
    }

    /// <summary>Forgets objects that went with their scene.</summary>
    public void Prune()
    {
        List<GameObject>? gone = null;
        foreach (var (copy, _) in _templateOf)
            if (copy.IsDestroyed) (gone ??= new()).Add(copy);
        if (gone is null) return;
        foreach (var copy in gone) _templateOf.Remove(copy);
    }
}
