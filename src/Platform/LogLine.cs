using System.Runtime.CompilerServices;

namespace CinderMarrow.Platform;

/// <summary>
/// A log line given as an interpolated string, formatted into a buffer of the writing thread that is reused line
/// after line: the text is what the string would have been (numbers in the current culture, as string
/// concatenation and interpolation format them), and formatting it allocates nothing.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    [ThreadStatic] private static char[]? t_buffer;
    private char[] _buffer;
    private int _length;

    public LogLine(int literalLength, int formattedCount)
    {
        // Taken from the thread while in use: a line made while formatting this one gets a buffer of its own.
        _buffer = t_buffer ?? new char[Math.Max(256, literalLength + 16 * formattedCount)];
        t_buffer = null;
        _length = 0;
    }

    internal readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    /// <summary>Gives the buffer back to the thread once the line is written.</summary>
    internal readonly void Release() => t_buffer = _buffer;

    public void AppendLiteral(string text) => Append(text.AsSpan());

    public void AppendFormatted(string? text) => Append(text.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> text) => Append(text);

    public void AppendFormatted(int value)
    {
        int n;
        while (!value.TryFormat(_buffer.AsSpan(_length), out n)) Grow();
        _length += n;
    }

    public void AppendFormatted(long value)
    {
        int n;
        while (!value.TryFormat(_buffer.AsSpan(_length), out n)) Grow();
        _length += n;
    }

    public void AppendFormatted(float value)
    {
        int n;
        while (!value.TryFormat(_buffer.AsSpan(_length), out n)) Grow();
        _length += n;
    }

    public void AppendFormatted(double value)
    {
        int n;
        while (!value.TryFormat(_buffer.AsSpan(_length), out n)) Grow();
        _length += n;
    }

    public void AppendFormatted(bool value) => Append(value ? bool.TrueString : bool.FalseString);

    public void AppendFormatted<T>(T value, string? format) =>
        Append((value is IFormattable f ? f.ToString(format, null) : value?.ToString()).AsSpan());

    public void AppendFormatted<T>(T value, int alignment, string? format = null)
    {
        var text = value is IFormattable f ? f.ToString(format, null) : value?.ToString() ?? "";
        if (alignment > 0) Append(text.PadLeft(alignment).AsSpan());
        else Append(text.PadRight(-alignment).AsSpan());
    }

    /// <summary>Any other value, formatted as string interpolation would (this one allocates; keep it out of frames).</summary>
    public void AppendFormatted<T>(T value) => Append((value?.ToString()).AsSpan());

    private void Append(ReadOnlySpan<char> text)
    {
        while (text.Length > _buffer.Length - _length) Grow();
        text.CopyTo(_buffer.AsSpan(_length));
        _length += text.Length;
    }

    private void Grow()
    {
        var bigger = new char[_buffer.Length * 2];
        _buffer.AsSpan(0, _length).CopyTo(bigger);
        _buffer = bigger;
    }
}
