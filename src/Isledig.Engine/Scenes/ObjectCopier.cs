using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Isledig.Engine.Composition;

namespace Isledig.Engine.Scenes;

/// <summary>
/// Marks a private field as authored: it is set by content and copied with its template.
/// Public fields are authored without the mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>
/// Copies object trees (templates). A copy gets fresh components: each is constructed anew, so
/// its working state starts as its constructor leaves it, and then its authored fields are
/// copied. References into the copied tree (objects, transforms, components, callbacks bound to
/// them, and arrays or lists of them) are pointed at their copies; other references (data assets,
/// meshes) are shared.
/// Received fields are not copied: the copy receives its own.
/// </summary>
public static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Copy(GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        foreach (var (original, clone) in map.ToArray())
            if (original is Component oc) CopyFields(oc, (Component)clone, map);
        return copy;
    }

    private static GameObject CopyTree(GameObject source, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(source.Name) { Layer = source.Layer, Tag = source.Tag };
        if (!source.ActiveSelf) go.SetActive(false);
        map[source] = go;
        map[source.Transform] = go.Transform;
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = source.Transform.LocalPosition;
        go.Transform.LocalRotation = source.Transform.LocalRotation;
        go.Transform.LocalScale = source.Transform.LocalScale;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyed) continue;
            var clone = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            clone.GameObject = go;
            clone.Enabled = c.Enabled;
            go.AddComponent(clone);
            map[c] = clone;
        }
        foreach (var child in source.Transform.Children)
            CopyTree(child.GameObject, go.Transform, map);
        return go;
    }

    private static void CopyFields(Component source, Component target, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(source.GetType()))
            f.SetValue(target, Remap(f.GetValue(source), map));
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate callback:
                return RemapDelegate(callback, map);
            case Array array:
            {
                var clone = (Array)array.Clone();
                if (!IsValueLike(array.GetType().GetElementType()!))
                    for (var i = 0; i < clone.Length; i++) clone.SetValue(Remap(clone.GetValue(i), map), i);
                return clone;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var clone = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) clone.Add(Remap(item, map));
                return clone;
            }
            default:
                return IsCopiedWithOwner(value.GetType()) ? CopyRecord(value, map) : value;
        }
    }

    /// <summary>
    /// An authored callback on an object of the tree (a site's "when done, raise the building") is
    /// bound to that object's copy; callbacks on anything else are kept as they are.
    /// </summary>
    private static Delegate RemapDelegate(Delegate callback, Dictionary<object, object> map)
    {
        var parts = callback.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i].Target is not { } target || !map.TryGetValue(target, out var copy)) continue;
            parts[i] = Delegate.CreateDelegate(parts[i].GetType(), copy, parts[i].Method);
            changed = true;
        }
        return changed ? Delegate.Combine(parts)! : callback;
    }

    /// <summary>Authored records nested in a component (marked [Serializable]) belong to it and are copied with it.</summary>
    private static bool IsCopiedWithOwner(Type t) => t.IsClass && t.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(Delegate).IsAssignableFrom(t);

    private static object CopyRecord(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var done)) return done;
        var clone = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(value.GetType());
        map[value] = clone;
        for (var t = value.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(clone, Remap(f.GetValue(value), map));
        return clone;
    }

    private static bool IsValueLike(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || (t.IsValueType && !t.IsGenericType);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c is not null && c != typeof(Component); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue; // readonly fields are working state set up by the constructor
                if (f.IsDefined(typeof(ReceiveAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))) list.Add(f);
            }
        return list.ToArray();
    });
}
