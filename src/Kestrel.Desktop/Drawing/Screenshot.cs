using static Raylib_cs.Raylib;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>Writes what has been drawn so far this frame to a PNG at a chosen path.</summary>
internal static class Screenshot
{
    /// <summary>Call after drawing and before the frame is presented. Returns the full path written, or null with a reason.</summary>
    public static string? Capture(string path, out string? error) => Capture(path, 1, out error);

    /// <summary>As <see cref="Capture(string, out string?)"/>, enlarged to <paramref name="scale"/> times the screen's size.</summary>
    public static string? Capture(string path, int scale, out string? error)
    {
        error = null;
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot create the folder for {full}: {e.Message}";
            return null;
        }
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        if (scale > 1) ImageResize(ref image, image.Width * scale, image.Height * scale);
        bool ok = ExportImage(image, full);
        UnloadImage(image);
        if (!ok) error = $"could not write {full}";
        return ok ? full : null;
    }

    /// <summary>Writes every screenshot the game asked for since the last drawn frame (rare: allocation is fine here).</summary>
    public static void WriteRequested(ScreenshotRequests requests)
    {
        while (requests.TryTake(out var request))
        {
            string? written = Capture(request.Path, request.Scale, out string? error);
            requests.Completed(request, written, error);
        }
    }
}
