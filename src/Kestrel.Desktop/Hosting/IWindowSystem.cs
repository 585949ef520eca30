namespace Kestrel.Desktop;

/// <summary>The calls that open and close the game's window (the window library's, in the game).</summary>
internal interface IWindowSystem
{
    /// <summary>Opens the window, its framebuffer multisampled or not; false when no window opened.</summary>
    bool Open(int width, int height, bool multisampled);

    /// <summary>The open window's GL renderer ("llvmpipe (LLVM 15...)", "NVIDIA GeForce ..."), or "" when it cannot be read.</summary>
    string RendererName();

    void Close();
}
