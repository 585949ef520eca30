using Kestrel.Platform.UI;

namespace Kestrel.Desktop;

/// <summary>Width of a piece of text at a pixel size, for laying out labels.</summary>
internal interface ITextMeasure
{
    float Width(string text, int start, int length, float size);
}

/// <summary>One piece of a label to draw: part of a run, on one line, at its top-left corner in window pixels (y down).</summary>
internal readonly record struct TextPiece(int Run, int Start, int Length, float X, float Y);

/// <summary>One piece of a label before it is placed: part of a run, its line, and how far along that line it starts.</summary>
internal readonly record struct TextSpan(int Run, int Start, int Length, int Line, float Offset);

/// <summary>
/// Places a label's coloured runs: one after another along a line, a new line at each '\n', the block aligned
/// inside the label's rectangle. Splitting and measuring (<see cref="Split"/>) depends only on the text and
/// the size; placing (<see cref="Place"/>) is arithmetic, so a label that moves need not be measured again.
/// Fills caller-owned lists so drawing every frame allocates nothing.
/// </summary>
internal static class UiTextLayout
{
    /// <summary>
    /// Lays out <paramref name="runs"/> at <paramref name="size"/> pixels; lines are <paramref name="size"/> apart.
    /// A one-off layout; what is drawn every frame keeps its split in a <see cref="LaidOutText"/>.
    /// </summary>
    public static void Layout(IReadOnlyList<TextRun> runs, float size, UiTextAlignment alignment, in PixelRect rect,
        float windowHeight, ITextMeasure measure, List<float> lineWidths, List<TextPiece> pieces)
    {
        pieces.Clear();
        var spans = new List<TextSpan>();
        Split(runs, size, measure, lineWidths, spans);
        foreach (var span in spans)
        {
            var (x, y) = Place(span, lineWidths, size, alignment, rect, windowHeight);
            pieces.Add(new TextPiece(span.Run, span.Start, span.Length, x, y));
        }
    }

    /// <summary>Cuts <paramref name="runs"/> into one span per run and line, measured at <paramref name="size"/>; fills the width of every line.</summary>
    public static void Split(IReadOnlyList<TextRun> runs, float size, ITextMeasure measure, List<float> lineWidths, List<TextSpan> spans)
    {
        lineWidths.Clear();
        spans.Clear();
        lineWidths.Add(0f);
        for (int r = 0; r < runs.Count; r++)
        {
            string text = runs[r].Text;
            int start = 0;
            while (true)
            {
                int nl = text.IndexOf('\n', start);
                int end = nl < 0 ? text.Length : nl;
                if (end > start)
                {
                    int line = lineWidths.Count - 1;
                    float offset = lineWidths[line];
                    spans.Add(new TextSpan(r, start, end - start, line, offset));
                    lineWidths[line] = offset + measure.Width(text, start, end - start, size);
                }
                if (nl < 0) break;
                lineWidths.Add(0f);
                start = nl + 1;
            }
        }
    }

    /// <summary>Top-left corner, in window pixels (y down), of <paramref name="span"/> of a block split into <paramref name="lineWidths"/>.</summary>
    public static (float X, float Y) Place(in TextSpan span, List<float> lineWidths, float size, UiTextAlignment alignment,
        in PixelRect rect, float windowHeight)
    {
        float blockHeight = lineWidths.Count * size;
        // The block's top edge, y up, then flipped to the window's y-down rows.
        float topUp = Vertical(alignment) switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + (rect.Height + blockHeight) * 0.5f,
            _ => rect.Y + blockHeight,
        };
        float top = windowHeight - topUp;
        return (LineStart(alignment, rect, lineWidths[span.Line]) + span.Offset, top + span.Line * size);
    }

    private static int Vertical(UiTextAlignment a) => a switch
    {
        UiTextAlignment.UpperLeft or UiTextAlignment.UpperCenter or UiTextAlignment.UpperRight => 0,
        UiTextAlignment.MiddleLeft or UiTextAlignment.MiddleCenter or UiTextAlignment.MiddleRight => 1,
        _ => 2,
    };

    private static float LineStart(UiTextAlignment a, in PixelRect rect, float width) => a switch
    {
        UiTextAlignment.UpperLeft or UiTextAlignment.MiddleLeft or UiTextAlignment.LowerLeft => rect.X,
        UiTextAlignment.UpperCenter or UiTextAlignment.MiddleCenter or UiTextAlignment.LowerCenter => rect.X + (rect.Width - width) * 0.5f,
        _ => rect.X + rect.Width - width,
    };
}
