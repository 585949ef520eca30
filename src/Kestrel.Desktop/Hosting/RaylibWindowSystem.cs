using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>The game's window through the window library: resizable, titled "Kestrel".</summary>
internal sealed class RaylibWindowSystem : IWindowSystem
{
    public bool Open(int width, int height, bool multisampled)
    {
        // The library only ever adds to its flags: a window opened multisampled cannot be made again without.
        SetConfigFlags(multisampled ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        InitWindow(width, height, "Kestrel");
        return IsWindowReady();
    }

    public string RendererName() => GlInfo.RendererName();

    public void Close() => CloseWindow();
}
