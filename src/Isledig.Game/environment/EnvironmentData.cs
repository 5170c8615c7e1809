using Isledig.Game.Pixels;

namespace Isledig.Game.Environments.Data;

/// <summary>A pixel kind with a number: pixels needed (a site, an upgrade step) or a stock capacity (a factory).</summary>
public sealed class EnvironmentLimitData
{
    public PixelIdentificator _identificator = new();
    public int _maxLimit;

    public PixelIdentificator Identificator => _identificator;
    public int MaxLimit => _maxLimit;

    public override string ToString() => $"{_identificator.PixelType}x{_maxLimit}";
}

/// <summary>
/// One upgrade level of a factory: what it takes to leave the level, what the factory consumes
/// while at it, and the level after it (none on the last). Records are compared by identity.
/// </summary>
public sealed class EnvironmentParametersData
{
    public int _environmentLevel;
    public EnvironmentLimitData[] _updateData = [];
    public EnvironmentLimitData? _consumingMainData;
    public EnvironmentParametersData? _nextLevelData;

    public int EnvironmentLevel => _environmentLevel;
    public EnvironmentLimitData[] UpdateData => _updateData;
    // The first letter is the Cyrillic Es: authored data refers to the property by this exact name.
    public EnvironmentLimitData СonsumingMainData => _consumingMainData ?? throw new InvalidOperationException($"Level {_environmentLevel} has no consumption data.");
    public EnvironmentParametersData? NextLevelData => _nextLevelData;
}
