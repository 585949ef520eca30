/*
 * Feeds argument lists to the command line in-process and checks exit code, text and parsed result
 * without starting the game. Parse builds the command tree with handlers that only record what
 * they are given, runs it against in-memory writers and returns an Outcome for the tests to
 * examine. A null Played therefore shows that the play handler was not reached. The last test
 * leaves the parser out and calls DataFolder.Prepare directly on real temporary folders, which it
 * deletes afterwards.
 */
using Kestrel.Desktop;

namespace Kestrel.Desktop.Tests;

/// <summary>The command line parsed in-process: what is refused, with what message, and what a good one yields.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Error holds both output streams, so help text is found there too. Played and Benched stay
    /// null unless their handler ran.
    /// </summary>
    private sealed record Outcome(int ExitCode, string Error, PlayOptions? Played, IReadOnlyList<string>? Benched = null);

    private static Outcome Parse(params string[] args)
    {
        PlayOptions? played = null;
        IReadOnlyList<string>? benched = null;
        // The handlers all return 0, so a non-zero exit code comes from the command line itself
        // and not from a command.
        var root = CommandLine.Build(
            play: o => { played = o; return 0; },
            solve: (_, _) => 0,
            validate: () => 0,
            bench: levels => { benched = levels; return 0; });
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLine.Run(root, args, output, error);
        // Standard output is appended to the error text, so the one-line check on a refusal also
        // catches stray output there.
        return new Outcome(code, error.ToString() + output, played, benched);
    }

    /// <summary>
    /// Several values sit just past a limit: 2147483648 is one more than an int holds, level 10001
    /// one over the accepted 10000, 8193 one over the largest width and 159 one under the smallest.
    /// A step of 0.0001 is valid by itself but refused together with --autoplay, and the message
    /// must then name --autoplay.
    /// </summary>
    [Theory]
    [InlineData("--level abc", "--level")]
    [InlineData("--level 2147483648", "--level")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level 10001", "--level")]
    [InlineData("--frames abc", "--frames")]
    [InlineData("--frames 99999999999", "--frames")]
    [InlineData("--frames 100000001", "--frames")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames --headless", "--frames")]
    [InlineData("--dt abc", "--dt")]
    [InlineData("--dt 0", "--dt")]
    [InlineData("--dt 1.5", "--dt")]
    [InlineData("--dt NaN", "--dt")]
    [InlineData("--dt -0.01", "--dt")]
    [InlineData("--max-fps 1001", "--max-fps")]
    [InlineData("--max-fps abc", "--max-fps")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--seed 2147483648", "--seed")]
    [InlineData("--windowed 99999x99999", "--windowed")]
    [InlineData("--windowed 20000x20000", "--windowed")]
    [InlineData("--windowed 8193x600", "--windowed")]
    [InlineData("--windowed 159x120", "--windowed")]
    [InlineData("--windowed 1280x", "--windowed")]
    [InlineData("--windowed wide", "WIDTHxHEIGHT")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--autoplay --dt 0.0001", "--autoplay")]
    [InlineData("--autoplay --dt 0.5", "--autoplay")]
    [InlineData("play --level abc", "--level")]
    [InlineData("--bogus", "--bogus")]
    public void A_bad_argument_gets_one_line_naming_it_and_exit_1_and_the_game_does_not_start(string line, string named)
    {
        // Splitting on single spaces knows no quoting, so empty or blank values cannot be written
        // in these rows.
        var r = Parse(line.Split(' '));
        Assert.Equal(1, r.ExitCode);
        Assert.Null(r.Played);
        Assert.Contains(named, r.Error, StringComparison.Ordinal);
        // Trim drops the final newline first; otherwise the split would yield an extra empty
        // entry.
        Assert.Single(r.Error.Trim().Split('\n'));
        // Stack trace lines in .NET start with this text, so an unhandled exception dump fails
        // here.
        Assert.DoesNotContain("   at ", r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_or_file_data_folder_is_refused_at_parse_time()
    {
        // GetTempFileName also creates the file, so the path names an existing file and not a
        // folder.
        string file = Path.GetTempFileName();
        try
        {
            foreach (var bad in new[] { "", " ", file })
            {
                var r = Parse("--data-dir", bad);
                Assert.Equal(1, r.ExitCode);
                Assert.Contains("--data-dir", r.Error, StringComparison.Ordinal);
                Assert.Null(r.Played);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Numbers_at_the_ends_of_their_ranges_are_taken()
    {
        // For --dt this is the upper end; its lower end, 0.0001, is in the second case. The
        // command name is left out here and given there, and both must reach the play handler.
        var low = Parse("--level", "1", "--frames", "0", "--dt", "1", "--max-fps", "0", "--seed", "-2147483648", "--windowed", "160x120");
        Assert.Equal(0, low.ExitCode);
        Assert.Equal(new PlayOptions { Level = 1, Frames = 0, FixedDeltaTime = 1f, MaxFps = 0, Seed = int.MinValue, Width = PlayOptions.MinWidth, Height = PlayOptions.MinHeight }, low.Played);

        var high = Parse("play", "--level", "10000", "--frames", "100000000", "--dt", "0.0001", "--max-fps", "1000", "--seed", "2147483647", "--windowed", "8192x8192");
        Assert.Equal(0, high.ExitCode);
        Assert.Equal(new PlayOptions { Level = 10000, Frames = 100_000_000, FixedDeltaTime = 0.0001f, MaxFps = 1000, Seed = int.MaxValue, Width = 8192, Height = 8192 }, high.Played);

        var autoplay = Parse("--autoplay", "--dt", "0.02");
        Assert.Equal(0, autoplay.ExitCode);
        Assert.True(autoplay.Played!.Autoplay);
    }

    /// <summary>
    /// Expected levels are joined with a bar. The third row shows that a repeated name is kept,
    /// giving three entries.
    /// </summary>
    [Theory]
    [InlineData("bench", "")]
    [InlineData("bench levels/level_010 levels/level_000", "levels/level_010|levels/level_000")]
    [InlineData("bench 3 levels/level_000 3", "3|levels/level_000|3")]
    public void Bench_measures_the_levels_named_in_the_order_given_or_all_when_none_are(string line, string levels)
    {
        var r = Parse(line.Split(' '));
        Assert.Equal(0, r.ExitCode);
        Assert.Null(r.Played);
        // Splitting an empty string would give one empty entry, so the case without levels is
        // compared with an empty list instead.
        Assert.Equal(levels.Length == 0 ? [] : levels.Split('|'), r.Benched);
    }

    [Fact]
    public void The_help_names_the_uncapped_frame_rate_used_to_measure_drawing()
    {
        var r = Parse("--help");
        Assert.Equal(0, r.ExitCode);
        Assert.Null(r.Played);
        // Exactly one help line may mention the option, and its explanation has to stand on that
        // same line.
        var line = Assert.Single(r.Error.Split('\n'), l => l.Contains("--max-fps", StringComparison.Ordinal));
        Assert.Contains("0 for no cap", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_data_folder_is_made_and_one_that_cannot_be_is_named()
    {
        string parent = Path.Combine(Path.GetTempPath(), "kestrel-datadir-" + Guid.NewGuid().ToString("N"));
        string nested = Path.Combine(parent, "a", "b");
        try
        {
            // Null means the folder is usable. Neither parent nor "a" exists yet, so all levels
            // have to be created.
            Assert.Null(DataFolder.Prepare(nested));
            Assert.True(Directory.Exists(nested));
            Assert.Empty(Directory.GetFiles(nested));

            string file = Path.Combine(parent, "file");
            File.WriteAllText(file, "x");
            Assert.Contains("is a file", DataFolder.Prepare(file), StringComparison.Ordinal);
            // A folder cannot be made beneath a regular file, which forces the creation failure.
            Assert.Contains("not a usable folder", DataFolder.Prepare(Path.Combine(file, "below")), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(parent, recursive: true);
        }
    }
}
