/*
 * Checks how failures in the content or in the program itself reach the user: as one console line
 * with a matching exit code. The process tests first damage a temporary ContentCopy, then start
 * the program with an environment variable pointing at it, and read its output before the copy is
 * disposed. The others stay in this process: one runs a GameHost with a module that throws, and
 * the rest hand exceptions to RunFault.Of and RunFault.EndsRun to check how they are classified.
 */
using Kestrel.Desktop;
using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The program run on a copy of the content with one start-up file broken: one line naming the file and what
/// was wrong, exit code 1, no stack trace; in the window the same line is shown on an error screen.
/// </summary>
public sealed class StartupContentFaultTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    // File, pattern replaced, its replacement, and what the message must say about it.
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "config/levels.json", "\"_overfillStrategy\": \"\\w+\"", "\"_overfillStrategy\": \"Bogus\"", "$._overfillStrategy" },
        { "config/layers.json", "\"layers\": \\{", "\"layers\": {{", "invalid JSON" },
        { "config/shooting.json", "\"BulletSpeed\": [^,]+", "\"BulletSpeed\": \"fast\"", "$.BulletSpeed" },
        { "config/systems/currency.json", "\"type\": \"\\w+\"", "\"type\": \"NoSuchProvider\"", "NoSuchProvider" },
        { "screens/fail.json", "\"_state\": \"RestartRoundState\"", "\"_state\": \"Restart\"", "_state" },
        { "prefabs/effects/player_death.json", "\"EndSize\": [^,\\s]+", "\"EndSize\": \"small\"", "EndSize" },
        { "scenes/scene_0.json", "\"_totalWallets\": \\d+", "\"_totalWallets\": \"three\"", "_totalWallets" },
        { "scenes/scene_1.json", "\"type\": \"AnimatedLevelLoadingView\"", "\"type\": \"AnimatedLevelLoadingVeiw\"", "AnimatedLevelLoadingVeiw" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_broken_start_up_file_gives_one_line_naming_it_and_exit_1(string file, string pattern, string to, string detail)
    {
        using var content = new ContentCopy();
        // The pattern is a regular expression, so a row need not know the shipped value. Most rows
        // leave valid JSON with a wrong value, such as "three" for a number; the layers row
        // doubles a brace and breaks the syntax itself.
        content.Replace(file, pattern, to);
        // Built as a copy, so that adding the content folder does not change the shared table.
        var env = new Dictionary<string, string?>(NoDisplay) { [ContentLocator.ContentVariable] = content.Root };
        var r = KestrelProcess.Run(["--headless", "--frames", "120", "--data-dir", Path.Combine(content.Folder, "data")], env);

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Error}");
        // Assert.Single also returns the one element, which the checks below examine.
        string line = Assert.Single(r.Error.Trim().Split('\n'));
        // The file is named relative to the content folder with forward slashes, exactly as
        // written in the table.
        Assert.StartsWith("kestrel: content error: " + file + ":", line, StringComparison.Ordinal);
        Assert.Contains(detail, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Error + r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Content_without_its_start_up_scene_gives_one_line_naming_it_and_exit_1()
    {
        using var content = new ContentCopy();
        // The file must be gone before the process starts, since the program looks for it during
        // start-up.
        File.Delete(Path.Combine(content.Root, "scenes", "scene_0.json"));
        var env = new Dictionary<string, string?>(NoDisplay) { [ContentLocator.ContentVariable] = content.Root };
        var r = KestrelProcess.Run(["--headless", "--frames", "120", "--data-dir", Path.Combine(content.Folder, "data")], env);

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Error}");
        string line = Assert.Single(r.Error.Trim().Split('\n'));
        Assert.Equal("kestrel: content error: scenes/scene_0.json: the start-up scene is missing; the game has nothing to start", line);
    }

    [WindowFact]
    public void In_the_window_the_error_is_shown_on_a_screen_of_its_own()
    {
        using var content = new ContentCopy();
        content.Replace("config/levels.json", "\"_overfillStrategy\": \"\\w+\"", "\"_overfillStrategy\": \"Bogus\"");
        string shot = Path.Combine(content.Folder, "error.png");
        string[] args = ["--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(content.Folder, "data")];
        // Does not start from NoDisplay, because this run needs a display to open its window.
        var env = new Dictionary<string, string?> { [ContentLocator.ContentVariable] = content.Root };
        // With xvfb-run installed the program gets a virtual 1280x720 screen of 24-bit colour,
        // where -a picks a free display number and -s passes the screen settings to the server.
        // Otherwise it runs on the display of the current session.
        var r = KestrelProcess.Which("xvfb-run") is { } xvfb
            ? KestrelProcess.Run(args, env, wrapper: xvfb, wrapperArgs: ["-a", "-s", "-screen 0 1280x720x24"])
            : KestrelProcess.Run(args, env);

        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Error}");
        Assert.Contains("kestrel: content error: config/levels.json:", r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Error, StringComparison.Ordinal);
        // A plain screen: its background and a few colours of text, not the game's scene behind it.
        var image = PngReader.Read(shot);
        var colours = new HashSet<int>();
        // Every second pixel in both directions is enough to count colours: a 1280x720 image gives
        // 640 x 360 = 230,400 samples instead of 921,600.
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2) colours.Add(image.Rgb(x, y));
        // An empty screen would have a single colour and fail the lower bound; a rendered scene is
        // expected to exceed the upper one.
        Assert.InRange(colours.Count, 3, 400);
        // Both points lie two pixels in from opposite corners, so equal colours show the
        // background reaching across the screen.
        Assert.Equal(image.Rgb(2, 2), image.Rgb(image.Width - 3, image.Height - 3));
    }

    [Fact]
    public void A_fault_of_the_program_in_a_frame_ends_the_run_with_one_line_and_its_trace_in_the_log_file()
    {
        string data = Path.Combine(Path.GetTempPath(), "kestrel-fault-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new GameHost(new PlayOptions { Headless = true, DataDirectory = data });
            // Keeps the expected failure out of the test run's own console output.
            host.Engine.Log.EchoToConsole = false;
            var module = new FailingModule();
            host.Engine.AddModule(module);
            host.Frame(1f / 60f);
            // The second frame shows that a faulted host does not call the module again: Calls
            // must still be 1 at the end.
            host.Frame(1f / 60f);

            var fault = Assert.IsType<RunFault>(host.Fault);
            Assert.False(fault.IsContent);
            Assert.Equal(RunFault.InternalError, fault.ExitCode);
            Assert.StartsWith("kestrel: internal error: InvalidOperationException: the module broke", fault.ConsoleLine, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', fault.ConsoleLine);
            Assert.Contains(Path.Combine(data, "kestrel.log"), fault.ConsoleLine, StringComparison.Ordinal);
            // Closes the log so that its text is complete on disk and the file can be read, and
            // later deleted, on any platform.
            host.Engine.Log.Dispose();
            string log = File.ReadAllText(Path.Combine(data, "kestrel.log"));
            Assert.Contains("   at ", log, StringComparison.Ordinal);
            Assert.Equal(1, module.Calls);
        }
        finally
        {
            // The folder may not exist if the host failed before creating it, and Delete would
            // then throw and hide the real failure.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The flag tells whether a ContentException sits anywhere in the chain. In the first
    /// AggregateException row it comes second, and InnerException gives only the first, so all the
    /// inner exceptions have to be searched.
    /// </summary>
    public static TheoryData<Exception, bool> Wrapped => new()
    {
        { new ContentException("prefabs/a.json", "$.x", "expected a number"), true },
        { new InvalidOperationException("loading failed", new ContentException("prefabs/a.json", "$.x", "expected a number")), true },
        { new AggregateException(new IOException("disk"), new ContentException("prefabs/a.json", "", "bad")), true },
        { new System.Reflection.TargetInvocationException(new ContentException("prefabs/a.json", "", "bad")), true },
        { new InvalidOperationException("a bug"), false },
        { new AggregateException(new IOException("disk")), false },
    };

    [Theory]
    [MemberData(nameof(Wrapped))]
    public void Content_errors_are_known_through_the_exceptions_that_wrap_them(Exception error, bool content)
    {
        var fault = RunFault.Of(error);
        Assert.Equal(content, fault.IsContent);
        Assert.Equal(content ? RunFault.BadContent : RunFault.InternalError, fault.ExitCode);
        // The prefix ends after the file name, so it fits the rows with the JSON path "$.x" as
        // well as those with an empty one.
        if (content) Assert.StartsWith("kestrel: content error: prefabs/a.json: ", fault.ConsoleLine, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_content_errors_and_a_world_that_cannot_be_built_end_the_run_from_a_behaviour()
    {
        var startup = new EcsStartup();
        var other = new FailingBehaviour();
        var content = new ContentException("config/aiming.json", "$.ExitTime", "expected a number");
        // A content error ends the run whichever behaviour threw it; this one has nothing to do
        // with building the world.
        Assert.True(RunFault.EndsRun(content, other));
        // Any other exception ends the run only when it comes from EcsStartup, without which there
        // is no world to play in.
        Assert.True(RunFault.EndsRun(new InvalidOperationException("no _levels"), startup));
        Assert.False(RunFault.EndsRun(new InvalidOperationException("a system's bug"), other));
        // Wrapped in SystemFailedException, the error came from a single system in a world already
        // built, so the run goes on even though EcsStartup reported it.
        Assert.False(RunFault.EndsRun(new SystemFailedException(new Probe(), new InvalidOperationException("a system's bug")), startup));
    }

    private sealed class FailingModule : IEngineModule
    {
        public int Calls { get; private set; }

        public void EndOfFrame()
        {
            // Counted before the throw, so that the failing call itself is included.
            Calls++;
            throw new InvalidOperationException("the module broke");
        }
    }

    /// <summary>
    /// Never throws by itself; it only serves as a behaviour that is not EcsStartup.
    /// </summary>
    private sealed class FailingBehaviour : SceneBehaviour;

    /// <summary>
    /// Does nothing when run; SystemFailedException just needs a system to name as the one that
    /// failed.
    /// </summary>
    private sealed class Probe : IRunSystem
    {
        public void Run()
        {
        }
    }
}
