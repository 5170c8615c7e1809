namespace Isledig.Engine.Storage;

/// <summary>
/// Persistent key-value store of ints, floats and strings. Each key remembers the kind it was last set
/// with; reading it as another kind gives the default, as if it were absent (but <see cref="HasKey"/> is true).
/// </summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
}
