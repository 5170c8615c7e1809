/*
 * Keeps prefs in a private table: setters wrap the value in a PrefsValue before storing it under
 * its key, and getters pass the caller's default to the table along with the key.
 */
namespace Isledig.Engine.Storage;

/// <summary>Prefs that live only as long as the object: same behaviour as <see cref="PrefsStore"/>, no file.</summary>
public sealed class InMemoryPrefsStore : IPrefsStore
{
    private readonly PrefsTable _table = new();

    public int GetInt(string key, int defaultValue = 0) => _table.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => _table.Set(key, PrefsValue.Of(value));
    public float GetFloat(string key, float defaultValue = 0f) => _table.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => _table.Set(key, PrefsValue.Of(value));
    public string GetString(string key, string defaultValue = "") => _table.GetString(key, defaultValue);
    /// <summary>
    /// Null throws before the table is touched, so a refused call leaves the key's earlier value in
    /// place.
    /// </summary>
    public void SetString(string key, string value) => _table.Set(key, PrefsValue.Of(value ?? throw new ArgumentNullException(nameof(value))));
    public bool HasKey(string key) => _table.HasKey(key);
    public void DeleteKey(string key) => _table.Delete(key);
    public void DeleteAll() => _table.Clear();
}
