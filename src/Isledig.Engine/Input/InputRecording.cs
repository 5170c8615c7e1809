using System.IO.Compression;
using System.Numerics;
using System.Text;
using Isledig.Engine.Scenes;

namespace Isledig.Engine.Input;

/// <summary>
/// Sees each frame as it begins (and may choose its time step) and each frame's raw input.
/// A recording writes both down; a replay puts the recorded ones in their place.
/// </summary>
public interface IFrameTap : IInputTap
{
    /// <summary>A frame begins; returns the unscaled time step it runs with.</summary>
    float BeginFrame(World world, float unscaledDelta);
}

/// <summary>
/// What a recording starts from: the game's version, how it was run, and the data folder's files
/// (prefs and saves) as they were, so a replay starts from the same state.
/// </summary>
public sealed class RecordingHeader
{
    public const ushort FormatVersion = 1;
    private static readonly byte[] Magic = "ISLR"u8.ToArray();

    /// <summary>The game build the recording was made with; a replay refuses any other.</summary>
    public string GameVersion { get; init; } = "";
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    public string LevelList { get; init; } = "";
    public int WindowWidth { get; init; }
    public int WindowHeight { get; init; }
    /// <summary>The data folder's files at the start, by name.</summary>
    public IReadOnlyList<(string Name, byte[] Bytes)> Files { get; init; } = [];

    public void Write(BinaryWriter w)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(GameVersion);
        w.Write(Headless);
        w.Write(Autoplay);
        w.Write(LevelList);
        w.Write(WindowWidth);
        w.Write(WindowHeight);
        w.Write(Files.Count);
        foreach (var (name, bytes) in Files)
        {
            w.Write(name);
            w.Write(bytes.Length);
            w.Write(bytes);
        }
    }

    /// <summary>Reads a header; throws <see cref="InvalidDataException"/> for a file that is not a recording of a format we read.</summary>
    public static RecordingHeader Read(BinaryReader r)
    {
        var magic = r.ReadBytes(Magic.Length);
        if (!magic.AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("not a recording");
        var version = r.ReadUInt16();
        if (version != FormatVersion) throw new InvalidDataException($"recording format {version} (this game reads {FormatVersion})");
        var header = new RecordingHeader
        {
            GameVersion = r.ReadString(),
            Headless = r.ReadBoolean(),
            Autoplay = r.ReadBoolean(),
            LevelList = r.ReadString(),
            WindowWidth = r.ReadInt32(),
            WindowHeight = r.ReadInt32(),
            Files = ReadFiles(r),
        };
        return header;
    }

    private static List<(string, byte[])> ReadFiles(BinaryReader r)
    {
        var count = r.ReadInt32();
        if (count is < 0 or > 100_000) throw new InvalidDataException("bad file count");
        var files = new List<(string, byte[])>(count);
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString();
            var length = r.ReadInt32();
            if (length is < 0 or > 64 << 20) throw new InvalidDataException("bad file length");
            files.Add((name, r.ReadBytes(length)));
        }
        return files;
    }

    /// <summary>
    /// The files a recording starts from: everything directly in the data folder but the log, the
    /// analytics and temporary files (their content does not steer the game).
    /// </summary>
    public static List<(string Name, byte[] Bytes)> Snapshot(string folder)
    {
        var files = new List<(string, byte[])>();
        if (!Directory.Exists(folder)) return files;
        foreach (var path in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (!IsState(name)) continue;
            files.Add((name, File.ReadAllBytes(path)));
        }
        return files;
    }

    /// <summary>Whether a file of the data folder is part of the game's state (saves and prefs), not a log.</summary>
    public static bool IsState(string name) =>
        !name.EndsWith(".log", StringComparison.Ordinal) && !name.EndsWith(".jsonl", StringComparison.Ordinal) && !name.EndsWith(".tmp", StringComparison.Ordinal);
}

/// <summary>Writes each frame's time step, window size and raw input, compressed, after the header.</summary>
public sealed class InputRecorder : IFrameTap, IDisposable
{
    private readonly BinaryWriter _frames;
    private readonly RawInput _scratch = new();
    private World? _world;

    public InputRecorder(Stream output, RecordingHeader header)
    {
        using (var head = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true)) header.Write(head);
        _frames = new BinaryWriter(new GZipStream(output, CompressionLevel.Optimal, leaveOpen: false), Encoding.UTF8);
    }

    public int Frames { get; private set; }

    public float BeginFrame(World world, float unscaledDelta)
    {
        _world = world;
        _frames.Write(unscaledDelta);
        var size = world.Render.ScreenSize;
        _frames.Write((ushort)Math.Clamp(size.X, 0, ushort.MaxValue));
        _frames.Write((ushort)Math.Clamp(size.Y, 0, ushort.MaxValue));
        Frames++;
        return unscaledDelta;
    }

    public void ReadInput(InputState input)
    {
        if (_world is null) return;
        input.CaptureRaw(_scratch);
        WriteInput(_frames, _scratch);
    }

    internal static void WriteInput(BinaryWriter w, RawInput input)
    {
        w.Write((byte)input.Pointers.Count);
        foreach (var (id, pos) in input.Pointers)
        {
            w.Write((byte)id);
            w.Write(pos.X);
            w.Write(pos.Y);
        }
        w.Write(input.Keys);
        w.Write(input.Buttons);
        w.Write(input.Stick.X);
        w.Write(input.Stick.Y);
        w.Write(input.Scroll);
        w.Write(input.FocusLost);
    }

    public void Dispose() => _frames.Dispose();
}

/// <summary>Plays a recording back: each frame takes the recorded time step, window size and input, and nothing else the devices say.</summary>
public sealed class InputReplayer : IFrameTap, IDisposable
{
    private readonly BinaryReader _frames;
    private readonly RawInput _next = new();
    private bool _hasInput;

    public InputReplayer(Stream input, out RecordingHeader header)
    {
        using (var head = new BinaryReader(input, Encoding.UTF8, leaveOpen: true)) header = RecordingHeader.Read(head);
        _frames = new BinaryReader(new GZipStream(input, CompressionMode.Decompress, leaveOpen: false), Encoding.UTF8);
        Header = header;
        ReadAhead();
    }

    public RecordingHeader Header { get; }
    /// <summary>Every recorded frame has been played.</summary>
    public bool IsFinished { get; private set; }
    public int Frames { get; private set; }

    private float _dt;
    private Vector2 _screen;

    private void ReadAhead()
    {
        try
        {
            _dt = _frames.ReadSingle();
            _screen = new Vector2(_frames.ReadUInt16(), _frames.ReadUInt16());
            ReadInput(_frames, _next);
            _hasInput = true;
        }
        catch (EndOfStreamException)
        {
            IsFinished = true;
        }
    }

    public float BeginFrame(World world, float unscaledDelta)
    {
        if (IsFinished) return unscaledDelta;
        world.Render.ScreenSize = _screen;
        Frames++;
        return _dt;
    }

    public void ReadInput(InputState input)
    {
        if (!_hasInput) return;
        input.ReplaceRaw(_next);
        _hasInput = false;
        ReadAhead();
    }

    private static void ReadInput(BinaryReader r, RawInput into)
    {
        into.Pointers.Clear();
        int count = r.ReadByte();
        for (var i = 0; i < count; i++) into.Pointers.Add((r.ReadByte(), new Vector2(r.ReadSingle(), r.ReadSingle())));
        into.Keys = r.ReadUInt64();
        into.Buttons = r.ReadUInt32();
        into.Stick = new Vector2(r.ReadSingle(), r.ReadSingle());
        into.Scroll = r.ReadSingle();
        into.FocusLost = r.ReadBoolean();
    }

    public void Dispose() => _frames.Dispose();
}
