using Isledig.Engine.Physics;

namespace Isledig.Game.Bots;

/// <summary>The bot's digging service: busy from the start of a swing until it lands.</summary>
public sealed class BotWorkerService : BotTriggerListener
{
    public bool IsAttacking { get; private set; }

    public void StartAttack() => IsAttacking = true;

    public void EndAttack() => IsAttacking = false;

    public override void TriggerEnter(Collider other) { }
    public override void TriggerStay(Collider other) { }
    public override void TriggerExit(Collider other) { }
}
