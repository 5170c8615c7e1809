/*
 * Holds the listener list to the behaviour of a C# multicast delegate, and checks that it
 * allocates nothing once grown. Run plays one script of joins, leaves and raises against either
 * form and returns the names of the handlers that ran, so the two results can be compared
 * directly.
 */
using Isledig.Engine.Services;

namespace Isledig.Engine.Tests.Services;

public class ListenersTests
{
    [Fact]
    public void A_raise_runs_the_handlers_there_were_when_it_began_in_joining_order_as_a_delegate_would()
    {
        // The same joins, leaves and raises on a delegate and on the list must run the same handlers.
        var byDelegate = Run(useList: false);
        var byList = Run(useList: true);

        Assert.Equal(byDelegate, byList);
        // Before raise 2 the list is a, b, a, leaver, as Leave(b) took the later b. During that
        // raise leaver swaps itself for joiner, and Leave(a) then drops the second a, leaving a,
        // b, joiner for raise 3.
        Assert.Equal(["a1", "b1", "a2", "b2", "a2", "leaver2", "a3", "b3", "joiner3"], byList);
    }

    private static List<string> Run(bool useList)
    {
        var ran = new List<string>();
        var list = new Listeners<string, int>();
        Action<string, int>? multicast = null;
        void Join(Action<string, int> h) { if (useList) list.Add(h); else multicast += h; }
        void Leave(Action<string, int> h) { if (useList) list.Remove(h); else multicast -= h; }
        void Raise(int n) { if (useList) list.Invoke("", n); else multicast?.Invoke("", n); }

        Action<string, int> a = (_, n) => ran.Add("a" + n);
        Action<string, int> b = (_, n) => ran.Add("b" + n);
        Action<string, int> joiner = (_, n) => ran.Add("joiner" + n);
        // Declared before it is assigned because the lambda has to name itself in order to leave.
        Action<string, int>? leaver = null;
        leaver = (_, n) =>
        {
            ran.Add("leaver" + n);
            // Leaving and joining from inside a raise change the next raise, not this one.
            Leave(leaver!);
            Join(joiner);
        };

        Join(a);
        Join(b);
        Raise(1);
        // A handler that joined twice runs twice; a removal takes its last entry.
        Join(a);
        Join(leaver);
        Join(b);
        Leave(b);
        Raise(2);
        Leave(a);
        Raise(3);
        return ran;
    }

    [Fact]
    public void Joining_leaving_and_raising_make_no_garbage_once_the_list_has_grown()
    {
        var list = new Listeners<object, Action?>();
        var count = 0;
        Action<object, Action?> always = (_, _) => count++;
        Action<object, Action?> sometimes = (_, _) => count += 10;
        list.Add(always);
        list.Add(sometimes);
        // This warm-up raise, with both handlers joined, brings the list to its full size before
        // the measurement starts.
        list.Invoke(list, null);
        list.Remove(sometimes);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            list.Add(sometimes);
            list.Invoke(list, null);
            list.Remove(sometimes);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each raise adds 1 + 10: the warm-up gives 11 and the hundred measured raises 1100, which
        // proves that the handlers really ran.
        Assert.Equal(11 + 100 * 11, count);
    }
}
