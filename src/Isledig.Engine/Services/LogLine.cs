using System.Runtime.CompilerServices;

namespace Isledig.Engine.Services;

/// <summary>
/// An interpolated log line put together in a kept buffer: the sinks write it from there, so a
/// line logged in play makes no string unless a capture keeps it. Values are formatted as the
/// same interpolation into a string would format them.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] private static char[]? t_buffer;

    private DefaultInterpolatedStringHandler _text;
    private char[]? _buffer;

    public LogLine(int literalLength, int formattedCount)
    {
        // Taken while in use: a value whose formatting logs a line of its own gets a buffer of its own.
        _buffer = t_buffer ?? new char[256];
        t_buffer = null;
        _text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, null, _buffer);
    }

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);
    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);
    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);

    internal readonly ReadOnlySpan<char> Text => _text.Text;

    /// <summary>Lets go of the text and hands the buffer back for the next line.</summary>
    internal void Finish()
    {
        _text.Clear();
        if (_buffer is not null) t_buffer = _buffer;
        _buffer = null;
    }
}
