namespace Isledig.Engine.Services;

/// <summary>A sink's kept buffer for the line it is about to write, so writing one makes no string.</summary>
internal sealed class LineBuffer
{
    private char[] _chars = new char[256];
    private int _length;

    public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

    public LineBuffer Clear()
    {
        _length = 0;
        return this;
    }

    public LineBuffer Append(ReadOnlySpan<char> text)
    {
        Ensure(text.Length);
        text.CopyTo(_chars.AsSpan(_length));
        _length += text.Length;
        return this;
    }

    /// <summary>The time in UTC as <see cref="LogEntry"/> writes it (in the current culture, as its text does).</summary>
    public LineBuffer AppendTime(DateTimeOffset time)
    {
        int written;
        while (!time.UtcDateTime.TryFormat(_chars.AsSpan(_length), out written, LogEntry.TimeFormat, null)) Ensure(_chars.Length);
        _length += written;
        return this;
    }

    private void Ensure(int more)
    {
        if (_length + more > _chars.Length) Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
    }
}
