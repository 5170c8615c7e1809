using Isledig.Engine.Storage;
using MessagePack;

namespace Isledig.Game.Foundation;

/// <summary>The record a save file holds: one value of <typeparamref name="T"/>.</summary>
[MessagePackObject]
public sealed class SerializeDataContainer<T>
{
    [Key(0)] public T? Item;

    public void UpdateInstance(T instance) => Item = instance;
}

/// <summary>Where save files live and how they are read and written; one per run.</summary>
public sealed class SaveFiles(DataDirectory directory, SaveFileStore store)
{
    public DataDirectory Directory { get; } = directory;
    public SaveFileStore Store { get; } = store;

    /// <summary>The full path of a save file: the data folder followed directly by the relative path ("/pix_3_1").</summary>
    public string FullPath(string relative) => Directory.Path + relative;
}

/// <summary>
/// One save file bound to one owner: read once when created, rewritten whole on every update.
/// A missing, unreadable or other-typed file gives the default of <typeparamref name="T"/>.
/// </summary>
public sealed class DataSerializator<T>
{
    private readonly SaveFiles _files;
    private readonly string _dataPath;
    private readonly SerializeDataContainer<T> _serializedContainer;

    public DataSerializator(SaveFiles files, string dataPath)
    {
        _files = files;
        _dataPath = files.FullPath(dataPath);
        _serializedContainer = LoadPixelContainer() ?? new SerializeDataContainer<T>();
    }

    public string DataPath => _dataPath;

    public T? CurrentPixelInsatances => _serializedContainer.Item;

    public void UpdatePixelContainer(T instance)
    {
        _serializedContainer.UpdateInstance(instance);
        Write();
    }

    /// <summary>Takes the new value at once and writes it with <paramref name="later"/>'s next batch: for values that change every second.</summary>
    public void UpdateLater(T instance, WriteBehind later)
    {
        _serializedContainer.UpdateInstance(instance);
        later.Schedule(_write ??= Write);
    }

    private Action? _write;

    private void Write()
    {
        _files.Store.Write(_dataPath, _serializedContainer);
    }

    private SerializeDataContainer<T>? LoadPixelContainer() =>
        _files.Store.TryRead<SerializeDataContainer<T>>(_dataPath, out var value) ? value : null;
}

/// <summary>Authored prices (or payouts) of successive steps.</summary>
public sealed class CostData
{
    public int[] Costs = [];
}

/// <summary>Turns an authored cost list and a saved position into the remaining costs.</summary>
public static class PrefsQueueGenerator
{
    public static (int Position, int[] Remaining) GetQueueFromPrefs(IPrefsStore prefs, int[] res, string prefsName)
    {
        var position = prefs.HasKey(prefsName) ? prefs.GetInt(prefsName) : 0;
        // A position outside the list is never written by the game; clamp it rather than fail.
        var start = Math.Clamp(position, 0, res.Length);
        return (position, res[start..]);
    }
}
