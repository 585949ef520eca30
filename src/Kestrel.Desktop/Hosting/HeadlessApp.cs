using System.Diagnostics;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop;

/// <summary>The run without a window: the same frames at a fixed frame time, nothing drawn.</summary>
internal sealed class HeadlessApp
{
    private readonly PlayOptions _options;
    private readonly HostLog _log;

    public HeadlessApp(PlayOptions options, HostLog log)
    {
        _options = options;
        _log = log;
    }

    private const int AutoplayFrames = 3600;

    public int Run()
    {
        if (_options.Frames is null && _options.Replay is null && !_options.Autoplay)
        {
            Console.Error.WriteLine("kestrel: --headless needs --frames N (how many frames to run), --replay FILE or --autoplay.");
            return 1;
        }
        if (_options.Screenshot is not null) _log.Warning("--screenshot needs a window; no screenshot in a headless run.");
        float dt = _options.FixedDeltaTime ?? HeadlessRunner.DefaultFrameTime;
        GameHost? host = null;
        try
        {
            host = new GameHost(_options, _log);
            return Play(host, dt);
        }
        catch (Exception e) when (!IsReplayError(e, host, _options))
        {
            // Content met while setting up (the layers, the level list for --autoplay) ends the run like
            // content met in a frame.
            return Report(host?.Fail(e) ?? RunFault.Of(e));
        }
    }

    /// <summary>The replay file could not be read: the program names it, not as a content error.</summary>
    internal static bool IsReplayError(Exception e, GameHost? host, PlayOptions options) =>
        host is null && options.Replay is not null && e is ContentException or IOException or UnauthorizedAccessException;

    private int Play(GameHost host, float dt)
    {
        host.Engine.Input.ScreenWidth = _options.Width;
        host.Engine.Input.ScreenHeight = _options.Height;
        var autoplay = _options.Autoplay && host.Replay is null ? Tools.Autoplay.Prepare(host) as Kestrel.Harness.AutoplayInput : null;
        host.AttachInput(autoplay);
        host.Start();
        // Autoplay without --frames runs until the shots are played and the round has had time to end.
        int frames = _options.Frames ?? host.Replay?.FrameCount ?? AutoplayFrames;
        var watch = Stopwatch.StartNew();
        long run = 0;
        for (; run < frames && !host.ReplayFinished && host.Fault is null && autoplay is not { Result: not Kestrel.Harness.RoundResult.Undecided }; run++)
            host.Frame(host.NextFrameTime(dt));
        if (host.Fault is { } fault) return Report(fault);
        host.Finish();
        if (autoplay is not null) _log.Info($"autoplay: round {autoplay.Result.ToString().ToLowerInvariant()}, {autoplay.Enemies.Killed}/{autoplay.Enemies.Total} enemies down, after {run} frames.");
        _log.Info($"{run} headless frames of {dt * 1000f:F2} ms in {watch.Elapsed.TotalSeconds:F2} s.");
        return 0;
    }

    private static int Report(RunFault fault)
    {
        Console.Error.WriteLine(fault.ConsoleLine);
        return fault.ExitCode;
    }
}
