using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>What the OpenGL driver says about itself, read once the window's context exists.</summary>
internal static partial class GlInfo
{
    private const uint Renderer = 0x1F01;
    private const uint Multisample = 0x809D;

    /// <summary>The renderer's name ("llvmpipe (LLVM 15...)", "NVIDIA GeForce ..."), or "" when it cannot be read.</summary>
    public static string RendererName()
    {
        try
        {
            IntPtr p = GlGetString(Renderer);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "";
        }
    }

    // A connection held from the probe until the real window is open: an X server with no client left resets,
    // and a window opened during the reset fails (seen under a virtual frame buffer).
    private static IntPtr _heldDisplay;

    /// <summary>
    /// The renderer's name from a small hidden window opened and closed again, for settings that must be chosen
    /// before the real window exists; "" when it could not be read. Call <see cref="EndProbe"/> once the real
    /// window is open.
    /// </summary>
    public static string ProbeRenderer()
    {
        try { _heldDisplay = XOpenDisplay(IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(64, 64, "Kestrel");
        if (!IsWindowReady()) return "";
        string name = RendererName();
        CloseWindow();
        return name;
    }

    /// <summary>After the real window has opened: shows it (the window library keeps the probe's hidden flag) and lets the probe's connection go.</summary>
    public static void EndProbe()
    {
        if (IsWindowReady() && IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        if (_heldDisplay == IntPtr.Zero) return;
        XCloseDisplay(_heldDisplay);
        _heldDisplay = IntPtr.Zero;
    }

    /// <summary>
    /// Multisampling for a window on this renderer. A multisampled window makes a CPU rasteriser clear, write and
    /// resolve every sample of every pixel even with multisampled drawing turned off: it took two thirds of a
    /// frame's CPU time, so software renderers get a single-sampled window.
    /// </summary>
    public static bool WantsMultisampling(string renderer) => !IsSoftware(renderer);

    /// <summary>True for the CPU rasterisers (llvmpipe, softpipe, SwiftShader), where every sample costs CPU time.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase);

    /// <summary>Turns multisampled rasterisation off for the current context.</summary>
    public static void DisableMultisampling()
    {
        try { GlDisable(Multisample); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(uint cap);
}
