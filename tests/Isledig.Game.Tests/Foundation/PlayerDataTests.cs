/*
 * Checks how PlayerData reads its defaults, writes changes through to a preferences store and
 * delays small earnings. Most tests use an in-memory store and build a second PlayerData over it
 * to see what was really kept. The last one uses real files, a headless world for time and a
 * write-behind queue, and counts writes of the preferences file to tell a held earning from a
 * stored one.
 */
using Isledig.Engine.Scenes;
using Isledig.Engine.Storage;
using Isledig.Engine.Timing;
using Isledig.Game.Foundation;

namespace Isledig.Game.Tests.Foundation;

public class PlayerDataTests
{
    [Fact]
    public void A_fresh_install_starts_on_level_one_with_the_grant_stored()
    {
        var prefs = new InMemoryPrefsStore();
        var data = new PlayerData(prefs);
        Assert.Equal((1, 180, ""), (data.CurrentLevel, data.CurrentMoney, data.CurrentItems));
        Assert.Equal(180, prefs.GetInt("Money_info"));
        // Level one is only a fallback for a missing key; the money grant is the value that gets
        // stored.
        Assert.False(prefs.HasKey("Level_info"));
    }

    [Fact]
    public void Stored_zero_money_is_not_granted_again()
    {
        var prefs = new InMemoryPrefsStore();
        // The presence of the key decides the grant, not the amount, so a player who spent
        // everything does not get 180 again.
        prefs.SetInt("Money_info", 0);
        Assert.Equal(0, new PlayerData(prefs).CurrentMoney);
    }

    /// <summary>
    /// The result is level - 1 with a floor of 1: 5 gives 4, 2 gives 1, and 1 stays at 1 instead of
    /// reaching 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(5, 4)]
    public void Previous_level_never_goes_below_one(int level, int previous)
    {
        var prefs = new InMemoryPrefsStore();
        prefs.SetInt("Level_info", level);
        Assert.Equal(previous, new PlayerData(prefs).PreviousLevel);
    }

    [Fact]
    public void Changes_are_written_through_and_survive_a_new_instance()
    {
        var prefs = new InMemoryPrefsStore();
        var data = new PlayerData(prefs);
        // Each call appends the id and a dot without looking for duplicates, so two calls with 7
        // give "7.7.".
        data.UpdateItems(7);
        data.UpdateItems(7);
        data.UpdateLevel();
        data.UpdateMoney(-data.CurrentMoney);
        Assert.Equal("7.7.", data.CurrentItems);
        var again = new PlayerData(prefs);
        Assert.Equal((2, 0, "7.7."), (again.CurrentLevel, again.CurrentMoney, again.CurrentItems));
    }

    /// <summary>
    /// Opens the protected generic read to the test, so that kinds the public properties do not use
    /// can be tried.
    /// </summary>
    private sealed class Probe(IPrefsStore prefs) : PlayerData(prefs)
    {
        public T Read<T>(PlayerInfo info, T value) => GetDataFromPrefs(info, value);
    }

    [Fact]
    public void An_unsupported_kind_fails_before_the_key_is_looked_up()
    {
        var probe = new Probe(new InMemoryPrefsStore());
        // Items_info was never stored, so a lookup made first would simply hand back 2.5; the
        // exception shows the type is checked before that.
        var e = Assert.Throws<ArgumentException>(() => probe.Read(PlayerInfo.Items_info, 2.5));
        Assert.Equal("Cant support 'Double' prefs type", e.Message);
        Assert.Equal(180, probe.Read(PlayerInfo.Money_info, 0));
        // Level_info is missing, so the float fallback comes back, while the stored 180 above wins
        // over its fallback of 0.
        Assert.Equal(0.5f, probe.Read(PlayerInfo.Level_info, 0.5f));
    }

    [Fact]
    public void Quiet_earnings_are_written_once_a_moment_after_a_burst_with_a_spend_writing_them_at_once_and_the_rest_at_the_end()
    {
        var root = Path.Combine(Path.GetTempPath(), "isledig-money-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = new RecordingFiles();
            var prefs = new PrefsStore(new DataDirectory(root), files: files);
            using var world = new World();
            var host = new HeadlessHost(world);
            var later = new WriteBehind(world);
            var data = new PlayerData(prefs, later);
            int Writes() => files.Writes.Count(w => w == PrefsStore.DefaultFileName);
            // Taken after PlayerData has stored its starting grant, so that write is not counted
            // against the burst.
            var start = Writes();
            // Opens a new store over the folder at each call, so it sees what has reached the disk
            // and not what PlayerData holds in memory.
            int Stored() => new PrefsStore(new DataDirectory(root)).GetInt("Money_info");

            // A blow a second for a few seconds: one write per burst, never one per blow.
            for (var blow = 0; blow < 5; blow++)
            {
                data.EarnQuietly(3);
                host.StepSeconds(1);
            }
            Assert.Equal(180 + 15, data.CurrentMoney);
            Assert.InRange(Writes() - start, 1, 3);
            host.StepSeconds(WriteBehind.Delay);
            Assert.Equal(180 + 15, Stored());

            // A purchase writes the held earnings with it, and nothing is left to write later.
            data.EarnQuietly(3);
            data.UpdateMoney(-10);
            // 195 + 3 - 10 = 188: the spend carries the held 3 coins to disk with it.
            Assert.Equal(180 + 8, Stored());
            var afterSpend = Writes();
            host.StepSeconds(WriteBehind.Delay * 2);
            Assert.Equal(afterSpend, Writes());

            // Held at the end of the run: written then.
            data.EarnQuietly(3);
            // Memory already stands at 191 while the disk still has 188, which leaves Flush
            // something to write.
            Assert.Equal(180 + 8, Stored());
            later.Flush();
            Assert.Equal(180 + 11, Stored());
            Assert.Equal(0, later.PendingCount);
        }
        finally
        {
            TestGame.DeleteFolder(root);
        }
    }
}
