using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>Where a label's text sits inside its rectangle.</summary>
public enum UiTextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A line (or lines, split at '\n') of text in one font. <see cref="Text"/> keeps the text as set, colour tags
/// included; <see cref="Runs"/> is the visible text split into coloured pieces, parsed again only when the
/// text changes, so drawing it every frame costs nothing.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    private string _text = "";

    // Parse cache; a copy parses its own text again. Room for a few runs from the start, so a label
    // first drawn in play (a screen shown at a round's end) grows nothing then.
    [NotCloned] private readonly List<TextRun> _runs = new(4);
    [NotCloned] private string? _parsedText;
    [NotCloned] private bool _parsedRich;
    [NotCloned] private string _plainText = "";

    public TextLabel() => Color = new Color(0x1E / 255f, 0x2A / 255f, 0x3A / 255f);

    /// <summary>The text as set, colour tags included; null is stored as empty.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in reference pixels (the canvas scale applies).</summary>
    public float FontSize { get; set; } = 28f;

    public UiTextAlignment Alignment { get; set; } = UiTextAlignment.MiddleCenter;

    /// <summary>When false, tags are shown as typed.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>The visible text in coloured pieces, in reading order.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get { EnsureParsed(); return _runs; }
    }

    /// <summary>The visible text without tags (for measuring).</summary>
    public string PlainText
    {
        get { EnsureParsed(); return _plainText; }
    }

    private void EnsureParsed()
    {
        if (ReferenceEquals(_parsedText, _text) && _parsedRich == RichText) return;
        if (RichText) _plainText = RichTextParser.Parse(_text, _runs);
        else
        {
            _runs.Clear();
            if (_text.Length > 0) _runs.Add(new TextRun(_text, false, default));
            _plainText = _text;
        }
        _parsedText = _text;
        _parsedRich = RichText;
    }
}
