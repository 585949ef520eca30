using System.Diagnostics;
using Kestrel.Platform;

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
        var host = new GameHost(_options, _log);
        host.Engine.Input.ScreenWidth = _options.Width;
        host.Engine.Input.ScreenHeight = _options.Height;
        var autoplay = _options.Autoplay && host.Replay is null ? Tools.Autoplay.Prepare(host) as Tools.AutoplayInput : null;
        host.AttachInput(autoplay);
        host.Start();
        // Autoplay without --frames runs until the shots are played and the round has had time to end.
        int frames = _options.Frames ?? host.Replay?.FrameCount ?? AutoplayFrames;
        var runner = new HeadlessRunner(host.Engine, dt);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames && !host.ReplayFinished && autoplay is not { Result: not Tools.RoundResult.Undecided }; i++)
        {
            runner.FrameTime = host.NextFrameTime(dt);
            runner.Step();
        }
        host.Finish();
        if (autoplay is not null) _log.Info($"autoplay: round {autoplay.Result.ToString().ToLowerInvariant()}, {autoplay.Enemies.Killed}/{autoplay.Enemies.Total} enemies down, after {runner.FramesRun} frames.");
        _log.Info($"{runner.FramesRun} headless frames of {dt * 1000f:F2} ms in {watch.Elapsed.TotalSeconds:F2} s.");
        return 0;
    }
}
