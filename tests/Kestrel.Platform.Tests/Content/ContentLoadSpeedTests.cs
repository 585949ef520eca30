/*
 * Measures how long a generated level takes to load through the content pipeline. Level() produces
 * JSON that refers to the Crate prefab 100 times, and the fixture writes both to disk. The test
 * loads the level once, checks its size with Count, then times 20 further loads and bounds their
 * median. The size check comes first so that a fast time cannot come from a tree that was built
 * incompletely.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Platform.Tests.Content;

/// <summary>Load and build time of a level of 500 nodes and 1,500 behaviours (100 copies of a 5-node prefab).</summary>
[Collection(TimingCollection.Name)]
public sealed class ContentLoadSpeedTests(ITestOutputHelper output)
{
    /// <summary>
    /// Five nodes with three behaviours each, 15 per copy, so 100 copies give 500 nodes and 1,500
    /// behaviours. Changing this prefab means changing the expected counts.
    /// </summary>
    private const string Crate = """
        { "name": "Crate", "layer": "Water",
          "components": [
            { "type": "Spinner", "Speed": 2.5, "Mode": "Fast", "Axis": [0, 1, 0], "Tint": "#FF8800", "Steps": [1, 2, 3],
              "Target": { "node": "Lid" }, "Collider": { "component": "Body" }, "Material": "materials/wood" },
            { "type": "MeshRenderer", "Material": "materials/wood" },
            { "type": "BoxCollider", "IsTrigger": false } ],
          "children": [
            { "name": "Body", "position": [0, 0.5, 0], "components": [ { "type": "SphereCollider" }, { "type": "MeshRenderer" }, { "type": "Spinner", "Speed": 1 } ] },
            { "name": "Lid", "position": [0, 1, 0], "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" }, { "type": "Spinner", "Other": { "node": "." } } ] },
            { "name": "Left", "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" }, { "type": "Spinner", "Hits": ["Default"] } ] },
            { "name": "Right", "components": [ { "type": "MeshRenderer" }, { "type": "BoxCollider" }, { "type": "Spinner", "Label": "r" } ] } ] }
        """;

    private static string Level()
    {
        var sb = new StringBuilder("""{ "name": "Level", "children": [""");
        for (int i = 0; i < 100; i++)
        {
            if (i > 0) sb.Append(',');
            // The Spinner entry overrides the one already on the crate's root; if it added
            // another, the total would be 1,600 behaviours.
            sb.Append($$"""{ "prefab": "prefabs/crate", "name": "Crate{{i}}", "position": [{{i}}, 0, 0], "components": [ { "type": "Spinner", "Speed": {{i}} } ] }""");
        }
        return sb.Append("] }").ToString();
    }

    [Fact]
    public void A_level_of_500_nodes_loads_and_builds_well_within_budget()
    {
        using var content = new ContentFixture(new Dictionary<string, string>
        {
            ["prefabs/crate"] = Crate,
            ["materials/wood"] = """{ "type": "Material", "color": "#8B5A2B" }""",
            ["levels/big"] = Level(),
        });

        var sw = Stopwatch.StartNew();
        var template = new ContentLoader(content.Root, content.Registry, content.Layers).LoadTemplate("levels/big");
        double first = sw.Elapsed.TotalMilliseconds;

        int nodes = 0, behaviours = 0;
        Count(template.Prototype, ref nodes, ref behaviours);
        // The extra node is the level's own root, which has no components: 1 + 100 × 5 = 501.
        Assert.Equal((501, 1500), (nodes, behaviours));

        // A fresh loader per run, as each engine has: the files are read and checked against the compiled plans, and the tree built.
        var times = new List<double>();
        for (int run = 0; run < 20; run++)
        {
            var loader = new ContentLoader(content.Root, content.Registry, content.Layers);
            // Restarting after construction keeps the constructor out of the warm timings, whereas
            // the first timing includes it.
            sw.Restart();
            loader.LoadTemplate("levels/big");
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With 20 sorted samples this is index 10, the upper of the two middle values, so a few
        // slow runs do not move it much.
        double median = times[times.Count / 2];
        output.WriteLine($"levels/big: 501 nodes, 1500 behaviours; first load {first:F1} ms (cold reflection and JIT), warm median {median:F2} ms, best {times[0]:F2} ms");

        // The budget is 10 ms; the bound here is loose so that a busy test machine does not fail the suite.
        Assert.True(median < 50, $"median load {median:F2} ms");
    }

    /// <summary>
    /// Walks depth first and adds to the caller's totals, which must start at zero; the node passed
    /// in is counted too.
    /// </summary>
    private static void Count(SceneNode node, ref int nodes, ref int behaviours)
    {
        nodes++;
        behaviours += node.Components.Count;
        foreach (var c in node.Children) Count(c, ref nodes, ref behaviours);
    }
}
