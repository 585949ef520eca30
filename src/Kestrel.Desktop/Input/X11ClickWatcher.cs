/*
 * Keeps a second connection to the X server subscribed to raw button events and turns them into
 * two counters. TryOpen makes the checks and selects the events before it constructs an instance,
 * so a new object already has a subscribed display and the extension's opcode. Take calls Pump,
 * which drains the queue, then hands over the counters. No thread runs here: events wait in the
 * queue until the next Take, and the counters and event buffer have no lock, so calls must not
 * overlap.
 */
using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// Counts left-button presses and releases from the X server's raw input events on a connection of its
/// own. The window library samples the button once per frame and loses a click whose press and release
/// arrive together (a touchpad tap); these counts let <see cref="PointerLatch"/> recover it. Linux/X11
/// only; null where the input extension is missing.
/// </summary>
internal sealed unsafe partial class X11ClickWatcher : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in XGenericEventCookie and XIRawEvent on 64-bit Linux.
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48, RawDetail = 56;

    /// <summary>
    /// Zero after Dispose, which makes Pump return before it touches the closed connection.
    /// </summary>
    private IntPtr _display;
    private readonly int _opcode;
    /// <summary>
    /// Xlib's XEvent is 24 longs, 192 bytes on 64-bit, so 256 bytes hold any event. Each XNextEvent
    /// overwrites the last one.
    /// </summary>
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);
    private int _presses;
    private int _releases;

    private X11ClickWatcher(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ClickWatcher? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            // The server assigns the opcode at run time, so it has to be asked for and kept to
            // recognise the extension's events.
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            // In goes the wanted version, out comes the one the server supports; raw events need
            // major version 2.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            for (int i = 0; i < 4; i++) bits[i] = 0;
            // One bit per event type: 15 sets bit 7 of byte 1, 16 sets bit 0 of byte 2. Four bytes
            // cover types 0 to 31.
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            // Raw events are delivered only to root windows. The flush sends the request now;
            // otherwise it could sit in Xlib's buffer until the first Pump, and earlier clicks
            // would go uncounted.
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new X11ClickWatcher(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Presses and releases of the left button since the last call.</summary>
    public void Take(out int presses, out int releases)
    {
        Pump();
        presses = _presses;
        releases = _releases;
        // Resetting makes each click count once: a tap between two calls gives 1 and 1, and the
        // call after that 0 and 0.
        _presses = _releases = 0;
    }

    private void Pump()
    {
        if (_display == IntPtr.Zero) return;
        byte* ev = (byte*)_event;
        // XNextEvent blocks on an empty queue, so it is called only while XPending reports events.
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, _event);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            // Fetches the cookie's payload. On zero there is nothing to free; after a success
            // every path must reach XFreeEventData below.
            if (XGetEventData(_display, _event) == 0) continue;
            int evtype = *(int*)(ev + CookieEvType);
            byte* data = *(byte**)(ev + CookieData);
            if (data != null && *(int*)(data + RawDetail) == LeftButton)
            {
                if (evtype == XIRawButtonPress) _presses++;
                else if (evtype == XIRawButtonRelease) _releases++;
            }
            XFreeEventData(_display, _event);
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
        Marshal.FreeHGlobal(_event);
    }

    /// <summary>
    /// Must match the native layout: two 4-byte integers, then the pointer at offset 8.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, IntPtr eventReturn);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
