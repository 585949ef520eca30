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

public sealed class WindowSmokeTests
{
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
        Assert.Contains("at most 0 B allocated per frame after warm-up", result.Error);

        try
        {
            var picture = PngReader.Read(shot);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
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
