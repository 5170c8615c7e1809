using System.Globalization;
using Isledig.Engine.UI;

namespace Isledig.Game.UI;

/// <summary>The tetromino counter: a running total of reported changes, always shown, punching on every change.</summary>
public sealed class TetrominoVisualData : PixelVisualData
{
    private int _lastValue;

    public int Total => _lastValue;

    /// <summary>Adds <paramref name="newCount"/>, a change (+1 or −1), to the total.</summary>
    public override void UpdateData(int newCount)
    {
        _lastValue += newCount;
        _curCount.Text = NumberText.Of(_lastValue);
        Punch();
    }
}
