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
        if (_options.Frames is not { } frames)
        {
            Console.Error.WriteLine("kestrel: --headless needs --frames N (how many frames to run).");
            return 1;
        }
        if (_options.Screenshot is not null) _log.Warning("--screenshot needs a window; no screenshot in a headless run.");
        float dt = _options.FixedDeltaTime ?? 1f / 60f;
        var host = new GameHost(_options, _log);
        host.Start();
        host.Engine.Input.ScreenWidth = _options.Width;
        host.Engine.Input.ScreenHeight = _options.Height;
        var runner = new HeadlessRunner(host.Engine, dt);
        var watch = Stopwatch.StartNew();
        runner.Run(frames);
        _log.Info($"{frames} headless frames of {dt * 1000f:F2} ms in {watch.Elapsed.TotalSeconds:F2} s.");
        return 0;
    }
}
