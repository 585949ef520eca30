using Kestrel.Platform.UI;

namespace Kestrel.Desktop;

/// <summary>
/// One label's text split, measured and encoded once, and kept until its text or size changes: a label
/// drawn unchanged frame after frame is neither measured nor encoded again, and moving it only places it.
/// </summary>
internal sealed class LaidOutText
{
    // Room for a label of a few lines and colours, so a label first drawn in play grows nothing.
    private const int Runs = 8;
    private const int Spans = 16;

    private readonly List<string> _texts = new(Runs);
    private readonly List<float> _lineWidths = new(Spans);
    private readonly List<TextSpan> _spans = new(Spans);
    private float _size = float.NaN;

    /// <summary>Each span's UTF-8 bytes, each followed by a terminating zero for the window library.</summary>
    private byte[] _utf8 = new byte[256];
    private int[] _utf8Starts = new int[Spans];

    /// <summary>The drawer's frame this layout was last drawn in (the drawer hands unused ones on).</summary>
    public long LastDrawn { get; set; }

    /// <summary>Times the text was split and measured.</summary>
    public int Layouts { get; private set; }

    public int Count => _spans.Count;

    public TextSpan this[int index] => _spans[index];

    /// <summary>UTF-8 bytes of every span, each ended by a zero; span <c>i</c> starts at <see cref="Utf8Start"/>.</summary>
    public byte[] Utf8 => _utf8;

    public int Utf8Start(int index) => _utf8Starts[index];

    /// <summary>Makes the layout that of <paramref name="runs"/> at <paramref name="size"/>; returns whether it had to be made again.</summary>
    public bool Update(IReadOnlyList<TextRun> runs, float size, ITextMeasure measure)
    {
        if (Matches(runs, size)) return false;
        UiTextLayout.Split(runs, size, measure, _lineWidths, _spans);
        _texts.Clear();
        for (int r = 0; r < runs.Count; r++) _texts.Add(runs[r].Text);
        _size = size;
        Encode(runs);
        Layouts++;
        return true;
    }

    /// <summary>Forgets the text, so the next <see cref="Update"/> lays out whatever it is given; the buffers stay.</summary>
    public void Reset()
    {
        _texts.Clear();
        _spans.Clear();
        _lineWidths.Clear();
        _size = float.NaN;
    }

    /// <summary>Top-left corner, in window pixels (y down), of span <paramref name="index"/> in <paramref name="rect"/>.</summary>
    public (float X, float Y) Place(int index, UiTextAlignment alignment, in PixelRect rect, float windowHeight) =>
        UiTextLayout.Place(_spans[index], _lineWidths, _size, alignment, rect, windowHeight);

    private bool Matches(IReadOnlyList<TextRun> runs, float size)
    {
        if (size != _size || runs.Count != _texts.Count) return false;
        for (int r = 0; r < runs.Count; r++)
        {
            // A label re-parses only when given a new string, which often says the same as the last one.
            string text = runs[r].Text;
            if (!ReferenceEquals(text, _texts[r]) && !string.Equals(text, _texts[r], StringComparison.Ordinal)) return false;
            _texts[r] = text;
        }
        return true;
    }

    private void Encode(IReadOnlyList<TextRun> runs)
    {
        if (_utf8Starts.Length < _spans.Count) _utf8Starts = new int[Math.Max(_spans.Count, _utf8Starts.Length * 2)];
        int at = 0;
        for (int i = 0; i < _spans.Count; i++)
        {
            var span = _spans[i];
            var chars = runs[span.Run].Text.AsSpan(span.Start, span.Length);
            int needed = at + System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length) + 1;
            if (needed > _utf8.Length) Array.Resize(ref _utf8, Math.Max(needed, _utf8.Length * 2));
            _utf8Starts[i] = at;
            System.Text.Unicode.Utf8.FromUtf16(chars, _utf8.AsSpan(at), out _, out int written);
            at += written;
            _utf8[at++] = 0;
        }
    }
}
