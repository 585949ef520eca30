using System.Globalization;

namespace Kestrel.Desktop;

/// <summary>Everything `kestrel play` was asked to do.</summary>
public sealed record PlayOptions
{
    public const int DefaultWidth = Kestrel.Harness.SessionOptions.DefaultWidth;
    public const int DefaultHeight = Kestrel.Harness.SessionOptions.DefaultHeight;
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>Sizes outside 160x120 to 8192x8192 are refused as typing errors, not raised or clamped.</summary>
    public const int SmallestWidth = 160;
    public const int SmallestHeight = 120;
    public const int LargestSide = 8192;

    /// <summary>Level to start at (1-based), or null for the saved progress.</summary>
    public int? Level { get; init; }

    /// <summary>Folder for prefs, logs and screenshots; null uses the per-user data folder.</summary>
    public string? DataDirectory { get; init; }

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting, or null to run until closed.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG written when the run ends.</summary>
    public string? Screenshot { get; init; }

    public string? Record { get; init; }
    public string? Replay { get; init; }
    public bool Autoplay { get; init; }
    public int Seed { get; init; } = 1;

    /// <summary>Fixed frame time in seconds instead of the measured one (repeatable runs).</summary>
    public float? FixedDeltaTime { get; init; }

    /// <summary>Overrides the engine's frame-rate target; 0 runs as fast as possible (measurements).</summary>
    public int? MaxFps { get; init; }

    /// <summary>Turns multisampling off (software renderers run about twice as fast without it).</summary>
    public bool NoMsaa { get; init; }

    /// <summary>Starts with the debug view (F1) shown.</summary>
    public bool DebugView { get; init; }

    /// <summary>
    /// Parses "WIDTHxHEIGHT" (e.g. 1280x720) from 160x120 to 8192x8192; sizes below the window's minimum
    /// (640x360) are raised to it. Whether the display can show the size is the window's question.
    /// </summary>
    public static bool TryParseSize(string text, out int width, out int height, out string error)
    {
        width = height = 0;
        error = "";
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            || width < SmallestWidth || height < SmallestHeight || width > LargestSide || height > LargestSide)
        {
            error = $"--windowed expects WIDTHxHEIGHT from {SmallestWidth}x{SmallestHeight} to {LargestSide}x{LargestSide}, such as 1280x720, not \"{text}\".";
            width = height = 0;
            return false;
        }
        width = Math.Max(width, MinWidth);
        height = Math.Max(height, MinHeight);
        return true;
    }
}
