/*
 * Checks the solution file that sits beside a level from three sides: the solve command that
 * writes it, the reader that rejects bad shots, and autoplay that uses it. The first two tests
 * work in a ContentCopy, so deleting or breaking the file there leaves the repository's content
 * alone, which serves only as the expected bytes. The autoplay test instead prepares a headless
 * GameHost with its own data folder and reads the outcome from the host's log.
 */
using Kestrel.Desktop;
using Kestrel.Desktop.Tools;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Kestrel.Platform.Content;

namespace Kestrel.Game.Tests.Tools;

/// <summary>
/// `kestrel solve` keeps each solved level's shots beside it, the same bytes for the same solve, and autoplay
/// plays what was kept instead of searching again.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class SolutionFileTests
{
    private const string Level = "levels/princess_000";
    private const string SolutionPath = "levels/princess_000.solution.json";

    [Fact]
    public void Solve_saves_the_shots_beside_the_level_as_the_shipped_file_and_leaves_a_current_file_alone()
    {
        using var copy = new ContentCopy();
        // The copy brings the shipped solution along; with it gone, a file found later can only
        // come from the solve.
        File.Delete(copy.PathOf(SolutionPath));
        var options = new SessionOptions { ContentRoot = copy.Root };

        Assert.Equal(0, SolveCommand.Run(["1"], TextWriter.Null, TextWriter.Null, options));
        Assert.False(File.Exists(copy.PathOf(SolutionPath)), "a solve without saving wrote the solution");

        Assert.Equal(0, SolveCommand.Run(["1"], TextWriter.Null, TextWriter.Null, options, save: true));
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepositoryContent.Root, SolutionPath)), File.ReadAllBytes(copy.PathOf(SolutionPath)));
        Assert.Empty(ContentValidator.ValidateAll(copy.Root, SolveCommand.ContentOf(options).Registry));

        // A date far in the past acts as a marker: rewriting the file, even with equal bytes,
        // would replace it with the current time.
        var written = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(copy.PathOf(SolutionPath), written);
        Assert.Equal(0, SolveCommand.Run(["1"], TextWriter.Null, TextWriter.Null, options, save: true));
        Assert.Equal(written, File.GetLastWriteTimeUtc(copy.PathOf(SolutionPath)));
    }

    [Theory]
    [InlineData("[\"(-115,96)\", \"(1;2)\"]", "$.Shots[1]: \"(1;2)\" is not a shot")]
    [InlineData("[\"(-115,96) (3,4)\"]", "$.Shots[0]: \"(-115,96) (3,4)\" is not one shot")]
    public void A_saved_shot_that_is_not_one_drag_is_reported_with_its_file_and_place(string shots, string message)
    {
        using var copy = new ContentCopy();
        // The shots go in as raw JSON, and the doubled braces are literal ones. The place in the
        // message counts from zero, so a bad second entry is reported as $.Shots[1].
        copy.Write(SolutionPath, $"{{\"type\": \"LevelSolution\", \"Shots\": {shots}, \"Tries\": 1}}");

        var e = Assert.Throws<ContentException>(() => SolutionFile.Read(SolveCommand.ContentOf(new SessionOptions { ContentRoot = copy.Root }), Level));
        Assert.StartsWith($"{SolutionPath}: {message}", e.Message);
    }

    [Fact]
    public void Autoplay_plays_the_saved_solution_once_it_has_seen_it_win()
    {
        string data = Path.Combine(Path.GetTempPath(), $"kestrel-saved-autoplay-{Guid.NewGuid():N}");
        try
        {
            var log = new StringWriter();
            var host = new GameHost(new PlayOptions { Level = 1, Autoplay = true, Headless = true, DataDirectory = data }, new HostLog(log));

            Assert.IsType<AutoplayInput>(Autoplay.Prepare(host));
            // The expected text stops before the measured time, which differs from run to run.
            Assert.Contains($"autoplay: {Level}  solved in 1 shots: (-115,96) (the saved solution, checked in", log.ToString());
        }
        finally
        {
            // Deleting a missing directory throws, which would hide the real failure if the host
            // never got as far as creating it.
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
