using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Tweening;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>An authored range: the rest value and the peak of a pulse.</summary>
public sealed class MaxMinContainer
{
    public float max = 1.1f;
    public float min = 1f;
}

/// <summary>
/// Moves its element back and forth for ever: a small punch of its position (a bobbing arrow) or a
/// glide of its anchored position to a point and back. Loops run on unscaled time, so the
/// interface stays lively while the game is slowed down.
/// </summary>
public sealed class RectMoveLoop : Component
{
    public enum RectMoveType
    {
        Punch = 0,
        Linear = 1,
    }

    public Vector3 punchVector = new(0, 12, 0);
    public RectMoveType moveType = RectMoveType.Punch;
    public float duration = 0.8f;

    private RectTransform rect = null!;
    private Sequence? _sequence;
    private bool _awoken;

    public bool IsLooping => _sequence is { IsActive: true, IsPaused: false };

    // Given its services as its scene is set up, which for one on a building still to be built is long
    // before it first shows: the loop is made then, held, and starts from the start when it wakes.
    [Receive]
    private void Prepare()
    {
        if (_awoken || _sequence is not null) return;
        _sequence = Loop().Pause();
    }

    protected override void Awake()
    {
        _awoken = true;
        if (_sequence is { IsActive: true } made) made.Play();
        else _sequence = Loop();
    }

    private Sequence Loop()
    {
        rect = GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no rect transform to move.");
        var sequence = Tweens.Sequence(World.Tweens);
        if (moveType == RectMoveType.Punch) sequence.Append(rect.Transform.DoPunchPosition(punchVector, duration, 2, 1f));
        else sequence.Append(rect.DoAnchorPos(new Vector2(punchVector.X, punchVector.Y), duration));
        return sequence.SetLoops(-1, LoopType.Yoyo).SetUpdate(true).SetTarget(rect.Transform);
    }
}

/// <summary>Pulses its element's scale between its rest scale and <c>data.max</c> for ever, until <see cref="ShakeScale"/> ends it.</summary>
public sealed class RectScaleLoop : Component
{
    public MaxMinContainer data = new();
    public float duration = 0.6f;
    public float shakeStrength = 0.15f;

    private RectTransform rect = null!;
    private Sequence? _sequence;
    private bool _awoken;

    public bool IsPulsing => _sequence is { IsActive: true, IsPaused: false };

    protected override void Awake()
    {
        _awoken = true;
        // Made ahead by the popup it is in (held paused until now), or made now.
        if (_sequence is { IsActive: true } made) made.Play();
        else _sequence = Pulse();
    }

    /// <summary>
    /// Makes the pulse now, held until the element first wakes: for one in a popup that first opens
    /// long after it is built. It starts from where it would have started.
    /// </summary>
    public void Prepare()
    {
        if (_awoken || _sequence is not null) return;
        _sequence = Pulse().Pause();
    }

    private Sequence Pulse()
    {
        rect = GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no rect transform to scale.");
        return Tweens.Sequence(World.Tweens)
            .Append(rect.Transform.DoScale(data.max, duration))
            .SetLoops(-1, LoopType.Yoyo)
            .SetUpdate(true)
            .SetTarget(rect.Transform);
    }

    /// <summary>Stops the pulse where it is, for good, and gives one short punch; <paramref name="callback"/> runs when it ends.</summary>
    public Tween ShakeScale(Action? callback)
    {
        _sequence?.Kill();
        _sequence = null;
        var s = shakeStrength;
        return rect.Transform.DoPunchScale(new Vector3(s, s, s), MathF.Sqrt(duration) * 0.25f, 5, 0.4f)
            .SetUpdate(true)
            .OnComplete(() => callback?.Invoke());
    }
}

/// <summary>A text that fades in, stays a while and fades out (or the other way round).</summary>
public sealed class RectTextShowForTime : Component
{
    public bool isHiddenAwake = true;
    public float delay = 1.6f;
    public float duration = 0.35f;

    private UiLabel _textMesh = null!;

    public UiLabel Label => _textMesh;

    protected override void Awake()
    {
        _textMesh = GetComponent<UiLabel>() ?? throw new InvalidOperationException($"'{Name}' has no text label.");
        if (isHiddenAwake) _textMesh.Color = _textMesh.Color.WithAlpha(0);
    }

    public Sequence ShowOnTextData(string data) => Show(data, 1, 0);

    public Sequence ShowOffTextData(string data) => Show(data, 0, 1);

    private Sequence Show(string data, float first, float then)
    {
        _textMesh ??= GetComponent<UiLabel>()!;
        _textMesh.Text = data;
        // A second call while one runs starts its own sequence on the same label.
        return Tweens.Sequence(World.Tweens)
            .Append(_textMesh.DoFade(first, duration))
            .AppendInterval(delay)
            .Append(_textMesh.DoFade(then, duration))
            .SetUpdate(true)
            .SetTarget(_textMesh.Transform);
    }
}

/// <summary>Slides its element between authored anchored positions (only x and y of each vector count).</summary>
public sealed class TweenSingleMovement : Component
{
    public Vector3[] movementVectors = [];
    public float duration = 0.35f;
    public Ease ease = Ease.OutCubic;

    private RectTransform? rect;

    /// <summary>The index last moved to, or −1.</summary>
    public int CurrentIndex { get; private set; } = -1;

    // The slide is a tween the manager reuses, known by this movement: sliding a panel in and out
    // makes nothing in steady play.
    public bool IsMoving => GameObject.World?.Tweens.IsTweeningById(this) ?? false;

    /// <summary>Tweens the anchored position to the vector at <paramref name="index"/>; a move under way is replaced.</summary>
    public void MoveTo(int index, Action? onComplete = null)
    {
        rect ??= GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no rect transform to move.");
        var v = movementVectors[index];
        CurrentIndex = index;
        World.Tweens.KillById(this);
        rect.PlayAnchorPos(new Vector2(v.X, v.Y), duration, ease, this, onComplete);
    }

    /// <summary>Makes now what the first slide would make, for an element that first moves long after it is built.</summary>
    public void PrepareToMove()
    {
        rect ??= GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no rect transform to move.");
        rect.PrepareSlide();
    }

    /// <summary>Puts the element at a position at once.</summary>
    public void SnapTo(int index)
    {
        rect ??= GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' has no rect transform to move.");
        GameObject.World?.Tweens.KillById(this);
        CurrentIndex = index;
        var v = movementVectors[index];
        rect.AnchoredPosition = new Vector2(v.X, v.Y);
    }
}
