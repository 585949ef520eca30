using Kestrel.Harness;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Kestrel.Platform.Content;

namespace Kestrel.Game.Tests.Harness;

/// <summary>
/// `kestrel solve` keeps each solved level's shots beside it, the same bytes for the same solve, and autoplay
/// plays what was kept instead of searching again.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class SolutionFileTests
{
    private const string Level = "levels/princess_000";
    private const string SolutionPath = "levels/princess_000.solution.json";

    [Theory]
    [InlineData("[\"(-115,96)\", \"(1;2)\"]", "$.Shots[1]: \"(1;2)\" is not a shot")]
    [InlineData("[\"(-115,96) (3,4)\"]", "$.Shots[0]: \"(-115,96) (3,4)\" is not one shot")]
    public void A_saved_shot_that_is_not_one_drag_is_reported_with_its_file_and_place(string shots, string message)
    {
        using var copy = new ContentCopy();
        copy.Write(SolutionPath, $"{{\"type\": \"LevelSolution\", \"Shots\": {shots}, \"Tries\": 1}}");

        var e = Assert.Throws<ContentException>(() => SolutionFile.Read(new SessionOptions { ContentRoot = copy.Root }.OpenContent(), Level));
        Assert.StartsWith($"{SolutionPath}: {message}", e.Message);
    }
}
