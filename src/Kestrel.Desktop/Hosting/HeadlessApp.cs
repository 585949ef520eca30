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

    public int Run()
    {
        if (_options.Frames is null && _options.Replay is null)
        {
            Console.Error.WriteLine("kestrel: --headless needs --frames N (how many frames to run) or --replay FILE.");
            return 1;
        }
        if (_options.Screenshot is not null) _log.Warning("--screenshot needs a window; no screenshot in a headless run.");
        float dt = _options.FixedDeltaTime ?? HeadlessRunner.DefaultFrameTime;
        var host = new GameHost(_options, _log);
        host.Engine.Input.ScreenWidth = _options.Width;
        host.Engine.Input.ScreenHeight = _options.Height;
        host.AttachInput(null);
        host.Start();
        int frames = _options.Frames ?? host.Replay!.FrameCount;
        var runner = new HeadlessRunner(host.Engine, dt);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames && !host.ReplayFinished; i++)
        {
            runner.FrameTime = host.NextFrameTime(dt);
            runner.Step();
        }
        host.Finish();
        _log.Info($"{runner.FramesRun} headless frames of {dt * 1000f:F2} ms in {watch.Elapsed.TotalSeconds:F2} s.");
        return 0;
    }
}
