using Isledig.Engine.Scenes;

namespace Isledig.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its object. Every frame (in
/// Update, on the game's scaled time) each layer advances its state, fires the clip events it
/// passed, then takes the first transition whose conditions hold (transitions from any state
/// first). The layers' poses are blended bottom-up by weight (the first layer always counts in
/// full; a higher layer overrides only the bones its clips move) and written to the bones
/// relative to their rest pose; bones that no layer moves go back to rest.
/// <para>
/// Clip events go to the <see cref="AnimationEventFired"/> event and to every enabled
/// <see cref="IAnimationEventReceiver"/> on this object. Each event fires once per pass of its
/// clip, also when one long frame steps over it (and once per pass for each pass stepped over).
/// States that are fading out still fire theirs.
/// </para>
/// Parameters not declared by the controller are ignored when set and read as zero/false.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    /// <summary>Multiplies the time the animator advances by.</summary>
    public float Speed = 1f;
    public bool UseUnscaledTime;

    private AnimatorController? _builtFor;
    private float[] _values = Array.Empty<float>();
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    private BoneBinding? _binding;
    private Pose? _result;

    /// <summary>Raised with the name of each clip event as it fires.</summary>
    public event Action<string>? AnimationEventFired;

    public bool HasController => Controller is not null;

    public int LayerCount
    {
        get
        {
            EnsureBuilt();
            return _layers.Length;
        }
    }

    protected override void Update()
    {
        if (Controller is null) return;
        Evaluate((UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed);
    }

    // ---- parameters ----

    public void SetBool(string name, bool value) => SetValue(name, value ? 1f : 0f);
    public bool GetBool(string name) => GetValue(name) != 0f;
    public void SetTrigger(string name) => SetValue(name, 1f);
    public void ResetTrigger(string name) => SetValue(name, 0f);
    public bool IsTriggerSet(string name) => GetValue(name) != 0f;
    public void SetFloat(string name, float value) => SetValue(name, value);
    public float GetFloat(string name) => GetValue(name);
    public void SetInteger(string name, int value) => SetValue(name, value);
    public int GetInteger(string name) => (int)GetValue(name);

    public bool HasParameter(string name) => Controller?.IndexOfParameter(name) >= 0;

    private void SetValue(string name, float value)
    {
        EnsureBuilt();
        var i = Controller?.IndexOfParameter(name) ?? -1;
        if (i >= 0) _values[i] = value;
    }

    private float GetValue(string name)
    {
        EnsureBuilt();
        var i = Controller?.IndexOfParameter(name) ?? -1;
        return i >= 0 ? _values[i] : 0f;
    }

    // ---- layers and states ----

    public void SetLayerWeight(int layer, float weight)
    {
        EnsureBuilt();
        _layers[layer].Weight = MathUtil.Clamp01(weight);
    }

    public float GetLayerWeight(int layer)
    {
        EnsureBuilt();
        return _layers[layer].Weight;
    }

    /// <summary>Jumps to a state at once (no fade). With layer -1 the first layer having the state is used.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f) => Enter(stateName, layer, normalizedTime, 0f);

    /// <summary>Fades to a state over <paramref name="duration"/> seconds.</summary>
    public bool CrossFade(string stateName, float duration, int layer = -1) => Enter(stateName, layer, 0f, duration);

    /// <summary>The state a layer is in, or is fading into; empty without a controller.</summary>
    public string CurrentStateName(int layer = 0)
    {
        EnsureBuilt();
        return layer < _layers.Length ? _layers[layer].Current?.Name ?? "" : "";
    }

    public bool IsInState(string stateName, int layer = 0) => CurrentStateName(layer) == stateName;

    public bool IsInTransition(int layer = 0)
    {
        EnsureBuilt();
        return layer < _layers.Length && _layers[layer].Previous is not null;
    }

    /// <summary>Time in the current state of a layer, in passes of its clip (1.5 = half-way through the second pass).</summary>
    public float GetNormalizedTime(int layer = 0)
    {
        EnsureBuilt();
        return layer < _layers.Length ? _layers[layer].CurrentTime : 0f;
    }

    public float NormalizedTime => GetNormalizedTime(0);

    /// <summary>Forgets the bones found so far (after the figure's hierarchy changed) and puts them back to rest.</summary>
    public void Rebind() => _binding?.Reset();

    private bool Enter(string stateName, int layer, float normalizedTime, float fade)
    {
        EnsureBuilt();
        for (var i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var state = _layers[i].Def.FindState(stateName);
            if (state is null) continue;
            _layers[i].Enter(state, normalizedTime, fade);
            return true;
        }
        return false;
    }

    // ---- evaluation ----

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds and poses the bones.</summary>
    public void Evaluate(float deltaTime)
    {
        EnsureBuilt();
        if (_layers.Length == 0) return;

        for (var li = 0; li < _layers.Length; li++)
        {
            var layer = _layers[li];
            if (layer.Current is null) continue;
            Advance(layer.Current, ref layer.CurrentTime, ref layer.CurrentFresh, deltaTime);
            if (layer.Previous is not null)
            {
                Advance(layer.Previous, ref layer.PreviousTime, ref layer.PreviousFresh, deltaTime);
                layer.FadeElapsed += deltaTime;
                if (layer.FadeElapsed >= layer.FadeDuration) layer.Previous = null;
            }
            var transition = FindTransition(layer);
            if (transition is not null)
            {
                ConsumeTriggers(transition);
                layer.Enter(transition.To, 0f, transition.Duration);
            }
        }

        PoseBones();
    }

    private void Advance(AnimationState state, ref float time, ref bool fresh, float dt)
    {
        var from = time;
        var to = MathF.Max(0f, from + dt * state.Speed / state.Length);
        time = to;
        var inclusive = fresh;
        fresh = false;
        if (to >= from) FireEvents(state, from, to, inclusive);
    }

    private void FireEvents(AnimationState state, float from, float to, bool inclusiveStart)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0) return;
        var events = clip.Events;
        if (!state.Loops)
        {
            var end = MathF.Min(to, 1f);
            for (var i = 0; i < events.Count; i++)
            {
                var t = events[i].NormalizedTime;
                if ((inclusiveStart ? t >= from : t > from) && t <= end) Fire(events[i].Name);
            }
            return;
        }
        var first = (int)MathF.Floor(from);
        var last = (int)MathF.Floor(to);
        first = Math.Max(first, last - 64);
        for (var pass = first; pass <= last; pass++)
            for (var i = 0; i < events.Count; i++)
            {
                var t = pass + events[i].NormalizedTime;
                if ((inclusiveStart ? t >= from : t > from) && t <= to) Fire(events[i].Name);
            }
    }

    private void Fire(string name)
    {
        AnimationEventFired?.Invoke(name);
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is IAnimationEventReceiver receiver and Component { IsActiveAndEnabled: true })
                receiver.OnAnimationEvent(name);
    }

    private AnimatorTransition? FindTransition(LayerRuntime layer)
    {
        var any = layer.Def.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.To == layer.Current && !t.CanTransitionToSelf) continue;
            if (Passes(t, layer)) return t;
        }
        var own = layer.Current!.Transitions;
        for (var i = 0; i < own.Count; i++)
            if (Passes(own[i], layer)) return own[i];
        return null;
    }

    private bool Passes(AnimatorTransition t, LayerRuntime layer)
    {
        if (t.HasExitTime && layer.CurrentTime < t.ExitTime) return false;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var index = Controller!.IndexOfParameter(c.Parameter);
            if (index < 0) return false;
            var v = _values[index];
            var ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => v == c.Threshold,
                ConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        // Indexed: a foreach over the read-only list would box its enumerator on every transition.
        var conditions = t.Conditions;
        for (var k = 0; k < conditions.Count; k++)
        {
            var c = conditions[k];
            var i = Controller!.IndexOfParameter(c.Parameter);
            if (i >= 0 && Controller.Parameters[i].Type == AnimatorParameterType.Trigger) _values[i] = 0f;
        }
    }

    private void PoseBones()
    {
        if (_binding is null)
        {
            _binding = new BoneBinding(Transform);
            PreparePoses();
        }
        _result ??= new Pose(_binding);
        var result = _result;
        result.EnsureSize();
        result.Clear();

        for (var li = 0; li < _layers.Length; li++)
        {
            var layer = _layers[li];
            var weight = li == 0 ? 1f : layer.Weight;
            if (layer.Current is null || weight <= 0f) continue;

            var pose = layer.CurrentPose ??= new Pose(_binding);
            pose.EnsureSize();
            pose.Clear();
            Sample(layer.Current, layer.CurrentTime, pose);
            if (layer.Previous is not null)
            {
                var previous = layer.PreviousPose ??= new Pose(_binding);
                previous.EnsureSize();
                previous.Clear();
                Sample(layer.Previous, layer.PreviousTime, previous);
                pose.EnsureSize();
                var f = layer.FadeDuration <= 0f ? 1f : MathUtil.Clamp01(layer.FadeElapsed / layer.FadeDuration);
                // Within a layer a bone only one of the two states moves fades from or to rest.
                for (var b = 0; b < _binding.Count; b++)
                {
                    bool hasNew = pose.Has(b), hasOld = previous.Has(b);
                    if (!hasNew && !hasOld) continue;
                    var from = hasOld ? previous[b] : BonePose.Identity;
                    var to = hasNew ? pose[b] : BonePose.Identity;
                    pose[b] = BonePose.Lerp(from, to, f);
                    pose.MarkHas(b, true);
                }
            }

            result.EnsureSize();
            for (var b = 0; b < _binding.Count; b++)
            {
                if (!pose.Has(b)) continue;
                var below = result.Has(b) ? result[b] : BonePose.Identity;
                result[b] = weight >= 1f ? pose[b] : BonePose.Lerp(below, pose[b], weight);
                result.MarkHas(b, true);
            }
        }

        _binding.Apply(result);
    }

    /// <summary>
    /// Every layer's poses, made with the binding (or with the layers of a new controller) rather than
    /// when a layer first plays or first fades.
    /// </summary>
    private void PreparePoses()
    {
        if (_binding is null) return;
        _result ??= new Pose(_binding);
        foreach (var layer in _layers)
        {
            layer.CurrentPose ??= new Pose(_binding);
            layer.PreviousPose ??= new Pose(_binding);
        }
    }

    private static void Sample(AnimationState state, float time, Pose into)
    {
        if (state.Clip is null) return;
        var n = state.Loops ? time - MathF.Floor(time) : MathUtil.Clamp01(time);
        state.Clip.Sample(n, into);
    }

    private void EnsureBuilt()
    {
        var c = Controller;
        if (c == _builtFor && (c is null || (c.Layers.Count == _layers.Length && c.Parameters.Count == _values.Length))) return;
        var same = c == _builtFor;
        _builtFor = c;
        if (c is null)
        {
            _values = Array.Empty<float>();
            _layers = Array.Empty<LayerRuntime>();
            return;
        }
        var values = new float[c.Parameters.Count];
        for (var i = 0; i < values.Length; i++)
            values[i] = same && i < _values.Length ? _values[i] : c.Parameters[i].DefaultValue;
        _values = values;
        var layers = new LayerRuntime[c.Layers.Count];
        for (var i = 0; i < layers.Length; i++)
            layers[i] = i < _layers.Length && _layers[i].Def == c.Layers[i] ? _layers[i] : new LayerRuntime(c.Layers[i]);
        _layers = layers;
        PreparePoses();
    }

    private sealed class LayerRuntime
    {
        public readonly AnimatorLayer Def;
        public float Weight;
        public AnimationState? Current;
        public float CurrentTime;
        public bool CurrentFresh;
        public AnimationState? Previous;
        public float PreviousTime;
        public bool PreviousFresh;
        public float FadeElapsed;
        public float FadeDuration;
        public Pose? CurrentPose;
        public Pose? PreviousPose;

        public LayerRuntime(AnimatorLayer def)
        {
            Def = def;
            Weight = def.DefaultWeight;
            Current = def.DefaultState;
            CurrentFresh = true;
        }

        public void Enter(AnimationState state, float normalizedTime, float fade)
        {
            if (fade > 0f && Current is not null)
            {
                Previous = Current;
                PreviousTime = CurrentTime;
                PreviousFresh = false;
                FadeElapsed = 0f;
                FadeDuration = fade;
            }
            else Previous = null;
            Current = state;
            CurrentTime = normalizedTime;
            CurrentFresh = true;
        }
    }
}
