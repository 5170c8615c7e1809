using BenchmarkDotNet.Attributes;
using Isledig.Engine.Services;
using Isledig.Engine.Storage;

namespace Isledig.Bench;

/// <summary>One save-file write or read as the game does it on a pixel delivered or a block dug.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveFileBenchmarks
{
    public enum BenchPixel
    {
        None,
        Sand,
        Rock,
        Purple,
        Red,
        Cyan,
        Blue,
    }

    private string _folder = "";
    private SaveFileStore _store = null!;
    private string _intPath = "";
    private string _arrayPath = "";
    private BenchPixel[] _pixels = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Join(Path.GetTempPath(), "isledig-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // Errors would be logged; nothing is expected, so keep the console out of the measurement.
        Log.Logger = new Logger(LogLevel.Error);
        _store = new SaveFileStore(_folder);
        _intPath = _store.PathOf("/env_count_1_1");
        _arrayPath = _store.PathOf("/player_bot");
        _pixels = Enumerable.Range(0, 100).Select(i => (BenchPixel)(1 + i % 6)).ToArray();
        _store.Write(_intPath, 42);
        _store.Write(_arrayPath, _pixels);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public bool WriteInt() => _store.Write(_intPath, 42);

    [Benchmark]
    public int ReadInt() => _store.TryRead<int>(_intPath, out var value) ? value : -1;

    [Benchmark]
    public bool WritePixelArray() => _store.Write(_arrayPath, _pixels);

    [Benchmark]
    public int ReadPixelArray() => _store.TryRead<BenchPixel[]>(_arrayPath, out var value) ? value!.Length : -1;
}
