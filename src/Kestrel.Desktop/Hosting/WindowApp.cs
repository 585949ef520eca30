using Kestrel.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kestrel.Desktop;

/// <summary>
/// The windowed run: opens the window, then each drawn frame polls input, runs the engine's frame as many
/// times as the real time covers at the fixed simulation step (<see cref="FixedStepLoop"/>) and draws.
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

        // Content that does not load is shown in the window too, so the window opens whatever happens here.
        GameHost? host = null;
        RunFault? fault = null;
        try
        {
            host = new GameHost(_options, _log);
        }
        catch (Exception e) when (!HeadlessApp.IsReplayError(e, null, _options))
        {
            fault = RunFault.Of(e);
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        // A multisampled window costs a CPU rasteriser every sample even with multisampling off: ask the renderer first.
        bool msaa = !_options.NoMsaa && (!OperatingSystem.IsLinux() || GlInfo.WantsMultisampling(GlInfo.ProbeRenderer()));
        SetConfigFlags(msaa ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        InitWindow(_options.Width, _options.Height, "Kestrel");
        GlInfo.EndProbe();
        if (!IsWindowReady())
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return CommandLine.NoDisplay;
        }
        SetWindowMinSize(PlayOptions.MinWidth, PlayOptions.MinHeight);
        // On a CPU rasteriser every extra sample is CPU time: it halves the frame rate for a little smoothness.
        string renderer = OperatingSystem.IsLinux() ? GlInfo.RendererName() : "";
        bool software = GlInfo.IsSoftware(renderer);
        if (software)
        {
            if (!_options.NoMsaa) GlInfo.DisableMultisampling();
            _log.Info($"software renderer ({renderer}): multisampling and shadows off to keep the frame rate.");
        }
        SetExitKey(KeyboardKey.Null);
        if (_options.Fullscreen) ToggleBorderlessWindowed();
        int exitCode = host is null ? 0 : Play(host, software);
        fault ??= host?.Fault;
        if (fault is not null)
        {
            Console.Error.WriteLine(fault.ConsoleLine);
            SetTargetFPS(_options.MaxFps ?? 60);
            ErrorScreen.Show(fault, _options.Frames, _options.Screenshot, _log);
            exitCode = fault.ExitCode;
        }
        CloseWindow();
        return exitCode;
    }

    /// <summary>The game in the window until Esc, the window's closing, the end of --frames or a fault (see <see cref="GameHost.Fault"/>).</summary>
    private int Play(GameHost host, bool software)
    {
        int targetFps = _options.MaxFps ?? host.Engine.TargetFrameRate;
        SetTargetFPS(targetFps);

        int exitCode = 0;
        using (var drawer = new SceneDrawer())
        using (var audio = DesktopAudio.Open(_log))
        using (var input = new WindowInput { QuickClicks = X11ClickWatcher.TryOpen() })
        using (var ui = new UiDrawer(() => host.Engine.UI, host.Engine.Options.ContentRoot, _log))
        {
            if (!drawer.ShadersOk) _log.Warning("the lighting shader did not compile; shapes are drawn flat.");
            // The shadow pass costs a CPU rasteriser a quarter of its frame rate.
            if (software) drawer.Shadows = false;
            audio.Muted = LoadMuted(host);
            var overlay = new DebugOverlay { Visible = _options.DebugView, Shapes = new PhysicsDebugShapes(host.Engine) };
            drawer.DrawExtra3D = _ => overlay.Draw3D(host.Presentation.Camera.Steady, input.PointerPosition, GetScreenWidth(), GetScreenHeight());
            var timer = new FrameTimer();
            host.HookErrors = new HookErrorLog(_log).Report;
            try
            {
                host.AttachInput(_options.Autoplay ? Tools.Autoplay.Prepare(host) ?? input : input);
                host.Start();
            }
            catch (Exception e)
            {
                host.Fail(e);
            }

            var loop = FixedStepLoop.For(host);
            int screenshots = 0, presses = 0, releases = 0;
            while (host.Fault is null && !WindowShouldClose())
            {
                timer.BeginFrame();
                input.Sample();
                // As many fixed steps as the real time since the last drawn frame covers; each hands the
                // window's input to the game first (unless a replay or the autoplay feeds it).
                loop.Advance(GetFrameTime());
                timer.EngineDone();
                if (host.Fault is not null) break;

                if (input.WasKeyPressed(Key.Escape)) break;
                if (input.WasKeyPressed(Key.F11)) ToggleBorderlessWindowed();
                if (input.WasKeyPressed(Key.F1)) overlay.Visible = !overlay.Visible;
                if (input.WasKeyPressed(Key.M))
                {
                    audio.Muted = !audio.Muted;
                    SaveMuted(host, audio.Muted);
                    _log.Info(audio.Muted ? "sound off (M turns it on)." : "sound on.");
                }
                if (_options.MaxFps is null && host.Engine.TargetFrameRate != targetFps)
                {
                    targetFps = host.Engine.TargetFrameRate;
                    SetTargetFPS(targetFps);
                }
                if (input.PointerPressed) presses++;
                if (input.PointerReleased) releases++;

                // Collect again after the frame's destruction and scene loads, so what is drawn is current.
                var presentation = host.Presentation;
                presentation.Scene.Collect(presentation.Roots);
                audio.Update(presentation.Scene);

                int w = GetScreenWidth(), h = GetScreenHeight();
                BeginDrawing();
                drawer.Draw(presentation.Scene, presentation.Camera.Current, w, h);
                host.DrawScreenOverlay?.Invoke(w, h);
                ui.Draw(w, h);
                overlay.Draw2D(timer, drawer.Stats, presentation.Scene, presentation.Camera, presentation.Camera.Current, input.PointerPosition, w, h);

                bool last = loop.Done;
                timer.DrawDone(loop.Frames);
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
                input.EndFrame();
                if (last) break;
            }
            if (host.Fault is not null) return exitCode;
            host.Finish();
            _log.Info($"{timer.Frames} frames in {timer.TotalSeconds:F2} s: {timer.Fps:F1} fps, {loop.Frames} game frames of {loop.Clock.Step * 1000:F2} ms ({loop.Clock.DroppedSeconds:F2} s dropped after stalls), engine {timer.EngineMs:F2} ms, draw {timer.DrawMs:F2} ms, at most {timer.SteadyMaxAllocated} B allocated per frame after warm-up; pointer pressed {presses}, released {releases} times; {audio.PlayCount} sounds {(audio.Available ? "played" : "asked for, no audio device")}.");
        }
        return exitCode;
    }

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

    private static bool LoadMuted(GameHost host) => host.Engine.Prefs.GetInt(MutedPref, 0) != 0;

    private void SaveMuted(GameHost host, bool muted)
    {
        host.Engine.Prefs.SetInt(MutedPref, muted ? 1 : 0);
        if (!host.Engine.Prefs.Save()) _log.Warning("could not save the mute setting.");
    }
}
