namespace Isledig.Engine.Physics;

/// <summary>An unordered pair of collider registrations, stored low id first.</summary>
internal readonly record struct PairKey(int Low, int High)
{
    public static PairKey Of(int a, int b) => a < b ? new PairKey(a, b) : new PairKey(b, a);
}
