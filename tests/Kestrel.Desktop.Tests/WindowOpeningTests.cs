namespace Kestrel.Desktop.Tests;

public sealed class WindowOpeningTests
{
    /// <summary>Records the window's openings; reports <see cref="Renderer"/> for whatever window is open.</summary>
    private sealed class FakeWindow(string renderer) : IWindowSystem
    {
        public List<bool> Opens { get; } = [];
        public int Closes { get; private set; }
        public string Renderer { get; } = renderer;
        public int RendererReads { get; private set; }

        public bool Open(int width, int height, bool multisampled)
        {
            Opens.Add(multisampled);
            return true;
        }

        public string RendererName()
        {
            RendererReads++;
            return Renderer;
        }

        public void Close() => Closes++;
    }

    // directRendering: null = not asked (off Linux). opens: the multisampling of each window made, in order.
    [Theory]
    [InlineData(false, "llvmpipe (LLVM 15.0.6, 256 bits)", true, "single", true)]   // a virtual frame buffer
    [InlineData(true, "Mesa Intel(R) UHD Graphics 620", true, "multi", false)]      // a graphics card
    [InlineData(true, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false, "single", false)] // --no-msaa
    [InlineData(false, "llvmpipe (LLVM 15.0.6, 256 bits)", false, "single", true)]
    [InlineData(true, "llvmpipe (LLVM 15.0.6, 256 bits)", true, "multi", true)]     // a CPU rasteriser behind a card's display keeps its window
    [InlineData(false, "", true, "single", false)]                                   // renderer unreadable: no second window on a guess
    [InlineData(false, "AMD Radeon RX 6600 (radeonsi)", true, "single,multi", false)] // the display said no, a card answered
    [InlineData(null, "", true, "multi", false)]
    public void The_window_is_made_once_unless_the_display_misjudged_a_graphics_card(bool? directRendering, string renderer, bool multisampling, string opens, bool software)
    {
        var window = new FakeWindow(renderer);

        var result = WindowOpening.Open(window, 1280, 720, multisampling, directRendering);

        string[] expected = opens.Split(',');
        Assert.Equal(expected, window.Opens.Select(m => m ? "multi" : "single"));
        Assert.Equal(expected.Length - 1, window.Closes);
        Assert.True(result.Opened);
        Assert.Equal(software, result.Software);
        Assert.Equal(window.Opens[^1], result.Multisampled);
        Assert.Equal(directRendering is null ? 0 : 1, window.RendererReads);
    }

    [Fact]
    public void A_window_that_does_not_open_is_reported_and_not_asked_about()
    {
        var window = new NoWindow();

        var result = WindowOpening.Open(window, 1280, 720, multisampling: true, directRendering: false);

        Assert.False(result.Opened);
        Assert.Equal(1, window.Opens);
    }

    private sealed class NoWindow : IWindowSystem
    {
        public int Opens { get; private set; }

        public bool Open(int width, int height, bool multisampled)
        {
            Opens++;
            return false;
        }

        public string RendererName() => throw new InvalidOperationException("no window to ask");

        public void Close() => throw new InvalidOperationException("no window to close");
    }
}
