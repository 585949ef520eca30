/*
 * Starts the real desktop program as a separate process and judges it by its exit code, its error
 * output and the files it writes. The two attributes decide whether a test can run on this machine
 * and otherwise set Skip with a reason. One test sends clicks and a key from a shell script inside
 * a virtual display; the other runs a fixed number of frames and examines the screenshot. Each
 * works in its own temporary directory.
 */
namespace Kestrel.Game.Tests.Desktop;

/// <summary>A test that needs a display: the real one, or a virtual one through xvfb-run; skipped when neither is there.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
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
        // A real display is not enough here, because the script always runs under xvfb-run and
        // needs xdotool for its input.
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux only";
        else if (KestrelProcess.Which("xvfb-run") is null || KestrelProcess.Which("xdotool") is null) Skip = "needs xvfb-run and xdotool";
    }
}

public sealed class WindowSmokeTests
{
    [ScriptedWindowFact]
    public void Quick_clicks_are_seen_and_escape_ends_the_run_cleanly()
    {
        // The random suffix keeps parallel or repeated runs from sharing a data directory.
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-click-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Two clicks whose press and release arrive together, then one slow click, then Esc.
            string script = $$"""
                dotnet "{{KestrelProcess.Dll}}" --data-dir "{{dir}}" &
                pid=$!
                xdotool search --sync --name '^Kestrel$' >/dev/null
                sleep 1
                xdotool mousemove 640 360; sleep 0.2
                xdotool click 1; sleep 0.3
                xdotool click 1; sleep 0.3
                xdotool mousedown 1; sleep 0.2; xdotool mouseup 1; sleep 0.3
                xdotool key Escape
                wait $pid
                """;
            string scriptPath = Path.Combine(dir, "clicks.sh");
            File.WriteAllText(scriptPath, script);
            var psi = new System.Diagnostics.ProcessStartInfo(KestrelProcess.Which("xvfb-run")!)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            // The -a option picks a free display number and -s passes the next item to the server
            // as its arguments. ArgumentList hands over each item whole, so the screen setting
            // needs no extra quoting.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", scriptPath }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Both streams are drained while the process runs; a full pipe that nobody reads would
            // block the child and turn into a timeout.
            var err = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(120_000), "the scripted run did not finish");
            // The script ends with "wait $pid", so the shell's exit code is that of the game and
            // not of xdotool.
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.Result}");
            // A press and release that arrive together could be missed by code that just samples
            // the button state once per frame, so all three clicks must be counted.
            Assert.Contains("pointer pressed 3, released 3 times", err.Result);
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
        // The virtual display is preferred even when a real one exists, which fixes the screen at
        // 1280x720; without xvfb-run the program uses the current display.
        var result = KestrelProcess.Which("xvfb-run") is { } xvfb
            ? KestrelProcess.Run(args, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"])
            : KestrelProcess.Run(args);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}: {result.Error}");
        Assert.True(File.Exists(shot), result.Error);
        Assert.Contains("at most 0 B allocated per frame after warm-up", result.Error);

        try
        {
            var picture = PngReader.Read(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            var colours = new HashSet<int>();
            // Sampling every third pixel both ways reads 427 by 240 points, about 100,000, which
            // is plenty to tell a drawn scene from a blank one.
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
