using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>
/// The window's last screen when the run cannot go on: the fault's one line, wrapped to the window, and how
/// to leave. Drawn with the window library's own font, so it needs nothing from the content folder.
/// </summary>
internal static class ErrorScreen
{
    public const string QuitHint = "Press Esc to quit";

    private const int FontSize = 20;
    private const int LineGap = 6;
    private const int Margin = 40;
    private static readonly Color Background = new(24, 26, 32, 255);
    private static readonly Color Text = new(236, 236, 236, 255);
    private static readonly Color Heading = new(255, 120, 100, 255);
    private static readonly Color Hint = new(160, 160, 170, 255);

    /// <summary>
    /// Shows <paramref name="fault"/> until Esc or the window closes, or for <paramref name="frameLimit"/>
    /// drawn frames (--frames), saving <paramref name="screenshot"/> after the last of those when given.
    /// </summary>
    public static void Show(RunFault fault, long? frameLimit, string? screenshot, HostLog log)
    {
        string heading = fault.IsContent ? "A content file of the game cannot be used:" : "The game stopped on an internal error:";
        string message = fault.IsContent ? fault.Content!.Message : fault.Message;
        List<string> lines = [];
        int wrappedFor = -1;
        for (long frame = 1; !WindowShouldClose() && !IsKeyPressed(KeyboardKey.Escape); frame++)
        {
            int w = GetScreenWidth(), h = GetScreenHeight();
            if (w != wrappedFor)
            {
                lines = Wrap(message, w - 2 * Margin);
                wrappedFor = w;
            }
            BeginDrawing();
            ClearBackground(Background);
            int y = Math.Max(Margin, h / 3 - (lines.Count + 2) * (FontSize + LineGap) / 2);
            DrawText(heading, Margin, y, FontSize, Heading);
            y += 2 * (FontSize + LineGap);
            foreach (var line in lines)
            {
                DrawText(line, Margin, y, FontSize, Text);
                y += FontSize + LineGap;
            }
            DrawText(QuitHint, Margin, y + 2 * (FontSize + LineGap), FontSize, Hint);
            bool last = frameLimit is { } n && frame >= n;
            if (last && screenshot is not null)
            {
                if (Screenshot.Capture(screenshot, out string? error) is { } written) log.Info($"screenshot written to {written}");
                else log.Warning($"screenshot failed: {error}");
            }
            EndDrawing();
            if (last) break;
        }
    }

    /// <summary>Breaks <paramref name="text"/> at spaces (or anywhere, for a word too long) into lines no wider than <paramref name="width"/> pixels.</summary>
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        string current = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string tried = current.Length == 0 ? word : current + " " + word;
            if (MeasureText(tried, FontSize) <= width)
            {
                current = tried;
                continue;
            }
            if (current.Length > 0) lines.Add(current);
            current = word;
            // A path or a value without spaces wider than the window is cut where it no longer fits.
            while (current.Length > 1 && MeasureText(current, FontSize) > width)
            {
                int fit = current.Length - 1;
                while (fit > 1 && MeasureText(current[..fit], FontSize) > width) fit--;
                lines.Add(current[..fit]);
                current = current[fit..];
            }
        }
        if (current.Length > 0) lines.Add(current);
        return lines;
    }
}
