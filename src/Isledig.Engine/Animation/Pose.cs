using System.Numerics;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Animation;

/// <summary>
/// Bone changes (relative to rest) for the bones of one animator. Clips write bones by name;
/// names the figure does not have are skipped.
/// </summary>
public sealed class Pose
{
    private readonly BoneBinding _binding;
    private BonePose[] _bones = Array.Empty<BonePose>();
    private bool[] _has = Array.Empty<bool>();

    internal Pose(BoneBinding binding)
    {
        _binding = binding;
        // As many as the binding has room for, so a bone bound late does not grow the pose either.
        var size = Math.Max(8, Math.Max(binding.Count, binding.Capacity));
        _bones = new BonePose[size];
        _has = new bool[size];
    }

    internal int Count => _binding.Count;
    internal ref BonePose this[int index] => ref _bones[index];
    internal bool Has(int index) => _has[index];
    internal void MarkHas(int index, bool has) => _has[index] = has;

    internal void EnsureSize()
    {
        var n = _binding.Count;
        if (_bones.Length >= n) return;
        var size = Math.Max(n, Math.Max(8, _bones.Length * 2));
        Array.Resize(ref _bones, size);
        Array.Resize(ref _has, size);
    }

    internal void Clear()
    {
        Array.Clear(_has);
    }

    /// <summary>Sets a bone's whole change; false if the figure has no such bone.</summary>
    public bool Set(string bone, in BonePose pose)
    {
        var i = _binding.Resolve(bone);
        if (i < 0) return false;
        EnsureSize();
        _bones[i] = pose;
        _has[i] = true;
        return true;
    }

    public bool Set(string bone, Vector3 position, Quaternion rotation) => Set(bone, new BonePose(position, rotation, Vector3.One));

    /// <summary>A rotation from Euler angles in degrees (x pitch, y yaw, z roll), no offset.</summary>
    public bool SetRotation(string bone, float x, float y = 0f, float z = 0f) =>
        Set(bone, new BonePose(Vector3.Zero, MathUtil.FromEulerDegrees(x, y, z), Vector3.One));

    public bool SetPosition(string bone, Vector3 offset) => Set(bone, new BonePose(offset, Quaternion.Identity, Vector3.One));

    public bool TryGet(string bone, out BonePose pose)
    {
        var i = _binding.Resolve(bone);
        if (i >= 0 && i < _has.Length && _has[i])
        {
            pose = _bones[i];
            return true;
        }
        pose = BonePose.Identity;
        return false;
    }
}
