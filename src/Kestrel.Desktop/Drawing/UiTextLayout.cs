using Kestrel.Platform.UI;

namespace Kestrel.Desktop;

/// <summary>Width of a piece of text at a pixel size, for laying out labels.</summary>
internal interface ITextMeasure
{
    float Width(string text, int start, int length, float size);
}

/// <summary>One piece of a label to draw: part of a run, on one line, at its top-left corner in window pixels (y down).</summary>
internal readonly record struct TextPiece(int Run, int Start, int Length, float X, float Y);

/// <summary>
/// Places a label's coloured runs: one after another along a line, a new line at each '\n', the block aligned
/// inside the label's rectangle. Fills caller-owned lists so drawing every frame allocates nothing.
/// </summary>
internal static class UiTextLayout
{
    /// <summary>Lays out <paramref name="runs"/> at <paramref name="size"/> pixels; lines are <paramref name="size"/> apart.</summary>
    public static void Layout(IReadOnlyList<TextRun> runs, float size, UiTextAlignment alignment, in PixelRect rect,
        float windowHeight, ITextMeasure measure, List<float> lineWidths, List<TextPiece> pieces)
    {
        lineWidths.Clear();
        pieces.Clear();
        lineWidths.Add(0f);
        for (int r = 0; r < runs.Count; r++)
        {
            string text = runs[r].Text;
            int start = 0;
            while (true)
            {
                int nl = text.IndexOf('\n', start);
                int end = nl < 0 ? text.Length : nl;
                if (end > start) lineWidths[^1] += measure.Width(text, start, end - start, size);
                if (nl < 0) break;
                lineWidths.Add(0f);
                start = nl + 1;
            }
        }

        float blockHeight = lineWidths.Count * size;
        // The block's top edge, y up, then flipped to the window's y-down rows.
        float topUp = Vertical(alignment) switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + (rect.Height + blockHeight) * 0.5f,
            _ => rect.Y + blockHeight,
        };
        float top = windowHeight - topUp;

        int line = 0;
        float x = LineStart(alignment, rect, lineWidths[0]);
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
                    pieces.Add(new TextPiece(r, start, end - start, x, top + line * size));
                    x += measure.Width(text, start, end - start, size);
                }
                if (nl < 0) break;
                line++;
                x = LineStart(alignment, rect, lineWidths[line]);
                start = nl + 1;
            }
        }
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
