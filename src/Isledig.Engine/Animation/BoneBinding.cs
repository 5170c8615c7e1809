using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Animation;

/// <summary>
/// The bones an animator drives, found under its object by name the first time a clip asks
/// for them, with the rest pose each had then. A name with a slash is a path from the
/// animator's object; a plain name is the shallowest descendant of that name.
/// </summary>
internal sealed class BoneBinding
{
    private readonly Dictionary<string, int> _indices;
    private readonly List<Transform> _bones;
    private readonly List<(Vector3 Position, Quaternion Rotation, Vector3 Scale)> _rest;
    // The breadth-first search for a name, kept from one lookup to the next.
    private readonly Queue<Transform> _search;
    private readonly Transform _root;

    public BoneBinding(Transform root)
    {
        _root = root;
        // Room for every object under the root, the most it can bind: a bone that a clip first moves
        // late in play (a tool's first swing) is then bound without growing anything.
        var below = CountBelow(root);
        _bones = new List<Transform>(below);
        _rest = new(below);
        // Names a figure lacks are remembered too.
        _indices = new Dictionary<string, int>(below + 8);
        _search = new Queue<Transform>(below);
    }

    public int Count => _bones.Count;

    /// <summary>How many bones the binding has room for without growing.</summary>
    public int Capacity => _bones.Capacity;

    private static int CountBelow(Transform t)
    {
        var n = 0;
        foreach (var child in t.Children) n += 1 + CountBelow(child);
        return n;
    }

    public int Resolve(string name)
    {
        if (_indices.TryGetValue(name, out var i)) return i;
        var bone = Find(name);
        i = -1;
        if (bone is not null)
        {
            i = _bones.IndexOf(bone);
            if (i < 0)
            {
                i = _bones.Count;
                _bones.Add(bone);
                _rest.Add((bone.LocalPosition, bone.LocalRotation, bone.LocalScale));
            }
        }
        _indices[name] = i;
        return i;
    }

    private Transform? Find(string name)
    {
        if (name.Contains('/')) return _root.GameObject.FindChild(name)?.Transform;
        var queue = _search;
        queue.Clear();
        foreach (var c in _root.Children) queue.Enqueue(c);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.GameObject.Name == name)
            {
                queue.Clear();
                return t;
            }
            foreach (var c in t.Children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>Writes rest-plus-change to every bound bone; bones not in the pose go back to rest.</summary>
    public void Apply(Pose pose)
    {
        for (var i = 0; i < _bones.Count; i++)
        {
            var bone = _bones[i];
            if (bone.GameObject.IsDestroyed) continue;
            var rest = _rest[i];
            var delta = i < pose.Count && pose.Has(i) ? pose[i] : BonePose.Identity;
            bone.LocalPosition = rest.Position + delta.Position;
            bone.LocalRotation = rest.Rotation * delta.Rotation;
            bone.LocalScale = rest.Scale * delta.Scale;
        }
    }

    /// <summary>Puts the bones back to rest and forgets them, so the next lookup finds them anew.</summary>
    public void Reset()
    {
        for (var i = 0; i < _bones.Count; i++)
        {
            var rest = _rest[i];
            _bones[i].LocalPosition = rest.Position;
            _bones[i].LocalRotation = rest.Rotation;
            _bones[i].LocalScale = rest.Scale;
        }
        _bones.Clear();
        _rest.Clear();
        _indices.Clear();
    }
}
