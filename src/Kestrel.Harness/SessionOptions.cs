using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;

namespace Kestrel.Harness;

/// <summary>How the headless game harness runs: frame time, seed, screen, and where the input comes from.</summary>
public sealed record SessionOptions
{
    /// <summary>The screen shots are measured on (saved solutions are in its pixels); the window opens at it too.</summary>
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    /// <summary>Seconds a frame lasts: the game's own fixed step, so what the harness finds plays the same in the window.</summary>
    public float FrameTime { get; init; } = HeadlessRunner.DefaultFrameTime;
    public int Seed { get; init; } = 1;
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;

    /// <summary>The content folder; null finds the one next to the program or up the tree.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The data folder (prefs, log, analytics) as the program has one; null keeps them all in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>
    /// Replaces the scripted pointer as the engine's input (a replay), or wraps it (a recorder). Given the
    /// session's <see cref="PointerScript"/>; returns what the engine polls.
    /// </summary>
    public Func<PointerScript, IInputSource>? Input { get; init; }

    /// <summary>Frames to wait for the level and its start screen before giving up.</summary>
    public int MaxStartFrames { get; init; } = 600;

    /// <summary>The content folder in use: <see cref="ContentRoot"/>, else the one the program finds.</summary>
    public string ResolvedContentRoot => ContentRoot ?? ContentLocator.ContentRoot();

    /// <summary>The content as the harness reads it (the game's component types registered), for the level list and solutions.</summary>
    public ContentLoader OpenContent()
    {
        var registry = ComponentRegistry.CreateDefault().RegisterAssembly(typeof(Kestrel.Game.Core.EcsStartup).Assembly);
        return ContentLoader.Create(ResolvedContentRoot, registry);
    }
}
