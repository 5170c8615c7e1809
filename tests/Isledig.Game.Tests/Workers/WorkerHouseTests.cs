/*
 * Checks the worker house from its offers and prices to what survives a restart. Each test begins
 * with the house built and ready, sets the player's balance, and buys through the house or its
 * buttons; results are read from the offers, the workers and the prefs. Restart tests run the game
 * again on the saved data and wait for IsReady, since the workers come back only some frames after
 * start-up. Purchases are kept under prefs keys, while positions depend on a separate, timed save.
 */
using System.Numerics;
using Isledig.Engine.Storage;
using Isledig.Game.Bots;
using Isledig.Game.Environments;
using Isledig.Game.Levels;
using Isledig.Game.Tests.Shop;

namespace Isledig.Game.Tests.Workers;

/// <summary>Island 1's worker house: hiring for 250, 500, 900, 1500; upgrades from level 1 for 400, 1000, 2200.</summary>
public sealed class WorkerHouseTests : IDisposable
{
    private readonly IslandOne _w = new();

    public WorkerHouseTests()
    {
        _w.Build(_w.House);
        _w.Game.Host.StepUntil(() => _w.House.IsReady, 60);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up through _w on each use instead of being kept in a field, so that after a Restart
    /// it does not point at the house of the earlier run.
    /// </summary>
    private WorkerHouseService House => _w.House;
    private IPrefsStore Prefs => _w.Game.Resolve<IPrefsStore>();

    [Fact]
    public void A_new_island_offers_the_first_worker_and_keeps_the_upgrade_hidden_until_one_is_hired()
    {
        _w.WalkInto(House.Detector);
        Assert.True(House.IsOpen);
        // The same offer object is kept across the purchase, so the later check also shows that it
        // is updated in place.
        var hire = House.Context.HireOffer;
        Assert.Equal(("0/4", "250"), (hire.ProgressText, hire.CostText));
        Assert.False(House.Context.UpgradeOffer.IsVisible);

        _w.GiveMoney(1000);
        House.Context.HireOffer.ChooseButton.Click();
        Assert.Single(House.Workers);
        Assert.True(House.Context.UpgradeOffer.IsVisible);
        Assert.Equal(("1/4", "500"), (hire.ProgressText, hire.CostText));
        Assert.Equal(1, Prefs.GetInt("cur_buy_workers_1"));

        House.Context.CloseButton.Click();
        Assert.False(House.IsOpen);
        Assert.NotNull(_w.Bot.CurrentState);
    }

    [Fact]
    public void Every_hiring_price_is_charged_once_and_the_last_worker_maxes_the_offer()
    {
        // GiveMoney adds to the balance, so the difference brings it to exactly 250 + 500 + 900 +
        // 1500 = 3150. Four of the six calls succeed; the other two must change nothing.
        _w.GiveMoney(3150 - _w.Player.CurrentMoney);
        for (var i = 0; i < 6; i++) House.TryToBuyWorker();
        Assert.Equal(4, House.Workers.Count);
        Assert.Equal(0, _w.Player.CurrentMoney);
        Assert.True(House.Context.HireOffer.IsMaxed);
        Assert.Equal("4/4", House.Context.HireOffer.ProgressText);
        // The ids count workers from 1 in hiring order, followed by the island's number. They must
        // stay stable, because the saved loads are found by them.
        Assert.Equal(["ai_bot_1_1", "ai_bot_2_1", "ai_bot_3_1", "ai_bot_4_1"], House.Workers.Select(w => w.PixelContainer.ContainerId));
    }

    [Fact]
    public void Hiring_without_enough_money_does_nothing()
    {
        // One short of the first price of 250. The missing key below shows that a refused purchase
        // does not even store a zero.
        _w.GiveMoney(249 - _w.Player.CurrentMoney);
        House.TryToBuyWorker();
        Assert.Empty(House.Workers);
        Assert.Equal(249, _w.Player.CurrentMoney);
        Assert.False(Prefs.HasKey("cur_buy_workers_1"));
    }

    [Fact]
    public void An_upgrade_gives_every_worker_the_next_level_and_the_last_level_maxes_the_offer()
    {
        _w.GiveMoney(20_000 - _w.Player.CurrentMoney);
        House.TryToBuyWorker();
        House.TryToBuyWorker();
        _w.Game.Host.Step(2);
        Assert.All(House.Workers, w => Assert.Equal(1, w.ItemOwner.CurrentItem!.BoostCount));
        Assert.Equal(("1/4", "400"), (House.Context.UpgradeOffer.ProgressText, House.Context.UpgradeOffer.CostText));

        House.TryToUpgradeWorker();
        Assert.Equal(2, House.UpgradeLevel);
        // No frame is stepped after the upgrade, so boost and capacity must change within the call
        // itself.
        Assert.All(House.Workers, w => Assert.Equal((2, 10), (w.ItemOwner.CurrentItem!.BoostCount, w.PixelContainer.AvailablePixelsCount)));
        Assert.Equal(2, Prefs.GetInt("cur_upd_workers_1"));

        // These two calls reach levels 3 and 4. The next one finds nothing left to buy and must
        // not charge.
        House.TryToUpgradeWorker();
        House.TryToUpgradeWorker();
        var money = _w.Player.CurrentMoney;
        House.TryToUpgradeWorker();
        Assert.Equal(money, _w.Player.CurrentMoney);
        Assert.Equal(4, House.UpgradeLevel);
        Assert.True(House.Context.UpgradeOffer.IsMaxed);
        // Two hires take 750 and three upgrades 3600, which leaves 15,650.
        Assert.Equal(20_000 - 250 - 500 - 400 - 1000 - 2200, _w.Player.CurrentMoney);
        // Hired later, a worker gets the level reached.
        House.TryToBuyWorker();
        Assert.Equal(24, House.Workers[^1].PixelContainer.AvailablePixelsCount);
    }

    [Fact]
    public void A_restart_brings_the_workers_back_where_they_stood_with_their_heaps_load_and_level()
    {
        _w.GiveMoney(2000);
        House.TryToBuyWorker();
        House.TryToBuyWorker();
        House.TryToUpgradeWorker();
        // Twenty seconds take the first worker away from the house, so its restored position can
        // be told from a new spawn.
        _w.Game.Host.StepSeconds(20f);
        var placed = new Vector3(-6f + 45, 1, 0.5f);
        House.Workers[1].NavAgent.Warp(placed);
        House.Workers[1].CurrentPixelContainerId = 2;
        // Saved after the warp and the heap change so that both are included. Loads and positions
        // are read next with no frame in between, so they match what was saved.
        House.SaveWorkers();
        var carried = House.Workers.Select(w => w.PixelContainer.TotalPixelsCount).ToArray();
        var firstAt = House.Workers[0].Transform.Position;

        // Not waiting for the landing leaves the house in its start-up delay, which the check for
        // an empty list needs.
        _w.Restart(waitForLanding: false);
        var house = _w.House;
        // The house waits a moment after start-up before it brings its workers back.
        Assert.Empty(house.Workers);
        Assert.True(_w.Game.Host.StepUntil(() => house.IsReady, 30));
        Assert.Equal(2, house.Workers.Count);
        Assert.Equal(2, house.UpgradeLevel);
        Assert.Equal(("2/4", "900"), (house.Context.HireOffer.ProgressText, house.Context.HireOffer.CostText));
        Assert.Equal(2, house.Workers[1].CurrentPixelContainerId);
        Assert.True(Vector3.Distance(placed, house.Workers[1].Transform.Position) < 0.1f);
        Assert.True(Vector3.Distance(firstAt, house.Workers[0].Transform.Position) < 0.1f);
        Assert.Equal(carried, house.Workers.Select(w => w.PixelContainer.TotalPixelsCount));
        Assert.All(house.Workers, w => Assert.Equal(2, w.ItemOwner.CurrentItem!.BoostCount));
    }

    [Fact]
    public void A_worker_hired_after_the_last_save_starts_again_at_the_house()
    {
        _w.GiveMoney(2000);
        House.TryToBuyWorker();
        // Long enough for a timed save that knows the first worker on its way. The second is hired
        // with no frame stepped before the restart, so its purchase is stored but its position is
        // not.
        _w.Game.Host.StepSeconds(House._serializationDelay + 6f);
        House.TryToBuyWorker();
        var spawn = House._spawnAIBotPosition.Position;
        _w.Restart(waitForLanding: false);
        _w.Game.Host.StepUntil(() => _w.House.IsReady, 30);
        Assert.Equal(2, _w.House.Workers.Count);
        // The unsaved worker may stand up to 0.6 from the spawn point, while the saved one must be
        // more than 1 away; together they show that only one position was restored.
        Assert.True(Vector3.Distance(spawn, _w.House.Workers[1].Transform.Position) < 0.6f);
        Assert.True(Vector3.Distance(spawn, _w.House.Workers[0].Transform.Position) > 1f);
    }

    [Fact]
    public void The_timed_save_writes_only_when_a_worker_moved_or_changed_heap()
    {
        _w.GiveMoney(300);
        // Two full save periods without workers must leave the count at 0.
        _w.Game.Host.StepSeconds(House._serializationDelay * 2 + 0.1f);
        Assert.Equal(0, House.SaveWrites);
        House.TryToBuyWorker();
        _w.Game.Host.StepSeconds(House._serializationDelay + 0.1f);
        Assert.Equal(1, House.SaveWrites);
        // Standing still: nothing to write.
        House.Workers[0].GameObject.SetActive(false);
        // One more period lets a last change from before the switch-off be written. Only then is
        // the count taken that two further periods must not raise.
        _w.Game.Host.StepSeconds(House._serializationDelay + 0.1f);
        var writes = House.SaveWrites;
        _w.Game.Host.StepSeconds(House._serializationDelay * 2);
        Assert.Equal(writes, House.SaveWrites);
    }

    [Fact]
    public void Clearing_the_island_switches_the_workers_off_and_forgets_its_keys()
    {
        _w.GiveMoney(2000);
        House.TryToBuyWorker();
        House.TryToUpgradeWorker();
        _w.Game.Resolve<ILevelStatus>().ClearLevel();
        Assert.All(House.Workers, w => Assert.False(w.GameObject.ActiveSelf));
        Assert.False(Prefs.HasKey("cur_buy_workers_1"));
        Assert.False(Prefs.HasKey("cur_upd_workers_1"));
        // The restart shows that nothing left on disk brings the workers or the level back.
        _w.Restart();
        _w.Game.Host.StepUntil(() => _w.House.IsReady, 30);
        Assert.Empty(_w.House.Workers);
        Assert.Equal(1, _w.House.UpgradeLevel);
    }

    [Fact]
    public void A_missing_parameter_set_fails_with_its_id()
    {
        var e = Assert.Throws<NullReferenceException>(() => new BotParametersContainer().GetParameterById(7));
        Assert.Equal("Cant find ai bot parameter with id 7", e.Message);
    }
}
