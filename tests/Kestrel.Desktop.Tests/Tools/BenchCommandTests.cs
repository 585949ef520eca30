using Kestrel.Desktop.Tools;

namespace Kestrel.Desktop.Tests.Tools;

/// <summary>`kestrel bench LEVEL...`: the levels named, in the order given, one line each; a name it cannot find fails.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class BenchCommandTests
{
    [Fact]
    public void Bench_measures_the_named_levels_in_the_order_given()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // One level by its number, one by its key, not in the list's order.
        int code = BenchCommand.Run([ShippedLevels.NumberOf("levels/level_000").ToString(System.Globalization.CultureInfo.InvariantCulture), "levels/princess_000"],
            output, errors, measuredFrames: 60);

        Assert.Equal(0, code);
        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("levels/level_000  median ", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("levels/princess_000  median ", lines[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0", "no level 0")]
    [InlineData("levels/nowhere", "no level \"levels/nowhere\"")]
    public void Bench_names_a_level_it_cannot_find_and_fails(string name, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(1, BenchCommand.Run(["levels/princess_000", name], output, errors));
        Assert.StartsWith("kestrel bench: ", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }
}
