using Isledig.Engine.Composition;
using Isledig.Engine.Scenes;
using Isledig.Game.Foundation;
using Isledig.Game.Levels;

namespace Isledig.Game.Progress;

/// <summary>
/// Runs an island's guide steps one at a time in index order and saves which step runs, so a
/// restart resumes it from its beginning; leaving the island sets the saved step back to 0.
/// </summary>
public sealed class ProgressCommandService : Component
{
    public const string SavePath = "/tutorial_id";

    public ProgressCommand[] _commands = [];

    [Receive] private ProgressVisualizator _visualizator = null!;
    [Receive] private ILevelStatus _levelStatus = null!;

    private readonly Queue<ProgressCommand> _queue = new();
    private DataSerializator<int> _commandIdSerializator = null!;
    private int _startId;
    private bool _subscribed;
    // Made with the service: each step joins and leaves with this one delegate.
    private readonly EventHandler _showNext;

    public ProgressCommandService() => _showNext = ShowNextProgress;

    /// <summary>The step running now, or none once the sequence is done.</summary>
    public ProgressCommand? Current { get; private set; }
    /// <summary>Position of the next step to start in the sorted list.</summary>
    public int NextStep => _startId;
    public int StepCount => _commands.Length;
    public IReadOnlyList<ProgressCommand> Commands => _commands;

    [Receive]
    private void Constructor(SaveFiles saveFiles)
    {
        Array.Sort(_commands, (a, b) => a.CompareTo(b));
        _commandIdSerializator = new DataSerializator<int>(saveFiles, SavePath);
        _startId = _commandIdSerializator.CurrentPixelInsatances;
        for (var i = Math.Max(0, _startId); i < _commands.Length; i++) _queue.Enqueue(_commands[i]);
    }

    protected override void Start()
    {
        _levelStatus.OnClearLevel += OnClearLevel;
        _subscribed = true;
        ShowNextProgress(this, EventArgs.Empty);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _levelStatus.OnClearLevel -= OnClearLevel;
        _subscribed = false;
        if (Current is not null) Current.OnCommandDone -= _showNext;
    }

    private void OnClearLevel(object? sender, EventArgs e) => Save(0);

    private void ShowNextProgress(object? sender, EventArgs e)
    {
        if (sender is ProgressCommand done) done.OnCommandDone -= _showNext;
        if (_queue.Count == 0)
        {
            Current = null;
            _visualizator.SetVisibleVisualizator(false);
            return;
        }
        var command = _queue.Dequeue();
        _startId += 1;
        while (command.IsObsolete && _queue.Count > 0)
        {
            command = _queue.Dequeue();
            _startId += 1;
        }
        if (command.IsObsolete)
        {
            Current = null;
            Save(_startId);
            _visualizator.SetVisibleVisualizator(false);
            return;
        }
        Current = command;
        Save(_startId - 1);
        _visualizator.UpdateTargetPoint(command.TargetPoint);
        command.OnCommandDone += _showNext;
        command.DoProgressStart();
    }

    /// <summary>Writes the step only when it changes: resuming the saved step is not progress.</summary>
    private void Save(int step)
    {
        if (_commandIdSerializator.CurrentPixelInsatances != step) _commandIdSerializator.UpdatePixelContainer(step);
    }
}
