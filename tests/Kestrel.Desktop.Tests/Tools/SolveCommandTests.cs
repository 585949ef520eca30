using Kestrel.Desktop.Tools;
using Kestrel.Harness;
using Kestrel.Platform.Content;

namespace Kestrel.Desktop.Tests.Tools;

/// <summary>
/// `kestrel solve`: one line per level in list order, a clear failure for a level it cannot find, and with
/// `save` each solved level's shots beside it, the same bytes for the same solve.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class SolveCommandTests
{
    // A guard stands under the princess: shoot him first, then the rope.
    private const string Guarded = "levels/level_000";
    // The rope level: one shot at the rope wins.
    private const string Rope = "levels/princess_000";
    private const string SolutionPath = Rope + ".solution.json";

    private static string RopeNumber => ShippedLevels.NumberOf(Rope).ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("0", "no level 0")]
    [InlineData("99", "no level 99")]
    [InlineData("levels/nowhere", "no level \"levels/nowhere\"")]
    public void Solve_names_a_level_it_cannot_find_and_fails(string name, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(1, SolveCommand.Run([name], output, errors));
        Assert.Contains(message, errors.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_program_solves_a_level_named_by_its_number()
    {
        var r = KestrelProcess.Run(["solve", RopeNumber], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, r.ExitCode);
        Assert.Matches(@"^levels/princess_000  solved in \d shots: (\(-?\d+,-?\d+\) ?)+\r?\n$", r.Output);
    }

    [Fact]
    public void Solve_prints_each_level_in_list_order_and_fails_on_an_unsolved_one()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The guarded level needs two shots: with one allowed it stays unsolved, after the rope level solved.
        int code = SolveCommand.Run([RopeNumber, Guarded], output, errors, maxShots: 1);

        Assert.Equal(1, code);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^levels/princess_000  solved in 1 shots: \(-?\d+,-?\d+\)$", lines[0]);
        Assert.Equal($"{Guarded}  UNSOLVED", lines[1]);
        Assert.Matches(@"levels/level_000: \d+ tries in \d+\.\d s", errors.ToString());
        Assert.Contains("1/2 levels solved", errors.ToString());
    }

    [Fact]
    public void Solve_saves_the_shots_beside_the_level_as_the_shipped_file_and_leaves_a_current_file_alone()
    {
        using var copy = new ContentCopy();
        File.Delete(copy.PathOf(SolutionPath));
        var options = new SessionOptions { ContentRoot = copy.Root };

        Assert.Equal(0, SolveCommand.Run([RopeNumber], TextWriter.Null, TextWriter.Null, options));
        Assert.False(File.Exists(copy.PathOf(SolutionPath)), "a solve without saving wrote the solution");

        Assert.Equal(0, SolveCommand.Run([RopeNumber], TextWriter.Null, TextWriter.Null, options, save: true));
        // The shipped file keeps the tries of the search that first found its shots (one led by an older
        // solution counts differently), so the written file matches it in all but that count.
        Assert.Equal(WithoutTries(File.ReadAllText(Path.Combine(RepositoryContent.Root, SolutionPath))), WithoutTries(copy.Read(SolutionPath)));
        Assert.Empty(ContentValidator.ValidateAll(copy.Root, options.OpenContent().Registry));

        var written = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(copy.PathOf(SolutionPath), written);
        Assert.Equal(0, SolveCommand.Run([RopeNumber], TextWriter.Null, TextWriter.Null, options, save: true));
        Assert.Equal(written, File.GetLastWriteTimeUtc(copy.PathOf(SolutionPath)));
    }

    private static string WithoutTries(string solution) =>
        System.Text.RegularExpressions.Regex.Replace(solution, @"""Tries"": \d+", "\"Tries\": N");

    [Fact]
    public void Solve_warns_of_star_settings_that_do_not_rate_the_best_play_and_fixes_only_those_numbers()
    {
        using var copy = new ContentCopy();
        const string LevelPath = "levels/princess_000.json";
        // One shot wins: with nine bullets, three stars need more than seven left and two more than six.
        copy.Replace(LevelPath, "\"_bulletsAmmount\": 3", "\"_bulletsAmmount\": 9");
        string before = copy.Read(LevelPath);
        var options = new SessionOptions { ContentRoot = copy.Root };

        var errors = new StringWriter();
        Assert.Equal(0, SolveCommand.Run([RopeNumber], TextWriter.Null, errors, options));
        Assert.Contains("warning: levels/princess_000: with bullets 9, three stars above 1 left, two above 0, the best play (1 shots) earns 3 stars and one miss 3", errors.ToString());
        Assert.Contains("wanted bullets 9, three stars above 7 left, two above 6", errors.ToString());
        Assert.Equal(before, copy.Read(LevelPath));

        Assert.Equal(0, SolveCommand.Run([RopeNumber], TextWriter.Null, TextWriter.Null, options, fixStars: true));
        string after = copy.Read(LevelPath);
        Assert.Equal(before.Replace("\"_maxStarsValue\": 1", "\"_maxStarsValue\": 7").Replace("\"_minStarsValue\": 0", "\"_minStarsValue\": 6"), after);

        errors = new StringWriter();
        Assert.Equal(0, SolveCommand.Run([RopeNumber], TextWriter.Null, errors, options));
        Assert.DoesNotContain("warning", errors.ToString());
        string saved = Shot.Format(SolutionFile.Read(options.OpenContent(), Rope)!);
        Assert.Contains($"| {RopeNumber} | `princess_000` |  | 9 | {saved} | ", errors.ToString());
    }
}
