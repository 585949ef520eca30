/*
 * Runs the program as a separate process with various command lines and checks its exit code and
 * what it prints. Nearly all tests go through KestrelProcess.Run, so they see only what a user at
 * a terminal would; the last one calls the window size parser directly. Tests that need files make
 * them under the temporary folder with names of their own, so that runs do not disturb each other.
 */
namespace Kestrel.Desktop.Tests;

public sealed class ProgramTests
{
    /// <summary>
    /// Passed to each process started in this class, so that results do not depend on the desktop
    /// session of the machine running the tests.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_exits_with_2()
    {
        var r = KestrelProcess.Run(["--frames", "5"], NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--headless", r.Error);
        Assert.Contains("xvfb-run", r.Error);
        // Trim drops the final newline first; otherwise Split would yield a second, empty element
        // for a one-line message.
        Assert.Single(r.Error.Trim().Split('\n'));
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_exits_with_0()
    {
        string data = Path.Combine(Path.GetTempPath(), "kestrel-test-" + Guid.NewGuid().ToString("N"));
        var r = KestrelProcess.Run(["play", "--headless", "--frames", "30", "--data-dir", data, "--seed", "7", "--dt", "0.02"], NoDisplay);
        // The condition form lets a failure show the program's error text, which a plain
        // comparison of exit codes would not.
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("30 headless frames", r.Error);
    }

    [Theory]
    [InlineData(new[] { "--windowed", "wide" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--headless" }, "--frames")]
    [InlineData(new[] { "--dt", "0" }, "--dt")]
    [InlineData(new[] { "--level", "0" }, "--level")]
    public void Bad_options_are_refused_with_a_message_naming_them(string[] args, string mentioned)
    {
        var r = KestrelProcess.Run(args, NoDisplay);
        Assert.NotEqual(0, r.ExitCode);
        // Either stream may carry the message here, so both are searched.
        Assert.Contains(mentioned, r.Error + r.Output);
    }

    /// <summary>
    /// The strings of each row are gathered into args, and the first is the option the error must
    /// name. In the row "--frames", "--headless" an option stands where the number belongs, and the
    /// complaint must be about --frames.
    /// </summary>
    [Theory]
    [InlineData("--level", "abc")]
    [InlineData("--frames", "99999999999")]
    [InlineData("--dt", "abc")]
    [InlineData("--frames", "--headless")]
    [InlineData("--data-dir", "")]
    [InlineData("--windowed", "99999x99999")]
    [InlineData("--autoplay", "--dt", "0.0001")]
    public void Bad_arguments_exit_1_with_one_line_and_no_trace(params string[] args)
    {
        var r = KestrelProcess.Run(args, NoDisplay);
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Error}");
        Assert.Single(r.Error.Trim().Split('\n'));
        Assert.Contains(args[0], r.Error, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text.
        Assert.DoesNotContain("   at ", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_named_and_exits_1()
    {
        // GetTempFileName creates a real file, so a folder below that path cannot be made.
        string file = Path.GetTempFileName();
        try
        {
            var r = KestrelProcess.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(file, "below")], NoDisplay);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("--data-dir", r.Error, StringComparison.Ordinal);
            Assert.Single(r.Error.Trim().Split('\n'));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Unreadable_replay_is_refused_with_its_name_and_the_reason()
    {
        string file = Path.Combine(Path.GetTempPath(), "kestrel-bad-replay-" + Guid.NewGuid().ToString("N") + ".json");
        // Well-formed JSON, so the refusal has to come from what it holds and not from a syntax
        // error.
        File.WriteAllText(file, "{ \"type\": \"Something\" }");
        try
        {
            var r = KestrelProcess.Run(["--headless", "--replay", file], NoDisplay);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains(Path.GetFileName(file), r.Error);
            Assert.Contains("not an input recording", r.Error);
            var missing = KestrelProcess.Run(["--headless", "--replay", file + ".missing"], NoDisplay);
            Assert.Equal(1, missing.ExitCode);
            Assert.Contains("cannot open the replay", missing.Error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Validate_checks_the_shipped_content_and_exits_0()
    {
        var r = KestrelProcess.Run(["validate"], NoDisplay);
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("no errors", r.Error);
    }

    /// <summary>
    /// Each side has its own minimum: 320x200 becomes 640x360. The third row shows that surrounding
    /// spaces and a capital X are accepted.
    /// </summary>
    [Theory]
    [InlineData("800x600", 800, 600)]
    [InlineData("320x200", 640, 360)]
    [InlineData(" 1920X1080 ", 1920, 1080)]
    public void Window_size_is_parsed_and_raised_to_the_minimum(string text, int w, int h)
    {
        Assert.True(Kestrel.Desktop.PlayOptions.TryParseSize(text, out int width, out int height, out _));
        Assert.Equal((w, h), (width, height));
    }
}
