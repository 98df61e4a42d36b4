namespace CinderMarrow.Game.Boot;

/// <summary>
/// A save string that is rebuilt from the record at every save into buffers it keeps: a save allocates nothing for
/// it, and the string itself is made once when read after it has changed.
/// </summary>
public sealed class SaveString
{
    private string? _text = "";
    private char[] _chars = new char[2048];
    private char[] _spare = new char[2048];
    private int _length;

    /// <summary>Its characters; nothing is made.</summary>
    public ReadOnlySpan<char> Span => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    public int Length => _text?.Length ?? _length;

    /// <summary>The string, made when first read after a change.</summary>
    public string Text => _text ??= new string(_chars, 0, _length);

    public void Set(string text) => _text = text ?? throw new ArgumentNullException(nameof(text));

    /// <summary>Every field followed by <paramref name="separator"/>; the string stays the one read last when the text is the same.</summary>
    public void Build(List<string> fields, char separator)
    {
        var n = 0;
        for (var i = 0; i < fields.Count; i++)
        {
            var field = fields[i] ?? "";
            if (n + field.Length + 1 > _spare.Length) Array.Resize(ref _spare, Math.Max(_spare.Length * 2, n + field.Length + 1));
            field.CopyTo(_spare.AsSpan(n));
            n += field.Length;
            _spare[n++] = separator;
        }
        if (Span.SequenceEqual(_spare.AsSpan(0, n))) return;
        (_chars, _spare) = (_spare, _chars);
        _length = n;
        _text = null;
    }

    public override string ToString() => Text;
}
