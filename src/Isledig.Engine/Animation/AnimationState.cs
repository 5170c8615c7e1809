namespace Isledig.Engine.Animation;

/// <summary>A state of an animator layer: plays a clip at a speed and leads on by transitions.</summary>
public sealed class AnimationState
{
    private readonly List<AnimatorTransition> _transitions = new();

    public AnimationState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    /// <summary>Without a clip the state holds the rest pose for one second per pass.</summary>
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; }
    /// <summary>Overrides the clip's own looping when set.</summary>
    public bool? Loop { get; set; }

    public bool Loops => Loop ?? Clip?.Loop ?? true;
    public float Length => Clip is { Length: > 1e-4f } c ? c.Length : 1f;

    /// <summary>Checked in order; the first that passes is taken.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition AddTransition(AnimationState to)
    {
        var t = new AnimatorTransition(to);
        _transitions.Add(t);
        return t;
    }
}
