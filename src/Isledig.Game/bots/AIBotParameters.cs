using Isledig.Engine.Composition;

namespace Isledig.Game.Bots;

/// <summary>A worker's item and carrying capacity at one worker upgrade level.</summary>
public sealed class AIBotParametersData
{
    public int LevelId = 1;
    public int ItemId = 1;
    public int CapacityCount = 6;
}

/// <summary>The worker parameter sets of an island, one per upgrade level.</summary>
public sealed class BotParametersContainer
{
    public AIBotParametersData[] _parameters = [];

    public IReadOnlyList<AIBotParametersData> Parameters => _parameters;

    public AIBotParametersData GetParameterById(int levelId)
    {
        foreach (var p in _parameters)
            if (p.LevelId == levelId) return p;
        throw new NullReferenceException("Cant find ai bot parameter with id " + levelId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>Binds an island's worker parameter sets (a data-asset installer).</summary>
public sealed class AIBotParametersInstraller : IInstaller
{
    public BotParametersContainer _container = new();

    public void InstallBindings(Bindings bindings) => bindings.Instance(_container);
}
