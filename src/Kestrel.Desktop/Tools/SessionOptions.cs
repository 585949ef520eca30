using Kestrel.Platform.Core;
using Kestrel.Platform.Input;

namespace Kestrel.Desktop.Tools;

/// <summary>How the headless game harness runs: frame time, seed, screen, and where the input comes from.</summary>
public sealed record SessionOptions
{
    /// <summary>Seconds a frame lasts: the game's own fixed step, so what the harness finds plays the same in the window.</summary>
    public float FrameTime { get; init; } = HeadlessRunner.DefaultFrameTime;
    public int Seed { get; init; } = 1;
    public int Width { get; init; } = PlayOptions.DefaultWidth;
    public int Height { get; init; } = PlayOptions.DefaultHeight;

    /// <summary>The content folder; null finds the one next to the program or up the tree.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>
    /// Replaces the scripted pointer as the engine's input (a replay), or wraps it (a recorder). Given the
    /// session's <see cref="PointerScript"/>; returns what the engine polls.
    /// </summary>
    public Func<PointerScript, IInputSource>? Input { get; init; }

    /// <summary>Frames to wait for the level and its start screen before giving up.</summary>
    public int MaxStartFrames { get; init; } = 600;
}
