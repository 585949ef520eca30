using Modules.Kestrel.UI.Shell;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Input;

namespace Kestrel.Desktop;

/// <summary>
/// The windowed run: opens the window, then each drawn frame polls input, runs the engine's frame as many
/// times as the real time covers at the fixed simulation step (<see cref="FixedStepLoop"/>) and draws.
/// Closing the window or the pause panel's quit ends it with exit code 0 (Esc pauses, in the game); F11
/// toggles full screen, F12 saves a screenshot, F1 shows the debug view, M mutes. The player's settings
/// (<see cref="ShellSettings"/>) are applied whenever they change.
/// </summary>
internal sealed class WindowApp
{
    private readonly PlayOptions _options;
    private readonly HostLog _log;

    public WindowApp(PlayOptions options, HostLog log)
    {
        _options = options;
        _log = log;
    }

    public int Run()
    {
        GameHost? host = null;
        RunFault? fault = null;
        WindowOpening.Result window;
        Task<UiFontAtlases> fontAtlases;
        Task<Dictionary<string, float[]>> sounds;
        using (var display = DisplayProbe.Connect())
        {
            if (!display.IsOpen)
            {
                Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
                return CommandLine.NoDisplay;
            }
            // Rasterising the UI font and synthesising the sounds need no window: pool threads do them while it opens.
            fontAtlases = UiDrawer.BeginFontAtlases(Kestrel.Harness.ContentLocator.ContentRoot());
            sounds = DesktopAudio.BeginSynthesis();

            // The engine (content registry, prefs, mostly compiling) is built on a pool thread while the window
            // opens on this one; then the warm-up starts from there on its own thread.
            var building = Task.Run(() =>
            {
                var built = new GameHost(_options, _log);
                built.BeginWarmUp();
                return built;
            });
            SetTraceLogLevel(TraceLogLevel.Warning);
            window = WindowOpening.Open(new RaylibWindowSystem(), _options.Width, _options.Height, !_options.NoMsaa, display.DirectRendering);
            // Content that does not load is shown in the window too; an unreadable replay is the program's to report.
            try
            {
                host = building.GetAwaiter().GetResult();
            }
            catch (Exception e) when (!HeadlessApp.IsReplayError(e, null, _options))
            {
                fault = RunFault.Of(e);
            }
            catch (Exception) when (window.Opened)
            {
                CloseWindow();
                throw;
            }
        }
        if (!window.Opened)
        {
            Console.Error.WriteLine(DisplayProbe.NoDisplayMessage);
            return CommandLine.NoDisplay;
        }
        SetWindowMinSize(PlayOptions.MinWidth, PlayOptions.MinHeight);
        // On a CPU rasteriser every extra sample is CPU time: it halves the frame rate for a little smoothness.
        bool software = window.Software;
        if (software)
        {
            if (window.Multisampled) GlInfo.DisableMultisampling();
            _log.Info($"software renderer ({window.Renderer}): multisampling and shadows off to keep the frame rate.");
        }
        SetExitKey(KeyboardKey.Null);
        if (_options.Fullscreen) ToggleBorderlessWindowed();
        int exitCode = host is null ? 0 : Play(host, software, fontAtlases.Result, sounds);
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
    private int Play(GameHost host, bool software, UiFontAtlases fontAtlases, Task<Dictionary<string, float[]>> sounds)
    {
        int targetFps = _options.MaxFps ?? host.Engine.TargetFrameRate;
        SetTargetFPS(targetFps);

        int exitCode = 0;
        using (var drawer = new SceneDrawer())
        using (var audio = DesktopAudio.Open(_log, sounds.Result))
        using (var input = new WindowInput { QuickClicks = X11ClickWatcher.TryOpen() })
        using (var ui = new UiDrawer(() => host.Engine.UI, host.Engine.Options.ContentRoot, _log, fontAtlases))
        using (var toast = new Toast(host.Engine.Options.ContentRoot))
        {
            if (!drawer.ShadersOk) _log.Warning("the lighting shader did not compile; shapes are drawn flat.");
            // The shadow pass costs a CPU rasteriser a quarter of its frame rate.
            if (software) drawer.Shadows = false;
            var settings = ShellSettings.Of(host.Engine);
            bool soundOn = settings.SoundOn;
            int volumeStep = settings.VolumeStep;
            ApplySound(audio, settings);
            host.Engine.Sounds.Listener = audio;
            // The command line's full screen lasts for this run; the stored choice wins once it changes.
            bool fullscreenSetting = settings.Fullscreen, windowFullscreen = _options.Fullscreen;
            if (fullscreenSetting && !windowFullscreen)
            {
                ToggleBorderlessWindowed();
                windowFullscreen = true;
            }
            var overlay = new DebugOverlay { Visible = _options.DebugView, Shapes = new PhysicsDebugShapes(host.Engine) };
            drawer.DrawExtra3D = _ => overlay.Draw3D(host.Presentation.Camera.Steady, input.PointerPosition, GetScreenWidth(), GetScreenHeight());
            var timer = new FrameTimer();
            var startClock = new StartScreenClock();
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
            // A press during slow motion skips it and never reaches the game, unless it is on a button.
            input.ClaimPress = loop.ClaimPress;
            var follow = new SlowMotionCamera();
            drawer.Poses = loop.Poses;
            int screenshots = 0, presses = 0, releases = 0;
            while (host.Fault is null && !WindowShouldClose() && !settings.QuitRequested)
            {
                timer.BeginFrame();
                input.Sample();
                // As many fixed steps as the real time since the last drawn frame covers; each hands the
                // window's input to the game first (unless a replay or the autoplay feeds it).
                float frameSeconds = GetFrameTime();
                long engineStart = System.Diagnostics.Stopwatch.GetTimestamp();
                loop.Advance(frameSeconds);
                timer.EngineDone();
                if (host.Fault is not null) break;
                if (startClock.AfterFrame(host.Engine, System.Diagnostics.Stopwatch.GetTimestamp() - engineStart))
                    _log.Info($"tap to start shown after {startClock.ShownAfterMs:F0} ms (the level's loading frames took {startClock.LoadMs:F1} ms).");

                if (input.WasKeyPressed(Key.F11)) settings.Fullscreen = !windowFullscreen;
                if (input.WasKeyPressed(Key.F1)) overlay.Visible = !overlay.Visible;
                if (input.WasKeyPressed(Key.M))
                {
                    settings.SoundOn = !settings.SoundOn;
                    toast.Show(settings.SoundOn ? "Sound on" : "Sound off");
                    _log.Info(settings.SoundOn ? "sound on." : "sound off (M turns it on).");
                }
                audio.MusicOn = settings.MusicOn;
                if (settings.SoundOn != soundOn || settings.VolumeStep != volumeStep)
                {
                    soundOn = settings.SoundOn;
                    volumeStep = settings.VolumeStep;
                    ApplySound(audio, settings);
                }
                if (settings.Fullscreen != fullscreenSetting)
                {
                    fullscreenSetting = settings.Fullscreen;
                    if (windowFullscreen != fullscreenSetting) ToggleBorderlessWindowed();
                    windowFullscreen = fullscreenSetting;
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
                audio.Update((float)GetTime());

                int w = GetScreenWidth(), h = GetScreenHeight();
                BeginDrawing();
                drawer.Draw(presentation.Scene, follow.View(loop.Poses.Camera(presentation.Camera.Current), loop.SlowMotion, presentation.SlowMotion, frameSeconds, presentation.Scene, w / (float)Math.Max(1, h)), w, h);
                host.DrawScreenOverlay?.Invoke(w, h);
                ui.Draw(w, h);
                toast.Draw(w, h);
                overlay.Draw2D(timer, drawer.Stats, presentation.Scene, presentation.Camera, presentation.Camera.Current, input.PointerPosition, w, h);

                bool last = loop.Done;
                timer.DrawDone(loop.Frames);
                if (input.WasKeyPressed(Key.F12))
                {
                    string path = Path.Combine(host.DataDirectory, "screenshots", $"kestrel-{DateTime.Now:yyyyMMdd-HHmmss}-{++screenshots}.png");
                    string? saved = Screenshot.Capture(path, out string? error);
                    Report(saved, error);
                    toast.Show(saved is null ? "Screenshot failed" : "Screenshot saved");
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

    private static void ApplySound(DesktopAudio audio, ShellSettings settings)
    {
        audio.Muted = !settings.SoundOn;
        if (audio.Available && settings.SoundOn) SetMasterVolume(settings.Volume);
    }
}
