using Kestrel.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>
/// The windowed run: opens the window, then each frame polls input, runs the engine's frame and draws.
/// Esc or closing the window ends it with exit code 0; F11 toggles full screen, F12 saves a screenshot,
/// F1 shows the debug view, M mutes.
/// </summary>
internal sealed class WindowApp
{
    private const string MutedPref = "audio_muted";

    private readonly PlayOptions _options;
    private readonly HostLog _log;

    public WindowApp(PlayOptions options, HostLog log)
    {
        _options = options;
        _log = log;
    }

    public int Run()
    {
        if (!DisplayProbe.CanOpenWindow())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return CommandLine.NoDisplay;
        }

        var host = new GameHost(_options, _log);
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(_options.NoMsaa ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        InitWindow(_options.Width, _options.Height, "Kestrel");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return CommandLine.NoDisplay;
        }
        SetWindowMinSize(PlayOptions.MinWidth, PlayOptions.MinHeight);
        SetExitKey(KeyboardKey.Null);
        if (_options.Fullscreen) ToggleBorderlessWindowed();
        int targetFps = _options.MaxFps ?? host.Engine.TargetFrameRate;
        SetTargetFPS(targetFps);

        int exitCode = 0;
        using (var drawer = new SceneDrawer())
        using (var audio = DesktopAudio.Open(_log))
        using (var input = new WindowInput { QuickClicks = X11ClickWatcher.TryOpen() })
        {
            if (!drawer.ShadersOk) _log.Warning("the lighting shader did not compile; shapes are drawn flat.");
            audio.Muted = LoadMuted(host);
            var haptics = new DesktopHaptics(host.Presentation.Camera);
            var overlay = new DebugOverlay { Visible = _options.DebugView };
            drawer.DrawExtra3D = _ => overlay.Draw3D(host.Presentation.Camera.Steady, host.Engine.Input.PointerPosition, GetScreenWidth(), GetScreenHeight());
            Haptics = haptics;
            Audio = audio;
            var timer = new FrameTimer();
            host.Engine.InputSource = input;
            host.Engine.HookErrorHandler = new HookErrorLog(_log).Report;
            host.Start();

            long frame = 0;
            int screenshots = 0, presses = 0, releases = 0;
            while (!WindowShouldClose())
            {
                timer.BeginFrame();
                float dt = _options.FixedDeltaTime ?? Math.Clamp(GetFrameTime(), 0f, 0.1f);
                host.Frame(dt);   // polls the window input first
                timer.EngineDone();

                if (input.WasKeyPressed(Key.Escape)) break;
                if (input.WasKeyPressed(Key.F11)) ToggleBorderlessWindowed();
                if (input.WasKeyPressed(Key.F1)) overlay.Visible = !overlay.Visible;
                if (input.WasKeyPressed(Key.M))
                {
                    audio.Muted = !audio.Muted;
                    SaveMuted(host, audio.Muted);
                }
                if (_options.MaxFps is null && host.Engine.TargetFrameRate != targetFps)
                {
                    targetFps = host.Engine.TargetFrameRate;
                    SetTargetFPS(targetFps);
                }
                if (host.Engine.Input.PointerPressed) presses++;
                if (host.Engine.Input.PointerReleased) releases++;

                // Collect again after the frame's destruction and scene loads, so what is drawn is current.
                var presentation = host.Presentation;
                presentation.Scene.Collect(presentation.Roots);
                audio.Update(presentation.Scene);

                int w = GetScreenWidth(), h = GetScreenHeight();
                BeginDrawing();
                drawer.Draw(presentation.Scene, presentation.Camera.Current, w, h);
                overlay.Draw2D(timer, drawer.Stats, presentation.Scene, presentation.Camera, presentation.Camera.Current, host.Engine.Input.PointerPosition, w, h);

                frame++;
                bool last = _options.Frames is { } n && frame >= n;
                timer.DrawDone();
                if (input.WasKeyPressed(Key.F12))
                {
                    string path = Path.Combine(host.DataDirectory, "screenshots", $"kestrel-{DateTime.Now:yyyyMMdd-HHmmss}-{++screenshots}.png");
                    Report(Screenshot.Capture(path, out string? error), error);
                    SuppressBuiltInScreenshot();
                }
                if (last && _options.Screenshot is { } shot)
                {
                    string? written = Screenshot.Capture(shot, out string? error);
                    Report(written, error);
                    if (written is null) exitCode = 1;
                }
                EndDrawing();
                if (last) break;
            }
            _log.Info($"{timer.Frames} frames in {timer.TotalSeconds:F2} s: {timer.Fps:F1} fps, engine {timer.EngineMs:F2} ms, draw {timer.DrawMs:F2} ms, at most {timer.SteadyMaxAllocated} B allocated per frame after warm-up; pointer pressed {presses}, released {releases} times.");
        }
        CloseWindow();
        return exitCode;
    }

    /// <summary>The desktop haptics of the running window (for the game's wiring).</summary>
    public DesktopHaptics? Haptics { get; private set; }

    internal DesktopAudio? Audio { get; private set; }

    private void Report(string? written, string? error)
    {
        if (written is not null) _log.Info($"screenshot written to {written}");
        else _log.Warning($"screenshot failed: {error}");
    }

    // The window library saves its own "screenshotNNN.png" in the working folder when F12 is down at the
    // end of a frame; releasing the key in its state first keeps the one screenshot we wrote.
    private static unsafe void SuppressBuiltInScreenshot()
    {
        var ev = new AutomationEvent { Frame = 0, Type = 1 /* key up */ };
        ev.Params[0] = (int)KeyboardKey.F12;
        PlayAutomationEvent(ev);
    }

    private bool LoadMuted(GameHost host)
    {
        try { return host.Engine.Prefs.GetInt(MutedPref, 0) != 0; }
        catch (NotImplementedException) { return false; }
    }

    private void SaveMuted(GameHost host, bool muted)
    {
        try
        {
            host.Engine.Prefs.SetInt(MutedPref, muted ? 1 : 0);
            host.Engine.Prefs.Save();
        }
        catch (NotImplementedException)
        {
            _log.Info("mute kept for this session only (prefs not available yet).");
        }
    }
}
