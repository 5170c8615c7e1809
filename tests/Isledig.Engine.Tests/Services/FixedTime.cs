namespace Isledig.Engine.Tests.Services;

/// <summary>A clock that says what the test tells it.</summary>
public sealed class FixedTime : TimeProvider
{
    public FixedTime(DateTimeOffset now)
    {
        Now = now;
    }

    public DateTimeOffset Now { get; set; }

    public override DateTimeOffset GetUtcNow() => Now;
}
