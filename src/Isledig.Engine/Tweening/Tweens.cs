using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Tweening;

/// <summary>Tweens of any value through a getter and a setter, sequences and delayed calls.</summary>
public static class Tweens
{
    public static Tweener<float> To(TweenManager manager, Func<float> getter, Action<float> setter, float end, float duration) =>
        new FloatTweener(manager, getter, setter, end, duration);

    public static Tweener<Vector2> To(TweenManager manager, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new Vector2Tweener(manager, getter, setter, end, duration);

    public static Tweener<Vector3> To(TweenManager manager, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new Vector3Tweener(manager, getter, setter, end, duration);

    /// <summary>Turns the shortest way to <paramref name="end"/>.</summary>
    public static Tweener<Quaternion> To(TweenManager manager, Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        new QuaternionTweener(manager, getter, setter, end, duration);

    public static Tweener<Color> To(TweenManager manager, Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new ColorTweener(manager, getter, setter, end, duration);

    /// <summary>A 2D tween (anchored positions of UI elements) on the manager of the current world.</summary>
    public static Tweener<Vector2> ToVector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(TweenManager.Current, getter, setter, end, duration);

    /// <summary>A 2D tween owned by <paramref name="owner"/>: it runs on that object's world, is its target
    /// (so <c>owner.DoKill()</c> stops it) and is dropped when the object is destroyed.</summary>
    public static Tweener<Vector2> ToVector2(Transform owner, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(ManagerOf(owner), getter, setter, end, duration).SetTarget(owner);

    /// <summary>A float tween owned by <paramref name="owner"/> (slider values and the like).</summary>
    public static Tweener<float> ToFloat(Transform owner, Func<float> getter, Action<float> setter, float end, float duration) =>
        To(ManagerOf(owner), getter, setter, end, duration).SetTarget(owner);

    public static Sequence Sequence(TweenManager manager) => new(manager);

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(TweenManager manager, float delay, Action callback) =>
        new Sequence(manager).AppendInterval(delay).AppendCallback(callback);

    /// <summary>The tween manager of the world <paramref name="transform"/> lives in.</summary>
    public static TweenManager ManagerOf(Transform transform) =>
        transform.GameObject.World?.Tweens
        ?? throw new InvalidOperationException(
            $"Cannot tween '{transform.GameObject.Name}': it is not in a live scene (templates and detached objects have no world).");
}
