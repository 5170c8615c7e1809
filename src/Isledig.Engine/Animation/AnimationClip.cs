using System.Numerics;

namespace Isledig.Engine.Animation;

/// <summary>A named point of a clip, at a normalized time in [0, 1], that calls the receivers.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name);

/// <summary>Keyed channels of one bone, relative to its rest pose (see <see cref="BonePose"/>).</summary>
public sealed class BoneCurves
{
    public BoneCurves(string path) => Path = path;

    /// <summary>The bone's name, or a slash-separated path from the animator's object.</summary>
    public string Path { get; }
    public Vector3Curve? Position;
    public RotationCurve? Rotation;
    public Vector3Curve? Scale;

    public void Sample(float time, Pose into)
    {
        into.Set(Path, new BonePose(
            Position?.Evaluate(time) ?? Vector3.Zero,
            Rotation?.Evaluate(time) ?? Quaternion.Identity,
            Scale?.Evaluate(time) ?? Vector3.One));
    }
}

/// <summary>
/// A motion: keyed bone curves, or a procedural sampler that fills a pose for a normalized
/// time in [0, 1]. Clips are shared content; an animator never changes them.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneCurves> _curves = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds of one pass.</summary>
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Fills the pose for a normalized time of the pass; used instead of curves when set.</summary>
    public Action<float, Pose>? Procedural { get; init; }

    public IReadOnlyList<BoneCurves> Curves => _curves;

    /// <summary>Events by ascending time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public static AnimationClip FromProcedural(string name, float length, bool loop, Action<float, Pose> sampler) =>
        new(name, length, loop) { Procedural = sampler };

    /// <summary>The curves of a bone, added on first use.</summary>
    public BoneCurves Bone(string path)
    {
        foreach (var c in _curves)
            if (c.Path == path) return c;
        var curves = new BoneCurves(path);
        _curves.Add(curves);
        return curves;
    }

    public AnimationClip AddEvent(float normalizedTime, string name)
    {
        var e = new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), name);
        var i = _events.FindIndex(x => x.NormalizedTime > e.NormalizedTime);
        if (i < 0) _events.Add(e);
        else _events.Insert(i, e);
        return this;
    }

    /// <summary>Writes the bones this clip moves at a normalized time of one pass.</summary>
    public void Sample(float normalizedTime, Pose into)
    {
        if (Procedural is not null)
        {
            Procedural(normalizedTime, into);
            return;
        }
        var seconds = normalizedTime * Length;
        for (var i = 0; i < _curves.Count; i++) _curves[i].Sample(seconds, into);
    }
}
