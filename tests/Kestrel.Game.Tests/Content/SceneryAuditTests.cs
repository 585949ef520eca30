/*
 * Runs the level audit on the shipped content and on copies that have been damaged on purpose. The
 * constructor copies the whole content tree into a temporary directory, a test edits a JSON file
 * there, and only then builds an engine on that root, so the audit sees the edit. xUnit creates a
 * new instance for each test, so every test starts from an unedited copy, and Dispose removes it
 * afterwards.
 */
using System.Text.Json.Nodes;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.LevelSpawner;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Content;

/// <summary>The level audit finds scenery that bullets would fly through, and list entries that name no level.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class SceneryAuditTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-audit-").FullName;

    public SceneryAuditTests() => CopyDirectory(RepositoryContent.Root, _root);

    [Fact]
    public void The_shipped_levels_have_no_scenery_bullets_fly_through()
    {
        var problems = LevelContentAudit.CheckLevelLists(NewEngine(RepositoryContent.Root));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Scenery_given_an_entity_that_ignores_bullets_is_reported_with_its_level_and_node()
    {
        string wall = Path.Combine(_root, "prefabs", "level", "wall.json");
        var json = JsonNode.Parse(File.ReadAllText(wall))!.AsObject();
        // The edit is made in the shared wall prefab, not in a level, so it reaches each level
        // through the nodes built on that prefab. Level 1's Cover is the one checked below.
        json["components"]!.AsArray().Insert(0, new JsonObject { ["type"] = "LevelObjectTemplate" });
        File.WriteAllText(wall, json.ToJsonString());

        var problems = LevelContentAudit.CheckLevelLists(NewEngine(_root));

        Assert.Contains(problems, p => p.StartsWith("levels/level_001.json: Level001/Cover: bullets fly through", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("/Floor:", StringComparison.Ordinal)); // floors were left alone
    }

    [Fact]
    public void A_list_entry_without_a_level_file_is_reported()
    {
        string list = Path.Combine(_root, "config", "levels.json");
        var json = JsonNode.Parse(File.ReadAllText(list))!.AsObject();
        // Appended at the end, so the index in the message depends on the list's length; the
        // assertions below match only the text around it.
        json["Levels"]!.AsArray().Add("levels/nowhere");
        File.WriteAllText(list, json.ToJsonString());

        var problems = LevelContentAudit.CheckLevelLists(NewEngine(_root));

        // Exactly one problem: the bad entry must not cause further reports about the valid
        // levels.
        var problem = Assert.Single(problems);
        Assert.StartsWith("config/levels.json: $.Levels[", problem, StringComparison.Ordinal);
        Assert.EndsWith("]: \"levels/nowhere\" names no level file (levels/nowhere.json)", problem, StringComparison.Ordinal);
    }

    private static Engine NewEngine(string root) => new(new EngineOptions
    {
        ContentRoot = root,
        ContentAssemblies = [typeof(Kestrel.Game.Core.EcsStartup).Assembly],
        SynchronousAssets = true,
        LogToConsole = false,
    });

    private static void CopyDirectory(string from, string to)
    {
        // Directories come first because File.Copy does not create missing ones. Relative paths
        // carry the layout over, so config/levels.json under the source lands at
        // config/levels.json under the target.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}
