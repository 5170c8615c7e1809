using Isledig.Engine.Composition;

namespace Isledig.Game.Bots;

/// <summary>A worker bot: digs and delivers on its own. Its full behaviour arrives with the worker house.</summary>
public sealed class AIBotLogicService : BotLogicService
{
    protected internal override void Start()
    {
        base.Start();
        WaitService = GetComponent<IWaitable>()!;
        AllStates.Add(new IdleBotState(this, this, null, isWaiting: false));
        InitStartState();
        OnState(false);
    }
}
