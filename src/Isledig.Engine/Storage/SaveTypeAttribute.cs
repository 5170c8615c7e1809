namespace Isledig.Engine.Storage;

/// <summary>
/// Fixes the identity a save file records for this type, so renaming or moving the type keeps old
/// files readable. Without it the identity is built from the type's full name.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum, Inherited = false)]
public sealed class SaveTypeAttribute : Attribute
{
    public SaveTypeAttribute(string id)
    {
        if (string.IsNullOrWhiteSpace(id)) throw new ArgumentException("A save type id cannot be empty", nameof(id));
        Id = id;
    }

    public string Id { get; }
}
