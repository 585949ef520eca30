/*
 * These tests start the game as a separate process and judge it from outside, by its exit code,
 * the text it writes to standard error and the files it leaves. The attributes decide at discovery
 * whether a machine can run a test, by setting Skip in their constructors. Each test works in a
 * fresh temporary directory, passed on through --data-dir, so runs share no saved state. Where
 * xvfb-run is found the game gets a virtual 1280x720 screen, even if DISPLAY is set; otherwise it
 * opens on the real display. The click test differs in that it starts xvfb-run itself, around a
 * bash script that holds both the game and the xdotool input.
 */
namespace Kestrel.Desktop.Tests;

/// <summary>A test that needs a display: the real one, or a virtual one through xvfb-run; skipped when neither is there.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Either tool is enough: xvfb-run brings its own display, and without it a non-empty
        // DISPLAY will do.
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux only";
        else if (KestrelProcess.Which("xvfb-run") is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display and no xvfb-run";
    }
}

/// <summary>A window test that also sends clicks and keys with xdotool inside a virtual display.</summary>
public sealed class ScriptedWindowFactAttribute : FactAttribute
{
    public ScriptedWindowFactAttribute()
    {
        // A real DISPLAY is no substitute here, because the scripted test always starts its script
        // through xvfb-run.
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux only";
        else if (KestrelProcess.Which("xvfb-run") is null || KestrelProcess.Which("xdotool") is null) Skip = "needs xvfb-run and xdotool";
    }
}

/// <summary>A window test that needs ALSA's configuration to set up a silent audio device.</summary>
public sealed class AudioWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Shared with the sound test, which includes this same file in its own configuration, so the
    /// skip check and the test can't drift apart.
    /// </summary>
    public const string AlsaConf = "/usr/share/alsa/alsa.conf";

    public AudioWindowFactAttribute()
    {
        // Borrows the display check by building the other attribute and reading its Skip. A null
        // Skip fails the pattern, and only then is the ALSA file looked for.
        if (new WindowFactAttribute().Skip is { } skip) Skip = skip;
        else if (!File.Exists(AlsaConf)) Skip = "no ALSA configuration for a silent audio device";
    }
}

public sealed class WindowSmokeTests
{
    [WindowFact]
    public void Window_session_recorded_then_replayed_headless_runs_the_same_frames()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-rec-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string rec = Path.Combine(dir, "session.json");
            string[] args = ["--frames", "45", "--record", rec, "--seed", "5", "--data-dir", dir];
            // The -a option lets xvfb-run pick a free display number, so runs side by side don't
            // collide; -s hands the screen size to the X server as one argument.
            var recorded = KestrelProcess.Which("xvfb-run") is { } xvfb
                ? KestrelProcess.Run(args, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"])
                : KestrelProcess.Run(args);
            Assert.True(recorded.ExitCode == 0, recorded.Error);
            Assert.Contains("input of 45 frames recorded", recorded.Error);

            // The replay is given neither --frames nor --seed, so the 45 frames it reports have to
            // come from the recording. It needs no display and therefore no wrapper.
            var replayed = KestrelProcess.Run(["--headless", "--replay", rec, "--data-dir", dir]);
            Assert.True(replayed.ExitCode == 0, replayed.Error);
            Assert.Contains("45 headless frames", replayed.Error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void The_game_runs_at_60_frames_a_second_whatever_the_drawing_rate()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-rate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // At 60 game frames a second, 180 frames are 3 seconds of play.
            const int gameFrames = 180;
            foreach (string cap in new[] { "0", "30" })
            {
                string[] args = ["--frames", $"{gameFrames}", "--max-fps", cap, "--windowed", "640x360", "--no-msaa", "--data-dir", dir];
                var r = KestrelProcess.Which("xvfb-run") is { } xvfb
                    ? KestrelProcess.Run(args, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"])
                    : KestrelProcess.Run(args);
                Assert.True(r.ExitCode == 0, r.Error);
                // Captures the drawn frames, the seconds and the game frames in that order; the
                // fps figure is matched but not captured.
                var m = System.Text.RegularExpressions.Regex.Match(r.Error, @"(\d+) frames in ([\d.]+) s: [\d.]+ fps, (\d+) game frames");
                Assert.True(m.Success, r.Error);
                int drawn = int.Parse(m.Groups[1].Value);
                // The pattern expects a decimal point, so the parse must not follow the machine's
                // culture, where a comma may be the separator.
                double seconds = double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(gameFrames, int.Parse(m.Groups[3].Value));
                // Three seconds of game take three seconds, however fast the frames are drawn.
                Assert.True(seconds > 2.9, $"--max-fps {cap}: {gameFrames} game frames in {seconds} s");
                // At 30 drawn frames a second each runs two game frames.
                if (cap == "30") Assert.True(drawn < gameFrames * 0.6, $"--max-fps 30 drew {drawn} frames for {gameFrames} game frames");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [AudioWindowFact]
    public void Sounds_are_made_and_played_on_an_audio_device()
    {
        const string alsaConf = AudioWindowFactAttribute.AlsaConf;
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A silent ALSA device that accepts everything, so the audio path runs without a sound card.
            string conf = Path.Combine(dir, "alsa.conf");
            // The first line includes the stock ALSA configuration, and the exclamation mark then
            // replaces its default device instead of merging with it. The doubled braces come out
            // as single ones.
            File.WriteAllText(conf, $"<{alsaConf}>\npcm.!default {{ type null }}\n");
            string[] args = ["--frames", "600", "--dt", "0.02", "--level", "2", "--autoplay", "--data-dir", dir];
            // ALSA_CONFIG_PATH takes the place of the library's usual configuration file, which is
            // why the file written above has to include the stock one. It is set for the child
            // process only.
            var env = new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = conf };
            var r = KestrelProcess.Which("xvfb-run") is { } xvfb
                ? KestrelProcess.Run(args, env, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"])
                : KestrelProcess.Run(args, env);
            Assert.True(r.ExitCode == 0, r.Error);
            Assert.DoesNotContain("no audio device", r.Error);
            // The leading [1-9] rejects a count of 0, so at least one sound must have been played.
            Assert.Matches(@"[1-9]\d* sounds played", r.Error);   // the autoplayed shots are heard
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [ScriptedWindowFact]
    public void Quick_clicks_and_key_taps_are_seen_and_quitting_from_the_pause_panel_ends_the_run_cleanly()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-click-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Two clicks whose press and release arrive together, one slow click, a tap of M (mute), then Esc
            // (pause) and a click on the pause panel's Quit.
            string script = $$"""
                timeout 100 dotnet "{{KestrelProcess.Dll}}" --data-dir "{{dir}}" --frames 6000 &
                pid=$!
                xdotool search --sync --name '^Kestrel$' >/dev/null
                sleep 1
                xdotool mousemove 640 360; sleep 0.2
                xdotool click 1; sleep 0.3
                xdotool click 1; sleep 0.3
                xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.3
                xdotool key m; sleep 0.3
                xdotool key Escape; sleep 0.5
                xdotool mousemove 640 575; sleep 0.2
                xdotool click 1
                wait $pid
                """;
            // The game runs in the background so xdotool can act on it, and the closing wait makes
            // its exit status the script's. The script's timeout of 100 s ends a stuck game before
            // the 120 s limit below, so that case shows up as a failing exit code.
            string scriptPath = Path.Combine(dir, "clicks.sh");
            File.WriteAllText(scriptPath, script);
            var psi = new System.Diagnostics.ProcessStartInfo(KestrelProcess.Which("xvfb-run")!)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            // Each entry stays one argument, so the screen setting keeps its spaces and the script
            // path needs no quoting.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", scriptPath }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both pipes are drained while the process runs. If one filled up, the child would
            // block on writing and never exit.
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                // The whole tree has to go, since killing xvfb-run alone could leave bash, the
                // game and the X server running.
                p.Kill(entireProcessTree: true);
                Assert.Fail("the scripted run did not finish");
            }
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
            // Four presses are the two quick clicks, the slow one and the click on Quit. A quick
            // click lost between two frames would lower the count.
            Assert.Contains("pointer pressed 4, released 4 times", err.Result);
            Assert.Contains("sound off", err.Result);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [WindowFact]
    public void Window_run_writes_a_screenshot_of_the_running_scene()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string shot = Path.Combine(dir, "shot.png");
        string[] args = ["--frames", "240", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data")];
        var result = KestrelProcess.Which("xvfb-run") is { } xvfb
            ? KestrelProcess.Run(args, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"])
            : KestrelProcess.Run(args);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.True(File.Exists(shot), result.Error);
        // A screen shown after the warm-up formats its texts once; frame-by-frame steady state is checked headless.
        var allocated = System.Text.RegularExpressions.Regex.Match(result.Error, @"at most (\d+) B allocated per frame after warm-up");
        Assert.True(allocated.Success, result.Error);
        // The figure is the worst frame after warm-up, so a single frame of 1024 bytes or more
        // fails the test.
        Assert.True(int.Parse(allocated.Groups[1].Value) < 1024, allocated.Value);

        try
        {
            var picture = PngReader.Read(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            // Every third pixel is sampled both ways, 427 * 240 = 102,480 in all. A frame cleared
            // to one colour would give a set of one, far below the 200 asked for.
            var colours = new HashSet<int>();
            for (int y = 0; y < picture.Height; y += 3)
                for (int x = 0; x < picture.Width; x += 3) colours.Add(picture.Rgb(x, y));
            Assert.True(colours.Count > 200, $"only {colours.Count} colours: the frame looks blank");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
