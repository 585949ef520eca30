using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// Opens the hidden window of a test that draws in the test process. The window library kills the whole
/// process when it cannot reach the display, so the display is tried first: a test whose display is gone
/// fails here with the reason instead. A display can refuse a connection for a moment (another X server
/// starting or stopping on the machine), so a refusal is tried again a few times.
/// </summary>
internal static class HiddenWindow
{
    private const int Attempts = 10;
    private const int PauseMilliseconds = 200;

    /// <summary>Opens the window; the caller closes it with <see cref="Raylib.CloseWindow"/>.</summary>
    public static void Open(int width, int height, string title)
    {
        for (int attempt = 1; !DisplayProbe.CanOpenWindow(); attempt++)
        {
            if (attempt == Attempts)
                throw new InvalidOperationException($"display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" refused {Attempts} connections: no window opened");
            Thread.Sleep(PauseMilliseconds);
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(width, height, title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window did not open");
    }
}
