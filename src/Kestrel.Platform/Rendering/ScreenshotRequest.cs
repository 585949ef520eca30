namespace Kestrel.Platform.Rendering;

/// <summary>A screenshot to write: the full path of the PNG and how many times the screen's size in pixels it is.</summary>
public readonly record struct ScreenshotRequest(string Path, int Scale);
