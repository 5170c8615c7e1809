using System.Numerics;
using Isledig.Engine.Physics;
using Isledig.Engine.Scenes;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Player;
using Isledig.Game.UI;

namespace Isledig.Game.Tests.Shop;

/// <summary>Island 1 of a running game with handles on its shop, worker house and the player's bot.</summary>
public sealed class IslandOne : IDisposable
{
    public IslandOne(string? dataDirectory = null)
    {
        Game = new TestGame(dataDirectory);
        Game.Host.StepUntil(() => Bot.isControlled, 600);
        Game.QuietGuides();
    }

    public TestGame Game { get; private set; }

    public Scene Island => Game.App.World.Scenes.GetScene("Island_1")!;
    public PlayerBotLogicService Bot => Game.App.World.Scenes.ActiveScene.FindComponent<PlayerLogicService>()!.PlayerBot;
    public PlayerData Player => Game.Resolve<PlayerData>();
    public ShopLogicService Shop => Island.FindComponent<ShopLogicService>()!;
    public WorkerHouseService House => Island.FindComponent<WorkerHouseService>()!;
    public GamePanel Panel => Game.App.World.Scenes.ActiveScene.FindComponent<UIControlSystem>()!.GetPanel<GamePanel>();

    public EnvironmentStarterService Site(Component block) => block.GetComponentInChildren<EnvironmentStarterService>(includeInactive: true)!;

    /// <summary>Finishes a block's site at once and lets its building rise.</summary>
    public void Build(Component block)
    {
        var site = Site(block);
        while (!site.IsDone) site.AddItem(site.NeedType);
        Game.Host.Step(3);
    }

    public void GiveMoney(int amount) => Player.UpdateMoney(amount);

    /// <summary>Puts the bot on a detector's spot and lets the physics notice it.</summary>
    public void WalkInto(PlayerPixelDetector detector)
    {
        var p = detector.Transform.Position;
        Bot.NavAgent.Warp(new Vector3(p.X, Bot.Transform.Position.Y, p.Z));
        Game.Host.Step(3);
    }

    /// <summary>Walks the bot out of any volume it stands in, back to where it landed.</summary>
    public void WalkAway()
    {
        var start = Island.RootObjects[0].FindChild("ControlPoints/BotStart")!.Transform.Position;
        Bot.NavAgent.Warp(start);
        Game.Host.Step(3);
    }

    /// <summary>Starts the game again on the same data folder; by default until the bot has landed.</summary>
    public void Restart(bool waitForLanding = true)
    {
        Game = Game.Restart();
        Game.Host.StepUntil(() => Game.App.World.Scenes.GetScene("Island_1") is { } s && s.FindComponent<WorkerHouseService>() is not null, 60);
        Game.QuietGuides();
        if (waitForLanding) Game.Host.StepUntil(() => Bot.isControlled, 600);
    }

    public void Dispose() => Game.Dispose();
}
