namespace Kestrel.Desktop;

/// <summary>
/// Opens the window once, with the framebuffer its renderer wants. A multisampled framebuffer makes a CPU
/// rasteriser clear, write and resolve every sample of every pixel even with multisampled drawing turned off
/// (two thirds of a frame's CPU time), but the framebuffer is chosen when the window is made, before the
/// renderer can be asked. So the display's offer decides: without direct rendering Mesa draws on the CPU and
/// the window is single-sampled. Only a display that said no and then shows a graphics card gets its window
/// made again, multisampled; a CPU rasteriser behind a display that said yes keeps its samples, with
/// multisampled drawing turned off.
/// </summary>
internal static class WindowOpening
{
    /// <summary>How the window opened.</summary>
    /// <param name="Renderer">The GL renderer's name; "" where it is not read (off Linux) or cannot be.</param>
    /// <param name="Software">The renderer is a CPU rasteriser.</param>
    public readonly record struct Result(bool Opened, string Renderer, bool Software, bool Multisampled);

    /// <param name="multisampling">Multisampling is allowed (no --no-msaa).</param>
    /// <param name="directRendering">What the display offers (<see cref="DisplayProbe.Connection.DirectRendering"/>); null where the renderer is not asked.</param>
    public static Result Open(IWindowSystem window, int width, int height, bool multisampling, bool? directRendering)
    {
        bool multisampled = multisampling && directRendering != false;
        if (!window.Open(width, height, multisampled)) return default;
        if (directRendering is null) return new Result(true, "", false, multisampled);

        string renderer = window.RendererName();
        bool software = GlInfo.IsSoftware(renderer);
        if (multisampling && !multisampled && !software && renderer.Length > 0)
        {
            window.Close();
            multisampled = true;
            if (!window.Open(width, height, multisampled)) return default;
        }
        return new Result(true, renderer, software, multisampled);
    }
}
