namespace Isledig.Game.Foundation;

/// <summary>
/// A hash of a text that is the same in every run (the runtime's own string hashes change from
/// process to process), for seeding a random source from a name.
/// </summary>
public static class StableHash
{
    public static int Of(string s)
    {
        var h = 17;
        foreach (var c in s) h = unchecked(h * 31 + c);
        return h;
    }
}
