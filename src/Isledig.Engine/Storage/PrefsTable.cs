namespace Isledig.Engine.Storage;

/// <summary>The semantics shared by the file-backed and in-memory prefs stores.</summary>
internal sealed class PrefsTable
{
    private readonly Dictionary<string, PrefsValue> _values = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, PrefsValue> Values => _values;

    /// <summary>Changes whenever a key is added or removed (not when a value changes), so a sorted key list can be kept.</summary>
    public int KeySetVersion { get; private set; }

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefsKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefsKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefsKind.String ? v.String! : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void Set(string key, PrefsValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_values, key, out var existed);
        slot = value;
        if (!existed) KeySetVersion++;
    }

    public bool Delete(string key)
    {
        if (!_values.Remove(key)) return false;
        KeySetVersion++;
        return true;
    }

    public void Clear()
    {
        _values.Clear();
        KeySetVersion++;
    }

    /// <summary>Fills <paramref name="keys"/> with the keys in ordinal order.</summary>
    public void SortedKeys(List<string> keys)
    {
        keys.Clear();
        keys.AddRange(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
    }
}
