using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// Whether a window can be opened. Opening a window without a usable display crashes the process inside
/// the window library, so on Linux the X display is tried first.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    public const string NoDisplayMessage =
        "kestrel: no display available (DISPLAY is unset or cannot be opened); run with --headless --frames N, or under xvfb-run.";

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
