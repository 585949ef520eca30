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

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(uint cap);
}
