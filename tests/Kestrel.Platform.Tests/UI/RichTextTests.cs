/*
 * Checks how TextLabel splits text with colour tags into runs, and how a run's colour combines
 * with the label's. The theory compares runs in a compact text form built by Describe, where bars
 * separate neighbouring runs. Valid tags vanish from the output, while unknown or malformed ones
 * stay as literal text.
 */
using System.Globalization;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Kestrel.Platform.Tests.UI;

public sealed class RichTextTests
{
    // Runs are written as text, with a coloured run prefixed by [RRGGBBAA].
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("", "")]
    [InlineData("a<color=red>b</color>c", "a|[FF0000FF]b|c")]
    [InlineData("<color=#00FF00>x</color>", "[00FF00FF]x")]
    [InlineData("<color=#FF000080>half", "[FF000080]half")]
    [InlineData("<color=#F00>short</color>", "[FF0000FF]short")]
    [InlineData("<color=\"blue\">quoted</color>", "[0000FFFF]quoted")]
    [InlineData("<COLOR=Orange>loud</COLOR>", "[FFA500FF]loud")]
    [InlineData("<color=red>a<color=#0000FF>b</color>c</color>d", "[FF0000FF]a|[0000FFFF]b|[FF0000FF]c|d")]
    [InlineData("<b>bold</b> and <i>it</i><size=40>!</size>", "bold and it!")]
    [InlineData("x</color>y", "x</color>y")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<color=#12345>x", "<color=#12345>x")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<unknown>tag", "<unknown>tag")]
    [InlineData("open <color=red", "open <color=red")]
    [InlineData("<color=red></color>empty", "empty")]
    public void Colour_tags_become_coloured_runs(string text, string expected)
    {
        var label = new TextLabel { Text = text };
        Assert.Equal(expected, Describe(label.Runs));
        Assert.Equal(text, label.Text);
        Assert.Equal(string.Concat(label.Runs.Select(r => r.Text)), label.PlainText);
    }

    [Fact]
    public void Label_alpha_fades_tagged_and_untagged_runs_alike()
    {
        var label = new TextLabel { Text = "<color=#FF000080>KILL</color> x2", Color = new Color(1, 1, 1, 0.5f) };
        var runs = label.Runs;

        // The tag's alpha 0x80 is 128 of 255 and is multiplied by the label's 0.5, giving about
        // 0.25. The untagged run simply takes the label's colour.
        Assert.Equal(new Color(1, 0, 0, 0.5f * 128 / 255f), runs[0].Resolve(label.Color));
        Assert.Equal(new Color(1, 1, 1, 0.5f), runs[1].Resolve(label.Color));
    }

    [Fact]
    public void Runs_are_parsed_once_per_text_and_tags_stay_literal_without_rich_text()
    {
        var label = new TextLabel { Text = "<color=red>HEADSHOT!</color>" };
        // This first read does the parsing, so the loop below measures only repeated reads, which
        // must allocate nothing.
        var first = label.Runs[0];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _ = label.Runs[0];
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first.Text, label.Runs[0].Text);

        // Changing RichText or Text has to discard the stored runs, or the old ones would be
        // returned.
        label.RichText = false;
        Assert.Equal("<color=red>HEADSHOT!</color>", Describe(label.Runs));

        label.RichText = true;
        label.Text = "Level 2";
        Assert.Equal("Level 2", Describe(label.Runs));
    }

    private static string Describe(IReadOnlyList<TextRun> runs) =>
        string.Join("|", runs.Select(r => r.HasColor ? $"[{Hex(r.Color)}]{r.Text}" : r.Text));

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}");

    /// <summary>
    /// Rounding matters: 128/255 times 255 may land just below 128, and a bare cast would then give
    /// 127.
    /// </summary>
    private static int Byte(float v) => (int)MathF.Round(v * 255f);
}
