namespace Isledig.Game.Levels;

/// <summary>A display of the island's progress (how much of the mine wall is filled).</summary>
public interface IProgressable
{
    void UpdateProgress(int curValue, int maxValue);
}
