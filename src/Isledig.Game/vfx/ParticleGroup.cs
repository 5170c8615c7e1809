using Isledig.Engine.Effects;
using Isledig.Engine.Scenes;

namespace Isledig.Game.Vfx;

/// <summary>
/// Lets one effect stand for several layers: the effects on child objects start when the effect
/// on this object starts, and stop when it stops. Whoever plays the effect sees only the lead,
/// so each layer should die no later than the lead does.
/// </summary>
public sealed class ParticleGroup : Component
{
    private readonly List<ParticleEffect> _layers = new();
    private ParticleEffect? _lead;
    private bool _leadWasPlaying;
    private float _leadTime;

    protected override void Awake()
    {
        _lead = GetComponent<ParticleEffect>();
        foreach (var effect in GetComponentsInChildren<ParticleEffect>(includeInactive: true))
            if (effect != _lead) _layers.Add(effect);
    }

    protected override void Update()
    {
        if (_lead is null) return;
        var playing = _lead.IsPlaying;
        // A replay started and finished between two frames still shows as a reset clock.
        var restarted = playing && (!_leadWasPlaying || _lead.PlaybackTime < _leadTime);
        if (restarted)
            foreach (var layer in _layers) { layer.Stop(); layer.Play(); }
        else if (!playing && _leadWasPlaying)
            foreach (var layer in _layers) layer.Stop();
        _leadWasPlaying = playing;
        _leadTime = _lead.PlaybackTime;
    }
}
