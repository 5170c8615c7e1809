/*
 * Drives one island's shop the way a player would and checks what a purchase leaves behind. The
 * constructor has IslandOne build the shop; a test then sets the purse with SetMoney and either
 * calls the TryToBuy methods directly or walks the bot into the detector and uses the popup.
 * Results are read from the player's money, the bot's item and container, the labels of the two
 * offers and the saved purchase counters. Shop and Prefs are looked up through _w at each use, so
 * no field keeps an object obtained before _w.Restart().
 */
using Isledig.Engine.Input;
using Isledig.Engine.Storage;
using Isledig.Engine.UI;
using Isledig.Game.Environments;
using Isledig.Game.Levels;
using Isledig.Game.Player;
using Isledig.Tests;

namespace Isledig.Game.Tests.Shop;

/// <summary>Island 1's shop: equipment prices 150, 900, 2600 (6000 closes the list), capacity +5 for 100, 250, 500, 900 (1500 closes it).</summary>
public sealed class ShopTests : IDisposable
{
    private readonly IslandOne _w = new();

    public ShopTests() => _w.Build(_w.Shop);

    public void Dispose() => _w.Dispose();

    private ShopLogicService Shop => _w.Shop;
    private IPrefsStore Prefs => _w.Game.Resolve<IPrefsStore>();

    /// <summary>
    /// UpdateMoney takes a change, not a total, so the difference is passed: with 180 in the purse,
    /// SetMoney(150) sends -30.
    /// </summary>
    private void SetMoney(int money) => _w.Player.UpdateMoney(money - _w.Player.CurrentMoney);

    [Fact]
    public void Walking_in_parks_the_bot_at_the_counter_under_the_shop_camera_and_closing_hands_it_back()
    {
        _w.WalkInto(Shop.Detector);
        Assert.True(Shop.IsShopping);
        Assert.True(_w.Panel.ShopContext.IsShown);
        // With no state and the agent switched off, neither the bot's own logic nor its navigation
        // moves it while the popup is open.
        Assert.Null(_w.Bot.CurrentState);
        Assert.False(_w.Bot.NavAgent.Enabled);
        Assert.True(Shop._shopCamera!.Enabled);
        var park = Shop._shopPosition.Position;
        // Only X and Z are compared; the bot's height at the counter is not part of the rule.
        Assert.Equal((park.X, park.Z), (_w.Bot.Transform.Position.X, _w.Bot.Transform.Position.Z));

        Shop.Context.CloseButton.Click();
        Assert.False(Shop.IsShopping);
        Assert.False(Shop._shopCamera.Enabled);
        Assert.NotNull(_w.Bot.CurrentState);
        Assert.True(_w.Bot.NavAgent.Enabled);
        // Closing again, with no bot parked, changes nothing.
        var state = _w.Bot.CurrentState;
        Shop.Context.CloseWorkerHouse();
        Shop.OnEndShopping();
        Assert.Same(state, _w.Bot.CurrentState);
        // Closing must take the buy handler off the button, or handlers from several visits would
        // pile up and one click would try to buy more than once.
        Assert.Equal(0, Shop.Context.EquipOffer.ChooseButton.OnClick.ListenerCount);
    }

    [Fact]
    public void Each_tool_is_bought_once_equips_the_bot_at_once_and_the_closing_price_is_never_charged()
    {
        var offer = Shop.Context.EquipOffer;
        // The label counts the starting tool, so it reads 1/4 with nothing bought and 4/4 after
        // three purchases.
        Assert.Equal(("1/4", "150", "Pickaxe"), (offer.ProgressText, offer.CostText, offer.Title));
        SetMoney(10_000);
        // The three prices add up to 3650, which leaves 6350 of the 10,000. That still covers the
        // closing price of 6000, so the refusal checked at the end cannot come from a lack of
        // money.
        foreach (var (price, boost, shown) in new[] { (150, 2, "2/4"), (900, 4, "3/4"), (2600, 6, "4/4") })
        {
            var before = _w.Player.CurrentMoney;
            Shop.TryToBuyEquip();
            Assert.Equal(before - price, _w.Player.CurrentMoney);
            Assert.Equal(boost, _w.Bot.ItemOwner.CurrentItem!.BoostCount);
            Assert.Equal(shown, offer.ProgressText);
        }
        Assert.True(offer.IsMaxed);
        Assert.False(offer._costObject.ActiveSelf);
        Assert.True(offer._unlockedObject!.ActiveSelf);
        // The saved number counts purchases, so it is 3 while the label already shows 4/4.
        Assert.Equal(3, Prefs.GetInt(ShopLogicService._curEquipRef));
        var left = _w.Player.CurrentMoney;
        Shop.TryToBuyEquip();
        Assert.Equal(left, _w.Player.CurrentMoney);
    }

    /// <summary>
    /// 149 and 150 sit on either side of the first price, so an exact match must buy and one coin
    /// less must not.
    /// </summary>
    [Theory]
    [InlineData(149, false)]
    [InlineData(150, true)]
    public void A_purchase_needs_at_least_the_price_and_the_offer_shows_when_it_cannot_be_afforded(int money, bool buys)
    {
        // The purse is set before the bot walks in, so the offer has its final state when it is
        // first looked at.
        SetMoney(money);
        _w.WalkInto(Shop.Detector);
        var offer = Shop.Context.EquipOffer;
        Assert.Equal(!buys, offer._hiddenObject!.ActiveSelf);
        Shop.TryToBuyEquip();
        Assert.Equal(buys ? 0 : money, _w.Player.CurrentMoney);
        Assert.Equal(buys ? 2 : 1, _w.Game.Resolve<IUpgradable>().CurrentEquipmentId);
        // A refused purchase must not write the key at all, not even with a zero.
        Assert.Equal(buys, Prefs.HasKey(ShopLogicService._curEquipRef));
    }

    [Fact]
    public void Capacity_grows_by_its_step_up_to_the_shown_maximum_and_the_closing_price_is_never_charged()
    {
        SetMoney(10_000);
        var offer = Shop.Context.CapacityOffer;
        Assert.Equal("10/30", offer.ProgressText);
        // The four steps cost 1750 together and raise the capacity from 10 to 30 by fives. The
        // 8250 left would cover the closing 1500, so the fifth attempt is refused because the list
        // has ended.
        foreach (var price in new[] { 100, 250, 500, 900 })
        {
            Assert.Equal(price, Shop.CapacityCost);
            Shop.TryToBuyCapacity();
        }
        Assert.Equal(10_000 - 1750, _w.Player.CurrentMoney);
        Assert.Equal(30, _w.Bot.PixelContainer.AvailablePixelsCount);
        Assert.Equal(("30/30", true), (offer.ProgressText, offer.IsMaxed));
        Assert.Equal(4, Prefs.GetInt(ShopLogicService._curCapacityRef));
        Shop.TryToBuyCapacity();
        Assert.Equal(10_000 - 1750, _w.Player.CurrentMoney);
    }

    [Fact]
    public void A_restart_skips_the_prices_already_paid_and_keeps_the_item_and_capacity()
    {
        // 150 for the tool and 100 for the capacity leave 750, and the purse must still hold that
        // after the restart.
        SetMoney(1000);
        Shop.TryToBuyEquip();
        Shop.TryToBuyCapacity();
        _w.Restart();
        Assert.Equal(900, _w.Shop.EquipCost);
        Assert.Equal(250, _w.Shop.CapacityCost);
        Assert.Equal(("2/4", "15/30"), (_w.Shop.Context.EquipOffer.ProgressText, _w.Shop.Context.CapacityOffer.ProgressText));
        Assert.Equal("Gold drill", _w.Shop.Context.EquipOffer.Title);
        Assert.Equal(2, _w.Bot.ItemOwner.CurrentItem!.BoostCount);
        Assert.Equal(15, _w.Bot.PixelContainer.AvailablePixelsCount);
        Assert.Equal(1000 - 250, _w.Player.CurrentMoney);
    }

    [Fact]
    public void A_maxed_offer_stays_maxed_after_a_restart()
    {
        SetMoney(10_000);
        // Four calls buy and the fifth finds the offer maxed, so the saved count must not run past
        // the end of the list.
        for (var i = 0; i < 5; i++) Shop.TryToBuyCapacity();
        _w.Restart();
        Assert.True(_w.Shop.IsCapacityMaxed);
        Assert.True(_w.Shop.Context.CapacityOffer.IsMaxed);
        Assert.Equal("30/30", _w.Shop.Context.CapacityOffer.ProgressText);
    }

    [Fact]
    public void Leaving_the_island_forgets_the_tools_bought_so_the_next_shop_starts_its_list()
    {
        SetMoney(1000);
        // The purchase makes sure the key exists, since its absence after ClearLevel would
        // otherwise prove nothing.
        Shop.TryToBuyEquip();
        _w.Game.Resolve<ILevelStatus>().ClearLevel();
        Assert.False(Prefs.HasKey(ShopLogicService._curEquipRef));
    }

    [Fact]
    public void A_tap_on_the_buy_button_buys_and_escape_closes_the_popup()
    {
        SetMoney(200);
        _w.WalkInto(Shop.Detector);
        // Time passes before the button's rectangle is read, so the tap aims at where the button
        // stands by then.
        _w.Game.Host.StepSeconds(0.6f);
        var world = _w.Game.App.World;
        var at = Shop.Context.EquipOffer.ChooseButton.GetComponent<RectTransform>()!.ScreenRect.Center;
        // A tap is the pointer fed for two frames and then one frame without it, which counts as
        // the release. The 200 in the purse minus 150 leaves the 50 checked below.
        world.Input.FeedPointer(0, at);
        _w.Game.Host.Step();
        world.Input.FeedPointer(0, at);
        _w.Game.Host.Step();
        _w.Game.Host.Step();
        Assert.Equal(50, _w.Player.CurrentMoney);
        Assert.Equal(2, _w.Bot.ItemOwner.CurrentItem!.BoostCount);
        // The touch went to the button, not to the joystick under it.
        Assert.Equal(System.Numerics.Vector2.Zero, world.Scenes.ActiveScene.FindComponent<PlayerInputService>()!.JoystickValue);

        world.Input.FeedKey(Key.Escape);
        _w.Game.Host.Step();
        Assert.False(Shop.IsShopping);
    }

    [Fact]
    public void An_offers_bar_slides_to_each_count_the_same_way_every_time_and_makes_no_garbage_once_warmed_up()
    {
        var offer = Shop.Context.CapacityOffer;
        var bar = offer._progressSlider;
        // One slot for each recorded frame: 3 on the way to 4, 12 after the turn to 1 and 15 on
        // the way to 3. The array is made once, so that filling it allocates nothing during the
        // measurement.
        var values = new float[30];
        // To 4 of 5, turned to 1 half way there, then up to 3.
        void Cycle()
        {
            var n = 0;
            // Going back to 0 and waiting ten frames gives each cycle the same starting point,
            // without which the recorded values could not be compared.
            offer.UpdateData(0, 5, 100);
            _w.Game.Host.Step(10);
            offer.UpdateData(4, 5, 100);
            for (var i = 0; i < 3; i++) { _w.Game.Host.Step(); values[n++] = bar.Value; }
            offer.UpdateData(1, 5, 100);
            for (var i = 0; i < 12; i++) { _w.Game.Host.Step(); values[n++] = bar.Value; }
            offer.UpdateData(3, 5, 100);
            for (var i = 0; i < 15; i++) { _w.Game.Host.Step(); values[n++] = bar.Value; }
        }
        Cycle();
        // A copy is needed because the next Cycle writes into the same array.
        var first = values.ToArray();
        Cycle();

        var least = Allocations.LeastOfWindows(Cycle, () => Assert.Equal(first, values));

        // Index 2 is the last frame before the turn and must be still under way, short of 4.
        // Indexes 14 and 29 are the last frames of the other two slides and must have arrived
        // exactly.
        Assert.InRange(first[2], 0.5f, 3.99f);
        Assert.Equal(1f, first[14]);
        Assert.Equal(3f, first[29]);
        Assert.Equal(0, least);
    }
}
