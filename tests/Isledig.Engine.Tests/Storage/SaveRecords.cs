using Isledig.Engine.Storage;
using MessagePack;

namespace Isledig.Engine.Tests.Storage;

public enum TestPixel
{
    None = 0,
    Sand = 1,
    Rock = 2,
    Purple = 3,
    Red = 4,
    Cyan = 5,
    Blue = 6,
}

[MessagePackObject]
public sealed class SamplePart
{
    [Key(0)] public int Hits { get; set; }
}

/// <summary>A saved record as a game owner would declare it: integer keys, a stable save id.</summary>
[MessagePackObject]
[SaveType("test.sample")]
public sealed class SampleRecord
{
    [Key(0)] public int Count { get; set; }
    [Key(1)] public string? Name { get; set; }
    [Key(2)] public TestPixel[]? Pixels { get; set; }
    [Key(3)] public SamplePart? Part { get; set; }
}

/// <summary>The same record after a later version added a field; it shares the save id.</summary>
[MessagePackObject]
[SaveType("test.sample")]
public sealed class SampleRecordWithExtra
{
    [Key(0)] public int Count { get; set; }
    [Key(1)] public string? Name { get; set; }
    [Key(2)] public TestPixel[]? Pixels { get; set; }
    [Key(3)] public SamplePart? Part { get; set; }
    [Key(4)] public float Speed { get; set; } = 1.5f;
}

/// <summary>Same shape as <see cref="SampleRecord"/> but a different save id.</summary>
[MessagePackObject]
public sealed class OtherRecord
{
    [Key(0)] public int Count { get; set; }
}
