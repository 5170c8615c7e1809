using System.Numerics;

namespace Isledig.Game.Content;

/// <summary>Ground an expander brings into play: its save id, its grass (island space), its beach and its heaps.</summary>
public sealed record LandLayout
{
    public required int EnvironmentId { get; init; }
    /// <summary>Middle of the land's grass, in island space (x, z).</summary>
    public required Vector2 Center { get; init; }
    /// <summary>Half extents of its grass; the beach runs <see cref="SandWidth"/> further.</summary>
    public required Vector2 HalfSize { get; init; }
    public int SandWidth { get; init; } = 2;
    public HeapLayout[] Heaps { get; init; } = [];
}

/// <summary>
/// An expander's sign with its price, where it stands, and what paying it brings: new ground
/// rising from the sea against the island, or a bridge to an islet in view offshore whose heaps
/// appear as the bridge does. Wooden barricades in the way break when it is paid.
/// </summary>
public sealed record ExpanderLayout
{
    public required int Id { get; init; }
    /// <summary>Coins it takes, one at a time.</summary>
    public required int Price { get; init; }
    /// <summary>Where the sign stands, in island space (x, z); the bot pays standing just south of it.</summary>
    public required Vector2 Sign { get; init; }
    public bool VisibleOnStart { get; init; } = true;
    /// <summary>The expander whose sign goes up once this one is paid (0 for none).</summary>
    public int Shows { get; init; }
    /// <summary>New ground joined to the island, hidden until paid.</summary>
    public LandLayout? Land { get; init; }
    /// <summary>An islet in view from the start, out of reach until the bridge stands; its heaps appear with the bridge.</summary>
    public LandLayout? Islet { get; init; }
    /// <summary>The x the bridge to the islet runs along (north or south, towards the islet).</summary>
    public float BridgeX { get; init; }
    /// <summary>A line of crates and fencing that blocks the way and breaks on payment (island space x, z).</summary>
    public (Vector2 From, Vector2 To)? Barricade { get; init; }
}
