using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// Which screen winding OpenGL takes for a triangle's front. A mirrored projection turns every triangle round on
/// the screen; taking clockwise as the front keeps both culling and the shader's front-facing test right.
/// </summary>
internal static partial class GlWinding
{
    private const uint Clockwise = 0x0900, CounterClockwise = 0x0901;

    /// <summary>Sets the front winding; false where the driver's entry point cannot be reached.</summary>
    public static bool SetClockwiseFront(bool clockwise)
    {
        try
        {
            GlFrontFace(clockwise ? Clockwise : CounterClockwise);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFrontFace")]
    private static partial void GlFrontFace(uint mode);
}
