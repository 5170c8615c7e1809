namespace Isledig.Engine.Storage;

public enum PrefsKind : byte
{
    Int,
    Float,
    String,
}

/// <summary>One stored prefs value together with the kind it was set as.</summary>
internal readonly record struct PrefsValue(PrefsKind Kind, int Int, float Float, string? String)
{
    public static PrefsValue Of(int value) => new(PrefsKind.Int, value, 0f, null);
    public static PrefsValue Of(float value) => new(PrefsKind.Float, 0, value, null);
    public static PrefsValue Of(string value) => new(PrefsKind.String, 0, 0f, value);
}
