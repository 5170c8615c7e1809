using System.Globalization;
using System.Numerics;
using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Engine.Timing;
using Isledig.Engine.Tweening;
using Isledig.Game.Bots;
using Isledig.Game.Pixels;

namespace Isledig.Game.Progress;

/// <summary>What the steps that watch the player's bot share: finding it once.</summary>
public abstract class PlayerProgressCommand : ProgressCommand
{
    private PlayerBotLogicService? _playerBot;

    /// <summary>The player's bot; "Cant find Player Bot !!" when the game has none.</summary>
    protected PlayerBotLogicService PlayerBot => _playerBot ??= FindPlayerBot();

    private PlayerBotLogicService FindPlayerBot()
    {
        foreach (var scene in World.Scenes.LoadedScenes)
            if (scene.FindComponent<PlayerBotLogicService>() is { } bot) return bot;
        throw new NullReferenceException("Cant find Player Bot !!");
    }

    protected override void Start() => _ = PlayerBot;

    /// <summary>
    /// The bot is within <paramref name="radius"/> of the target, heights ignored, on the same level:
    /// standing on the island over the mine below is not being at the mine.
    /// </summary>
    protected bool IsNear(Transform target, float radius)
    {
        var bot = PlayerBot.Transform.Position;
        var t = target.Position;
        if (Player.LevelRoute.Crossing(Player.LevelRoute.LiftNear(World, bot), bot, t) is not null) return false;
        return Vector3.Distance(bot, new Vector3(t.X, bot.Y, t.Z)) <= radius;
    }
}

/// <summary>Walk to a point.</summary>
public class MoveToPointCommand : PlayerProgressCommand
{
    public float _distanceOffset = 1.5f;

    protected Action? _detectDistance;
    // Made with the step, so starting it makes nothing.
    private readonly Action _detect;

    public MoveToPointCommand() => _detect = DetectDistance;

    public override void DoProgressStart() => _detectDistance = _detect;

    protected override void Update() => _detectDistance?.Invoke();

    protected virtual void DetectDistance()
    {
        if (TargetPoint is null || !IsNear(TargetPoint, _distanceOffset)) return;
        DoCompleteDone();
        _detectDistance = null;
    }
}

/// <summary>Walk to a point, after the pointer has been hidden for a while.</summary>
public sealed class MoveToPointWithDelay : MoveToPointCommand
{
    public float _delay = 1f;

    [Receive] private ProgressVisualizator _visualizator = null!;

    public override void DoProgressStart() => StartRoutine(Delayed());

    private IEnumerator<object?> Delayed()
    {
        _visualizator.SetVisibleVisualizator(false);
        yield return new WaitForSeconds(_delay);
        _visualizator.SetVisibleVisualizator(true);
        base.DoProgressStart();
    }
}

/// <summary>Walk to a point; arriving fires authored events (open a gate, reveal ground).</summary>
public class MoveToUnlockPointCommand : PlayerProgressCommand
{
    public float _distanceOffset = 1.5f;
    public List<Action> _onDoneCallbacks = new();

    [Receive] protected ProgressVisualizator _visualizator = null!;

    private Action? _detectDistance;
    // Made with the step, so starting it makes nothing.
    private readonly Action _detect;

    public MoveToUnlockPointCommand() => _detect = DetectDistance;

    public override void DoProgressStart()
    {
        _visualizator.SetVisibleVisualizator(true);
        _detectDistance = _detect;
    }

    protected override void Update() => _detectDistance?.Invoke();

    private void DetectDistance()
    {
        if (TargetPoint is null || (!IsNear(TargetPoint, _distanceOffset) && !IsObsolete)) return;
        DoCompleteDone();
        foreach (var callback in _onDoneCallbacks) callback();
        _detectDistance = null;
    }
}

/// <summary>Walk to a point with the guide's words on screen.</summary>
public class MoveToUnlockAndVisualizeCommand : MoveToUnlockPointCommand
{
    public string _data = "";

    [Receive] protected ProgressUIVisualizator _uiVisualizator = null!;

    public override void DoProgressStart()
    {
        base.DoProgressStart();
        _uiVisualizator.UpdateData(_data);
    }

    /// <summary>Hides the text panel (for authored event lists, such as this step's own).</summary>
    public void HideUIVisualizator() => _uiVisualizator.SetActive(false);
}

/// <summary>
/// Dig until the bot carries enough pixels (of one kind, or any): the pointer follows the nearest
/// whole block of the heap and hides while the bot is at it.
/// </summary>
public sealed class DiggingPixelsCommand : PlayerProgressCommand
{
    public int _neededPixelsCount = 5;
    public Isledig.Engine.Rendering.Color _colorPixels = Isledig.Engine.Rendering.Color.White;
    /// <summary>The icon of the kind asked for, shown beside the text; none for any kind.</summary>
    public PixelSprite? _pixelSprite;
    public PixelType _pixelType = PixelType.SandPixel;
    public bool _allowAllType;
    public PixelContainerService _pixelContainer = null!;
    public float _availableDistance = 2.5f;

    [Receive] private ProgressVisualizator _visualizator = null!;
    [Receive] private ProgressUIVisualizator _uiVisualizator = null!;

    private GameObject? _fakeTarget;
    private PixelBlock? _currentBlock;
    private Action? _detectPoint;
    // Made with the step (its words as it starts up), so starting it makes nothing.
    private readonly Action _detect;
    private string? _text;

    public DiggingPixelsCommand() => _detect = DetectPoint;

    protected override void Start()
    {
        base.Start();
        _text = Words();
        _fakeTarget = World.CreateObject("Fake Target");
        _fakeTarget.Transform.Position = _pixelContainer.Transform.Position;
        TargetPoint = _fakeTarget.Transform;
    }

    /// <summary>"Collect 5 &lt;color=#E8C872&gt;pixels&lt;/color&gt;": the word in the kind's colour.</summary>
    public string Text => _text ??= Words();

    private string Words() => string.Format(CultureInfo.InvariantCulture, "Collect {0} <color=#{1}>pixels</color>", _neededPixelsCount, Hex(_colorPixels));

    private static string Hex(Isledig.Engine.Rendering.Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public override void DoProgressStart()
    {
        if (_pixelSprite is { } sprite && !_allowAllType) _uiVisualizator.UpdateData(Text, sprite);
        else _uiVisualizator.UpdateData(Text);
        _detectPoint = _detect;
    }

    protected override void Update() => _detectPoint?.Invoke();

    private void DetectPoint()
    {
        var carrier = PlayerBot.PixelContainer;
        var count = _allowAllType ? carrier.TotalPixelsCount : carrier.GetPixelsCount(_pixelType);
        if (count < _neededPixelsCount && !IsObsolete)
        {
            if (_currentBlock is null)
            {
                _currentBlock = _pixelContainer.GetNearestPixelBlock(PlayerBot.Transform.Position);
                if (_currentBlock is null) return;
            }
            if (_currentBlock.IsDisable)
            {
                _currentBlock = null;
                return;
            }
            var target = _fakeTarget!.Transform;
            target.Position = _currentBlock.WorldPosition;
            _visualizator.SetVisibleVisualizator(!IsNear(target, _availableDistance));
            return;
        }
        DoCompleteDone();
        _detectPoint = null;
        if (_fakeTarget is not null) World.Destroy(_fakeTarget);
        _uiVisualizator.SetActive(false);
        _visualizator.SetVisibleVisualizator(true);
    }
}

/// <summary>Fires authored events (reveal ground, open a gate) and is done at once.</summary>
public sealed class OpenHiddenObjectsCommand : ProgressCommand
{
    public List<Action> _openObjects = new();

    public override void DoProgressStart()
    {
        foreach (var open in _openObjects) open();
        DoCompleteDone();
    }
}

/// <summary>Waits a while.</summary>
public sealed class TimeDelayCommand : ProgressCommand
{
    public float _delay = 1f;

    public override void DoProgressStart() => StartRoutine(Wait());

    private IEnumerator<object?> Wait()
    {
        yield return new WaitForSeconds(_delay);
        DoCompleteDone();
    }
}

/// <summary>Waits for an authored signal (<see cref="DoAfterWaiting"/>) given after it started.</summary>
public sealed class WaitingCommand : ProgressCommand
{
    private Action? _onWaiting;
    private readonly Action _done;

    public WaitingCommand() => _done = DoCompleteDone;

    public override void DoProgressStart() => _onWaiting = _done;

    public void DoAfterWaiting()
    {
        if (_onWaiting is null) return;
        var done = _onWaiting;
        _onWaiting = null;
        done();
    }
}

/// <summary>Once the mine wall is full, walk to the exit station with the guide's words on screen.</summary>
public sealed class EndLevelCommand : MoveToUnlockAndVisualizeCommand
{
    public Isledig.Game.Mine.MineLogicService _mineLogic = null!;
    public Transform _finishTarget = null!;

    // Made with the step, so starting it makes no routine body.
    private readonly WaitThen _waitForClearedMine;

    public EndLevelCommand() => _waitForClearedMine = new WaitThen(() => _mineLogic.IsMineCleared, PointToTheStation);

    public override void DoProgressStart() => RunRoutine(_waitForClearedMine);

    private void PointToTheStation()
    {
        TargetPoint = _finishTarget;
        _visualizator.UpdateTargetPoint(_finishTarget);
        base.DoProgressStart();
    }
}

/// <summary>
/// A step's wait, made with the step: looks once a frame (the first look at once) whether
/// <paramref name="until"/> holds, then runs <paramref name="then"/> and ends. It keeps nothing
/// between runs.
/// </summary>
internal sealed class WaitThen(Func<bool> until, Action then) : IEnumerator<object?>
{
    public object? Current => null;
    object? System.Collections.IEnumerator.Current => null;

    public bool MoveNext()
    {
        if (!until()) return true;
        then();
        return false;
    }

    public void Reset() { }
    public void Dispose() { }
}

/// <summary>
/// Once the needed tetromino is on the mine's shelf, shows the words and the pointing hand; the
/// first touch hides the hand and lifting that finger completes the step.
/// </summary>
public sealed class InputProgressCommand : ProgressCommand
{
    public string _data = "";
    public TetrominoType _needTetromino;
    public TetrominoContainerService _tetrominoContainer = null!;
    public Vector3 _handPosition;

    [Receive] private ProgressUIVisualizator _uiVisualizator = null!;
    [Receive] private ProgressUIHand _hand = null!;

    private Isledig.Game.Player.IInputable? _inputable;

    private Isledig.Game.Player.IInputable Inputable =>
        _inputable ??= Isledig.Game.Mine.SceneLookup.Find<Isledig.Game.Player.IInputable>(World)
            ?? throw new NullReferenceException("Cant find the input service");

    // Made with the step: its wait and the touch handlers it joins and leaves.
    private readonly WaitThen _waitForTetromino;
    private readonly Action<object, Vector2> _onStartTouch;
    private readonly Action<object> _onEndTouch;

    public InputProgressCommand()
    {
        _waitForTetromino = new WaitThen(() => _tetrominoContainer.IsAvailableType(_needTetromino), ShowHand);
        _onStartTouch = OnStartTouch;
        _onEndTouch = OnEndTouch;
    }

    public override void DoProgressStart() => RunRoutine(_waitForTetromino);

    private void ShowHand()
    {
        _uiVisualizator.UpdateData(_data);
        Inputable.OnStartTouch += _onStartTouch;
        _hand.UpdateRect(_handPosition);
        _hand.SetVisible(true);
    }

    private void OnStartTouch(object sender, Vector2 position)
    {
        _hand.SetVisible(false);
        Inputable.OnStartTouch -= _onStartTouch;
        Inputable.OnEndTouch += _onEndTouch;
    }

    private void OnEndTouch(object sender)
    {
        _uiVisualizator.SetActive(false);
        Inputable.OnEndTouch -= _onEndTouch;
        DoCompleteDone();
    }

    protected override void OnDestroy()
    {
        if (_inputable is null) return;
        _inputable.OnStartTouch -= _onStartTouch;
        _inputable.OnEndTouch -= _onEndTouch;
    }
}

/// <summary>Opens the information popup with a note; done when the player closes it.</summary>
public class ShowAdditionalInfoCommand : ProgressCommand
{
    public string _additionalInfo = "";

    private Isledig.Game.UI.AdditionalInfoContext _additionalInfoContext = null!;
    // Made with the step, so opening the note makes no new callback.
    private readonly Action _done;

    public ShowAdditionalInfoCommand() => _done = DoCompleteDone;

    [Receive]
    private void Constructor(Isledig.Game.UI.UIControlSystem uiControl) =>
        _additionalInfoContext = uiControl.GetPanel<Isledig.Game.UI.GamePanel>().AdditionalInfoContext;

    public override void DoProgressStart() => _additionalInfoContext.OpenAdditionalContext(_done, _additionalInfo);
}

/// <summary>A note that also pulses an element of the screen (the progress bar, the diamond counter) until it is closed.</summary>
public sealed class ShowAdditionalInfoWithEffectCommand : ShowAdditionalInfoCommand
{
    public Vector3 _punchVector = new(0.25f);
    public float _punchDuration = 0.6f;

    private IRectLinkable? _rectLinkable;
    private Isledig.Engine.UI.RectTransform? _animatedRect;
    private Vector2 _defaultScale = Vector2.One;
    private Isledig.Engine.Tweening.Tween? _rectScaling;

    public Isledig.Engine.UI.RectTransform? AnimatedRect => _animatedRect;
    public bool IsPulsing => _rectScaling is not null;

    protected override void Start()
    {
        _rectLinkable = GetComponent<IRectLinkable>();
        _animatedRect = _rectLinkable?.LinkRect ?? GetComponent<Isledig.Engine.UI.RectTransform>();
        if (_animatedRect is not null) _defaultScale = _animatedRect.LocalScale;
    }

    public override void DoProgressStart()
    {
        if (_rectScaling is null && _animatedRect is { } rect)
        {
            _rectScaling = Isledig.Engine.Tweening.TransformTweenExtensions.DoPunchScale(rect.Transform, _punchVector, _punchDuration, 1, 1)
                .SetLoops(-1, Isledig.Engine.Tweening.LoopType.Restart)
                .SetEase(Isledig.Engine.Tweening.Ease.Linear)
                .SetUpdate(true);
            OnCommandDone += _stopPulse;
        }
        base.DoProgressStart();
    }

    // Made with the step, so it joins and leaves the step's end with one delegate.
    private readonly EventHandler _stopPulse;

    public ShowAdditionalInfoWithEffectCommand() => _stopPulse = StopPulse;

    private void StopPulse(object? sender, EventArgs e)
    {
        OnCommandDone -= _stopPulse;
        _rectScaling?.Kill();
        _rectScaling = null;
        if (_animatedRect is not null) _animatedRect.LocalScale = _defaultScale;
    }
}

/// <summary>Links a step to the island's progress bar in the info bar.</summary>
public sealed class ProgressRectLink : Component, IRectLinkable
{
    public Isledig.Engine.UI.RectTransform? LinkRect { get; private set; }

    [Receive]
    private void Constructor(Isledig.Game.Levels.IProgressable[] progressables)
    {
        foreach (var p in progressables)
            if (p is Isledig.Game.UI.LevelProgressSlider slider) LinkRect = slider.GetComponent<Isledig.Engine.UI.RectTransform>();
    }
}

/// <summary>
/// Waits until something in the world is so (a site built, a tetromino made, a tool bought),
/// checked each frame, so it holds after a restart too: an event that fired before the step
/// started, or while restoring, is not missed.
/// </summary>
public sealed class WaitUntilCommand : ProgressCommand
{
    /// <summary>What the step waits for; authored by the island's content.</summary>
    public Func<bool>? _condition;

    private bool _armed;

    public override void DoProgressStart() => _armed = true;

    protected override void Update()
    {
        if (!_armed || _condition is null || !_condition()) return;
        _armed = false;
        DoCompleteDone();
    }
}
