using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// Whether a window can be opened, and what the display offers for drawing. Opening a window without a usable
/// display crashes the process inside the window library, so on Linux the X display is tried first.
/// </summary>
internal static partial class DisplayProbe
{
    // The X extensions through which a client draws on the graphics card itself; a server without any of them
    // (a virtual frame buffer, a headless server) leaves Mesa to draw on the CPU.
    private static readonly string[] DirectRenderingExtensions = ["DRI3", "DRI2", "NV-GLX"];

    public static bool CanOpenWindow()
    {
        using var display = Connect();
        return display.IsOpen;
    }

    /// <summary>
    /// A connection to the X display, held while the window opens: an X server with no client left resets, and a
    /// window opened during the reset fails (seen under a virtual frame buffer). Off Linux it is always "open".
    /// </summary>
    public static Connection Connect()
    {
        if (!OperatingSystem.IsLinux()) return new Connection(IntPtr.Zero, isOpen: true, directRendering: null);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return default;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return default;
            return new Connection(display, isOpen: true, directRendering: OffersDirectRendering(display) && !SoftwareForced());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return default;
        }
    }

    public const string NoDisplayMessage =
        "kestrel: no display available (DISPLAY is unset or cannot be opened); run with --headless --frames N, or under xvfb-run.";

    private static bool OffersDirectRendering(IntPtr display)
    {
        foreach (string name in DirectRenderingExtensions)
            if (XQueryExtension(display, name, out _, out _, out _) != 0) return true;
        return false;
    }

    // Mesa's own switches for drawing on the CPU whatever the display offers.
    private static bool SoftwareForced()
    {
        string? always = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(always) && always != "0" && !always.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        string? driver = Environment.GetEnvironmentVariable("GALLIUM_DRIVER");
        return driver is not null && GlInfo.IsSoftware(driver);
    }

    /// <summary>An open (or failed) connection to the display; disposing it lets the connection go.</summary>
    public readonly struct Connection : IDisposable
    {
        private readonly IntPtr _display;

        public Connection(IntPtr display, bool isOpen, bool? directRendering)
        {
            _display = display;
            IsOpen = isOpen;
            DirectRendering = directRendering;
        }

        /// <summary>The display can be reached: a window can be opened.</summary>
        public bool IsOpen { get; }

        /// <summary>Whether the display lets the graphics card draw (false: a CPU rasteriser will); null off Linux, where it is not asked.</summary>
        public bool? DirectRendering { get; }

        public void Dispose()
        {
            if (_display != IntPtr.Zero) _ = XCloseDisplay(_display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
