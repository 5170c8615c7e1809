namespace Isledig.Game.Levels;

/// <summary>A display of the island's progress (filled cells of the mine wall out of all of them).</summary>
public interface IProgressable
{
    bool IsCompleteProgress { get; }
    void UpdateProgress(int curValue, int maxValue);
}
