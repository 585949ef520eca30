using Kestrel.Desktop;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Kestrel.Desktop.Tests;

public sealed class UiDrawerTests
{
    // Every character is half the font size wide, so widths are easy to reckon.
    private sealed class HalfEm : ITextMeasure
    {
        public int Calls;
        public float Width(string text, int start, int length, float size) { Calls++; return length * size / 2f; }
    }

    private static readonly PixelRect Box = new(100, 200, 200, 100);   // y up: bottom edge 200, top edge 300
    private const float WindowHeight = 720;

    private static List<TextPiece> Layout(UiTextAlignment alignment, float size, params TextRun[] runs)
    {
        var pieces = new List<TextPiece>();
        UiTextLayout.Layout(runs, size, alignment, Box, WindowHeight, new HalfEm(), [], pieces);
        return pieces;
    }

    private static TextRun Run(string text) => new(text, false, default);

    [Theory]
    // "abcd" at 20 px is 40 wide and 20 tall; y is the top of the line in window rows (y down).
    [InlineData(UiTextAlignment.UpperLeft, 100f, 420f)]
    [InlineData(UiTextAlignment.UpperCenter, 180f, 420f)]
    [InlineData(UiTextAlignment.UpperRight, 260f, 420f)]
    [InlineData(UiTextAlignment.MiddleLeft, 100f, 460f)]
    [InlineData(UiTextAlignment.MiddleCenter, 180f, 460f)]
    [InlineData(UiTextAlignment.MiddleRight, 260f, 460f)]
    [InlineData(UiTextAlignment.LowerLeft, 100f, 500f)]
    [InlineData(UiTextAlignment.LowerCenter, 180f, 500f)]
    [InlineData(UiTextAlignment.LowerRight, 260f, 500f)]
    public void A_line_is_aligned_inside_the_rectangle_with_y_flipped_to_window_rows(UiTextAlignment alignment, float x, float y)
    {
        var piece = Assert.Single(Layout(alignment, 20, Run("abcd")));
        Assert.Equal(new TextPiece(0, 0, 4, x, y), piece);
    }

    [Fact]
    public void Coloured_runs_follow_one_another_and_a_newline_inside_a_run_starts_an_aligned_line()
    {
        var red = new TextRun("cd\nefg", true, Color.White);
        // Lines "abcd" (40 wide), "efg" (30 wide), "" and "h", centred; the four-line block (80 tall) is centred too.
        var pieces = Layout(UiTextAlignment.MiddleCenter, 20, Run("ab"), red, Run("\n\nh"));
        Assert.Equal(
            [
                new TextPiece(0, 0, 2, 180, 430),
                new TextPiece(1, 0, 2, 200, 430),
                new TextPiece(1, 3, 3, 185, 450),
                new TextPiece(2, 2, 1, 195, 490),   // after an empty line
            ],
            pieces);
    }

    [Fact]
    public void Laying_out_again_reuses_the_lists_and_empty_text_draws_nothing()
    {
        var pieces = new List<TextPiece>();
        var lines = new List<float>();
        var measure = new HalfEm();
        UiTextLayout.Layout([Run("one"), Run("two")], 20, UiTextAlignment.UpperLeft, Box, WindowHeight, measure, lines, pieces);
        Assert.Equal(2, pieces.Count);
        UiTextLayout.Layout([], 20, UiTextAlignment.UpperLeft, Box, WindowHeight, measure, lines, pieces);
        Assert.Empty(pieces);
        UiTextLayout.Layout([Run("")], 20, UiTextAlignment.UpperLeft, Box, WindowHeight, measure, lines, pieces);
        Assert.Empty(pieces);
    }

    [Fact]
    public void A_label_drawn_again_unchanged_is_neither_measured_nor_encoded_again_and_allocates_nothing()
    {
        var measure = new HalfEm();
        var laid = new LaidOutText();
        TextRun[] runs = [Run("ab"), new TextRun("cd\nefé", true, Color.White), Run("\n\nh")];
        Assert.True(laid.Update(runs, 20, measure));
        int calls = measure.Calls;

        laid.Update(runs, 20, measure);   // the unchanged path once, so its first call is not what is measured
        laid.Place(0, UiTextAlignment.MiddleCenter, Box, WindowHeight);
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool again = laid.Update(runs, 20, measure);
        for (int i = 0; i < laid.Count; i++) laid.Place(i, UiTextAlignment.MiddleCenter, Box, WindowHeight);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(again);
        Assert.Equal(0, allocated);
        Assert.Equal(calls, measure.Calls);

        // The same words in a new string are the same text; a moved label is placed, not measured.
        runs[0] = Run(new string("ab".AsSpan()));
        Assert.False(laid.Update(runs, 20, measure));
        var moved = Box.Offset(-40, 25);
        var expected = new List<TextPiece>();
        UiTextLayout.Layout(runs, 20, UiTextAlignment.LowerRight, moved, WindowHeight, new HalfEm(), [], expected);
        Assert.Equal(expected.Count, laid.Count);
        for (int i = 0; i < laid.Count; i++)
            Assert.Equal((expected[i].X, expected[i].Y), laid.Place(i, UiTextAlignment.LowerRight, moved, WindowHeight));
        Assert.Equal(calls, measure.Calls);
        Assert.Equal(1, laid.Layouts);

        // Each piece is ready to hand to the window library: UTF-8, ended by a zero.
        int start = laid.Utf8Start(2);
        Assert.Equal("efé\0"u8.ToArray(), laid.Utf8.AsSpan(start, 5).ToArray());

        // New words or a new size lay it out again.
        runs[2] = Run("\n\nhi");
        Assert.True(laid.Update(runs, 20, measure));
        Assert.True(laid.Update(runs, 28, measure));
        Assert.False(laid.Update(runs, 28, measure));
        Assert.Equal(3, laid.Layouts);
    }

    [Theory]
    [InlineData(8f, 200f, 64f, 0.25f)]    // radius 8 of half the shorter side (32)
    [InlineData(16f, 64f, 200f, 0.5f)]    // tall: the width is the shorter side
    [InlineData(32f, 200f, 64f, 1f)]      // exactly a pill
    [InlineData(100f, 200f, 64f, 1f)]     // more than half the side: still a pill, not an overshoot
    [InlineData(0f, 200f, 64f, 0f)]
    [InlineData(-4f, 200f, 64f, 0f)]
    [InlineData(8f, 0f, 64f, 0f)]         // an empty slider fill
    [InlineData(float.NaN, 200f, 64f, 0f)]
    public void Corner_radius_becomes_the_window_library_roundness(float radius, float w, float h, float expected) =>
        Assert.Equal(expected, UiGeometry.Roundness(radius, w, h), 5);

    [Fact]
    public void Rectangles_are_flipped_from_bottom_left_to_top_left()
    {
        var r = UiGeometry.ToWindow(new PixelRect(10, 20, 30, 40), 720);
        Assert.Equal((10f, 660f, 30f, 40f), (r.X, r.Y, r.Width, r.Height));
        var top = UiGeometry.ToWindow(new PixelRect(0, 656, 1280, 64), 720);
        Assert.Equal(0f, top.Y);
    }

    [Theory]
    [InlineData(10f, 0)]
    [InlineData(20f, 0)]
    [InlineData(20.5f, 1)]
    [InlineData(28f, 1)]
    [InlineData(40f, 2)]
    [InlineData(56f, 3)]
    [InlineData(128f, 3)]   // above every loaded size: the largest, scaled up
    public void The_nearest_larger_loaded_font_size_is_picked(float size, int index) =>
        Assert.Equal(index, UiGeometry.PickFont([20, 28, 40, 64], size));
}
