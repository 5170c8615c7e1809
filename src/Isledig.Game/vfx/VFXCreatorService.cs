using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Effects;
using Isledig.Engine.Scenes;
using Isledig.Game.Levels;

namespace Isledig.Game.Vfx;

/// <summary>
/// Plays one-shot effects from a pool per kind: a finished instance is played again, and a new
/// copy of the kind's template is made only while every instance is still playing, so a kind
/// holds as many instances as were ever playing at once. Copies go to the root of this
/// service's own scene, so they outlive the islands. Clearing the level forgets the pool: an
/// instance still at the root of this scene is destroyed once it and its layers have no particle
/// left (one a caller keeps playing, such as a chimney's smoke, lives until the caller stops it),
/// so that every finished island does not leave its whole pool behind; an instance a caller
/// re-parented goes with its new parent.
/// </summary>
public sealed class VFXCreatorService : Component, IVFXControllable
{
    [Receive] private VFXData _templateData = null!;
    [Receive] private ILevelStatus _levelStatus = null!;

    private readonly Dictionary<VFXType, List<ParticleEffect>> _activeData = new();
    /// <summary>Instances forgotten at a level clear, waiting for their last particles.</summary>
    private readonly List<ParticleEffect> _retired = new();
    private ILevelStatus? _subscribedTo;
    /// <summary>Instances owners reserved since the last level clear, by kind.</summary>
    private readonly Dictionary<VFXType, int> _reserved = new();

    /// <summary>Every instance made since the last level clear, in creation order.</summary>
    public IReadOnlyList<ParticleEffect> InstancesOf(VFXType type) =>
        _activeData.TryGetValue(type, out var list) ? list : [];

    protected override void OnEnable()
    {
        if (_subscribedTo is not null) return;
        _subscribedTo = _levelStatus;
        _subscribedTo.OnClearLevel += OnClearLevel;
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null) _subscribedTo.OnClearLevel -= OnClearLevel;
        _subscribedTo = null;
    }

    public ParticleEffect PlayVFX(VFXType type, Vector3 position, Vector3 lookTo) =>
        Play(FreeInstance(type), position, MathUtil.FromEulerDegrees(lookTo));

    public ParticleEffect PlayVFX(VFXType type, Vector3 position, Transform lookTo) =>
        Play(FreeInstance(type), position, lookTo);

    public ParticleEffect PlayVFXLoop(VFXType type, Vector3 position, Vector3 lookTo) =>
        Play(FirstInstance(type), position, MathUtil.FromEulerDegrees(lookTo));

    public ParticleEffect PlayVFXLoop(VFXType type, Vector3 position, Transform lookTo) =>
        Play(FirstInstance(type), position, lookTo);

    public void Prepare(VFXType type, int count)
    {
        var list = ListOf(type);
        while (list.Count < count) list.Add(Create(type));
    }

    public void Reserve(VFXType type, int count)
    {
        if (count <= 0) return;
        var total = _reserved.GetValueOrDefault(type) + count;
        _reserved[type] = total;
        Prepare(type, total);
    }

    private ParticleEffect FreeInstance(VFXType type)
    {
        var list = ListOf(type);
        foreach (var effect in list)
            if (!effect.IsPlaying) return effect;
        var created = Create(type);
        list.Add(created);
        return created;
    }

    private ParticleEffect FirstInstance(VFXType type) => ListOf(type)[0];

    // Made with the type, not at the first play of the run.
    private static readonly Predicate<ParticleEffect> Gone = static e => e.IsDestroyed || e.GameObject.IsDestroyed;

    /// <summary>The kind's list, holding at least one instance.</summary>
    private List<ParticleEffect> ListOf(VFXType type)
    {
        if (_activeData.TryGetValue(type, out var list))
        {
            // An instance a caller parented under an island goes when that island unloads.
            list.RemoveAll(Gone);
            if (list.Count > 0) return list;
            list.Add(Create(type));
            return list;
        }
        // The template is looked up before the list is entered, so a kind without one leaves no trace.
        list = [Create(type)];
        _activeData[type] = list;
        return list;
    }

    private ParticleEffect Create(VFXType type)
    {
        var template = _templateData.GetParticleTemplateByType(type);
        // The template's own object is copied with its children, like any template.
        var copy = World.Instantiate(template.GameObject, parent: null, beforeActivation: null, scene: GameObject.Scene);
        return copy.GetComponent<ParticleEffect>()
            ?? throw new InvalidOperationException($"The {type} template lost its particle effect when copied.");
    }

    private static ParticleEffect Play(ParticleEffect effect, Vector3 position, Quaternion rotation)
    {
        effect.Transform.SetPositionAndRotation(position, rotation);
        effect.Play();
        return effect;
    }

    private static ParticleEffect Play(ParticleEffect effect, Vector3 position, Transform lookTo)
    {
        effect.Transform.Position = position;
        effect.Transform.LookAt(lookTo.Position);
        effect.Play();
        return effect;
    }

    /// <summary>How many forgotten instances still wait for their particles to die out.</summary>
    public int RetiredCount => _retired.Count;

    protected override void Update()
    {
        if (_retired.Count == 0) return;
        for (var i = _retired.Count - 1; i >= 0; i--)
        {
            var effect = _retired[i];
            // One destroyed or re-parented since belongs to someone else now.
            var gone = effect.IsDestroyed || effect.GameObject.IsDestroyed || effect.Transform.Parent is not null;
            if (!gone && IsAlive(effect.GameObject)) continue;
            _retired.RemoveAt(i);
            if (!gone) World.Destroy(effect.GameObject);
        }
    }

    private static bool IsAlive(GameObject tree)
    {
        var components = tree.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is ParticleEffect { IsAlive: true }) return true;
        var children = tree.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (IsAlive(children[i].GameObject)) return true;
        return false;
    }

    private void OnClearLevel(object? sender, EventArgs e)
    {
        foreach (var list in _activeData.Values)
            foreach (var effect in list)
                if (!effect.IsDestroyed && !effect.GameObject.IsDestroyed && effect.Transform.Parent is null) _retired.Add(effect);
        _activeData.Clear();
        _reserved.Clear();
    }
}
