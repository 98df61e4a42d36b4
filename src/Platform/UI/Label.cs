using CinderMarrow.Platform.Core;

namespace CinderMarrow.Platform.UI;

/// <summary>
/// A text label with rich-text markup. The markup is parsed only when the text changes and the styled runs are
/// kept, so reading <see cref="Runs"/> every frame costs nothing. The host draws each run's colour times
/// <see cref="Graphic.Tint"/>, at the run's size times <see cref="Graphic.PixelScale"/>.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private bool _richText = true;

    // Parsed spans, for the text and markup setting they were parsed from.
    private List<RichText.Span> _spans = new();
    private string? _parsedText;
    private bool _parsedRich;
    private string _plainText = "";

    // Spans resolved against the label's style, for the style they were resolved with.
    private List<TextRun> _runs = new();
    private int _parseVersion;
    private int _resolvedParseVersion = -1;
    private Color _resolvedColor;
    private float _resolvedSize;
    private bool _resolvedBold;
    private bool _resolvedItalic;

    public string Text
    {
        get => _text;
        set
        {
            // Equal text keeps the parsed runs.
            if (!string.Equals(_text, value, StringComparison.Ordinal)) _text = value ?? "";
        }
    }

    public float FontSize { get; set; } = 14;
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;
    public bool Bold { get; set; }
    public bool Italic { get; set; }
    public bool WordWrap { get; set; } = true;

    /// <summary>When false the text is shown exactly as it stands, tags and all.</summary>
    public bool RichText
    {
        get => _richText;
        set => _richText = value;
    }

    /// <summary>The text as shown, without markup.</summary>
    public string PlainText
    {
        get
        {
            EnsureParsed();
            return _plainText;
        }
    }

    /// <summary>The styled runs of the text, in order.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureParsed();
            if (_resolvedParseVersion != _parseVersion || _resolvedColor != Color || _resolvedSize != FontSize ||
                _resolvedBold != Bold || _resolvedItalic != Italic)
                Resolve();
            return _runs;
        }
    }

    private void EnsureParsed()
    {
        if (ReferenceEquals(_parsedText, _text) && _parsedRich == _richText) return;
        _parsedText = _text;
        _parsedRich = _richText;
        if (_richText) _plainText = UI.RichText.Parse(_text, _spans);
        else
        {
            _spans.Clear();
            if (_text.Length > 0) _spans.Add(new RichText.Span(_text, null, false, false, null));
            _plainText = _text;
        }
        _parseVersion++;
    }

    private void Resolve()
    {
        _resolvedParseVersion = _parseVersion;
        _resolvedColor = Color;
        _resolvedSize = FontSize;
        _resolvedBold = Bold;
        _resolvedItalic = Italic;
        _runs.Clear();
        foreach (var s in _spans)
            _runs.Add(new TextRun(s.Text, s.Color ?? Color, s.Bold || Bold, s.Italic || Italic, s.Size ?? FontSize));
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _spans = new List<RichText.Span>();
        _runs = new List<TextRun>();
        _parsedText = null;
        _resolvedParseVersion = -1;
    }

    /// <summary>A pooled copy taken again: the original's text and style (the parsed runs follow the text).</summary>
    protected internal override void OnRecycled(Core.Component original)
    {
        base.OnRecycled(original);
        var o = (Label)original;
        Text = o.Text;
        FontSize = o.FontSize;
        Alignment = o.Alignment;
        Bold = o.Bold;
        Italic = o.Italic;
        WordWrap = o.WordWrap;
        RichText = o.RichText;
    }

    public override string ToString() => $"{Name}: {_text}";
}
