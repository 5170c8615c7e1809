/*
 * Runs island 1 headless through the IslandOne fixture and checks what a coin sign does from the
 * first coin to the ground it reveals. A test sets the purse, walks the bot into a sign's
 * detector, then steps the host by the sign's own delays and reads what is still missing, what is
 * shown and where the bot could walk. Signs and hidden ground are found by id on every call,
 * because a restart or a second island replaces the objects. Navigation is asked before and after
 * a reveal, so ground that is visible but cannot be walked on fails too.
 */
using System.Numerics;
using Isledig.Engine.Navigation;
using Isledig.Engine.Storage;
using Isledig.Game.Environments;
using Isledig.Game.Foundation;
using Isledig.Game.Tests.Shop;

namespace Isledig.Game.Tests.Environments;

/// <summary>Island 1's expanders in the running game: the meadow's sign (60 coins) and the bridge's (150).</summary>
public sealed class ExpanderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees coins or signs
    /// left by another.
    /// </summary>
    private readonly IslandOne _island = new();

    public void Dispose() => _island.Dispose();

    /// <summary>
    /// Inactive objects are searched too, since a sign not yet raised or already finished would
    /// otherwise be missed. Single throws if the id is absent or used twice.
    /// </summary>
    private EnvironmentExpander Expander(int id) =>
        _island.Island.FindComponents<EnvironmentExpander>(includeInactive: true).Single(e => e.ExpanderId == id);

    private HiddenEnvironment Hidden(int id) =>
        _island.Island.FindComponents<HiddenEnvironment>(includeInactive: true).Single(h => h.EnvironmentId == id);

    private string Shown(EnvironmentExpander e) => e._data!.Text;

    /// <summary>A point of the meadow that expander 1 raises, clear of its heaps.</summary>
    private static readonly Vector3 Meadow = new(45 - 3f, 1, 14.5f);

    private bool Walkable(Vector3 p) => NavigationSystem.Of(_island.Game.App.World).IsOnSurface(p);

    [Fact]
    public void Short_of_money_the_sign_takes_what_there_is_and_waits_until_the_bot_walks_off_and_back()
    {
        var sign = Expander(1);
        // UpdateMoney adds its argument, so 2 minus the current amount leaves exactly 2 coins
        // whatever the purse started with.
        _island.Player.UpdateMoney(2 - _island.Player.CurrentMoney);
        _island.WalkInto(sign.Detector);
        Assert.True(sign.IsPaying);
        // Stops 0.05 s short of the start delay: the sign is already paying, but no coin has left
        // the purse and it still reads 60.
        _island.Game.Host.StepSeconds(sign._startDelay - 0.05f);
        Assert.Equal("60", Shown(sign));
        _island.Game.Host.StepSeconds(1f);
        // Both coins are taken and the sign keeps them: 60 - 2 = 58 missing, with the purse at 0.
        Assert.Equal((0, 58, "58"), (_island.Player.CurrentMoney, sign.Missing, Shown(sign)));
        Assert.False(sign.IsPaying);

        // Money comes in while the bot stands there: nothing more is taken until it comes back.
        _island.GiveMoney(100);
        _island.Game.Host.StepSeconds(1f);
        Assert.Equal(58, sign.Missing);
        _island.WalkAway();
        _island.WalkInto(sign.Detector);
        // Only some payment is asserted, not an amount, because how many coins go in the 0.1 s
        // past the delay depends on the paying rate.
        _island.Game.Host.StepSeconds(sign._startDelay + 0.1f);
        Assert.True(sign.Missing < 58);
    }

    [Fact]
    public void The_last_coin_shrinks_the_sign_after_its_delay_then_the_meadow_rises_the_barricade_breaks_and_the_next_sign_goes_up()
    {
        var sign = Expander(1);
        var next = Expander(2);
        // Held from before the payment, so that the same object can be asked later whether it was
        // destroyed.
        var barricade = Hidden(1)._obstacleService!;
        Assert.False(next.IsShown);
        Assert.False(Walkable(Meadow));
        _island.GiveMoney(100);
        // Read after the gift, so the difference checked below is the price of 60 alone.
        var money = _island.Player.CurrentMoney;
        _island.WalkInto(sign.Detector);
        // The bound keeps a sign that never finishes from hanging the test; StepUntil then returns
        // false and the assertion fails.
        Assert.True(_island.Game.Host.StepUntil(() => sign.Missing == 0, 60 * 10));
        Assert.Equal(money - 60, _island.Player.CurrentMoney);
        // Paid in full, but the sign shows its zero for one more delay before it shrinks away.
        Assert.True(sign.IsShown);
        Assert.False(Hidden(1).IsShown);

        // The wait counts from the step on which Missing reached 0. The sign, the ground and the
        // next sign must all have changed by its end, while the barricade gets another half second
        // to break.
        _island.Game.Host.StepSeconds(sign._delay + 0.15f + 0.05f);
        Assert.False(sign.IsShown);
        Assert.False(sign.Detector.GameObject.ActiveSelf);
        Assert.True(sign.IsComplete);
        Assert.True(Hidden(1).IsShown && Hidden(1).IsRevealed);
        Assert.True(next.IsShown);
        Assert.True(Walkable(Meadow), "the walkable ground follows at once");
        _island.Game.Host.StepSeconds(0.5f);
        Assert.True(barricade.IsDestroyed);

        // A finished sign is never shown again.
        sign.SetVisible(true);
        Assert.False(sign.IsShown);
        Assert.False(sign.Detector.GameObject.ActiveSelf);

        // After a restart the sign stays down and the meadow (and the next sign) come back at once.
        _island.Restart();
        // Looked up again so that the checks read the island as it stands after the restart, not
        // the object held from before it.
        sign = Expander(1);
        Assert.False(sign.IsShown);
        // ActiveInHierarchy also accepts a detector that is off only because a parent is, where
        // the checks before the restart wanted the detector itself switched off.
        Assert.False(sign.Detector.GameObject.ActiveInHierarchy);
        Assert.True(Hidden(1).IsShown);
        Assert.True(Expander(2).IsShown);
        Assert.True(Walkable(Meadow));
        // A restored meadow may have no barricade at all or one already destroyed; a standing one
        // fails.
        Assert.True(Hidden(1)._obstacleService is null or { IsDestroyed: true });
    }

    /// <summary>
    /// The price is 60, so 4 paid leaves 56, 59 leaves the last coin and 0 leaves it all. No case
    /// is paid in full, which is why the sign must be up in each.
    /// </summary>
    [Theory]
    [InlineData(4, "56")]
    [InlineData(59, "1")]
    [InlineData(0, "60")]
    public void A_restart_with_part_paid_shows_what_is_still_missing(int paid, string shown)
    {
        // This test needs an island started over its own prepared folder, so the fixture's one is
        // closed first. The class's Dispose closes it a second time, which IslandOne has to bear.
        _island.Dispose();
        var folder = Path.Combine(Path.GetTempPath(), "isledig-expand-" + Guid.NewGuid().ToString("N"));
        try
        {
            var directory = new DataDirectory(folder);
            // The save must be on disk before the island is created, since the sign reads its
            // progress when the game starts.
            new DataSerializator<ExpanderSerializeData>(new SaveFiles(directory, new SaveFileStore(directory)), "/expand_1_1")
                .UpdatePixelContainer(new ExpanderSerializeData { IsShow = true, Count = paid });
            // Declared inside the try, so the island is disposed before the finally block deletes
            // the folder it uses.
            using var island = new IslandOne(folder);
            var sign = island.Island.FindComponents<EnvironmentExpander>(includeInactive: true).Single(e => e.ExpanderId == 1);
            Assert.True(sign.IsShown);
            Assert.Equal(60 - paid, sign.Missing);
            Assert.Equal(shown, sign._data!.Text);
        }
        finally
        {
            TestGame.DeleteFolder(folder);
        }
    }

    [Fact]
    public void The_bridge_stands_and_the_islets_heaps_appear_when_its_sign_is_paid()
    {
        var bridge = _island.Island.FindComponent<BridgeLogic>(includeInactive: true)!;
        var islet = Hidden(2);
        var heap = _island.Island.FindComponents<Isledig.Game.Pixels.PixelContainerService>(includeInactive: true).Single(c => c.Id == 7);
        var onBridge = bridge.Transform.Position + new Vector3(0, 0.9f, 0);
        Assert.False(bridge.IsShown);
        Assert.False(heap.GameObject.ActiveInHierarchy);
        Assert.False(Walkable(onBridge));

        // The signs are swapped by hand, so the bridge is tested without first paying for the
        // meadow.
        Expander(1).SetVisible(false);
        Expander(2).SetVisible(true);
        _island.GiveMoney(400);
        _island.WalkInto(Expander(2).Detector);
        Assert.True(_island.Game.Host.StepUntil(() => Expander(2).IsComplete && islet.IsShown, 60 * 20));
        _island.Game.Host.Step();
        Assert.True(bridge.IsShown);
        Assert.True(heap.GameObject.ActiveInHierarchy);
        Assert.True(Walkable(onBridge));
        // From the island's beach over the bridge to the heap on the islet.
        var path = new NavPath();
        // Complete rules out a path that ends at the shore. The goal lies 2 units beside the heap
        // rather than at its own position.
        Assert.Equal(PathStatus.Complete, NavigationSystem.Of(_island.Game.App.World).CalculatePath(_island.Bot.Transform.Position, heap.Transform.Position + new Vector3(0, 0, 2f), path));
    }
}
