namespace Isledig.Engine.Composition;

/// <summary>
/// Marks a field or property that the composition container fills, or a receiving method whose
/// parameters it fills (called once, after the fields). With an id, the binding of that id is
/// used; an optional receiver is left empty when nothing is bound.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Parameter)]
public sealed class ReceiveAttribute : Attribute
{
    public ReceiveAttribute() { }
    public ReceiveAttribute(string id) => Id = id;

    public string? Id { get; }
    public bool Optional { get; init; }
}
