using System.Text.Json.Nodes;
using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Modules.Kestrel;
using Modules.LevelSpawner;
using Modules.ViewHub;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The gunner level with one reference of a character's template left out: the level still plays (every
/// system runs every frame, the character without it is passed by), the fault is logged once, naming the
/// node and the field, and the content audit names the level file and the node.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class MissingReferencePlaytests : IDisposable
{
    private const string Level = "levels/level_003";
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-missing-ref-").FullName;

    public MissingReferencePlaytests()
    {
        foreach (var dir in Directory.GetDirectories(RepositoryContent.Root, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(_root, Path.GetRelativePath(RepositoryContent.Root, dir)));
        foreach (var file in Directory.GetFiles(RepositoryContent.Root, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(_root, Path.GetRelativePath(RepositoryContent.Root, file)));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public static TheoryData<string, string, string, bool> References => new()
    {
        // node, template, field left out, whether the player's shot still leaves the gun
        { "Player", "PlayerTemplate", "BulletSpawnPoint", false },
        { "Player", "PlayerTemplate", "_aimingRoot", false },
        { "Gunner", "TargetDummyTemplate", "BulletSpawnPoint", true },
    };

    [Theory]
    [MemberData(nameof(References))]
    public void A_missing_reference_leaves_the_level_playing_and_is_named_once_in_the_log_and_by_validate(
        string node, string template, string field, bool playerFires)
    {
        LeaveOut(node, template, field);
        string path = $"Level003/{node}";

        // No fault handler here: a system that threw would stop the frame and the test with it.
        var run = new LevelRun(Level, new SessionOptions { ContentRoot = _root });
        run.ReachStartScreen();
        run.TapToStart();
        var gunner = run.World!.GetFilter<Filter<GunnerDummy, StageView>>().Get2(0).Transform!;
        // Drawn down and to the right: the bullet leaves up and to the left, away from the gunner.
        run.Fire(new Shot(150, -60));
        // The gunner's patrol runs after the aiming and the spawner in the frame: it still turns both ways.
        bool facedLeft = false, facedRight = false;
        for (int i = 0; i < 900 && !(facedLeft && facedRight); i++)
        {
            run.Step();
            facedLeft |= gunner.Forward.X < -0.9f;
            facedRight |= gunner.Forward.X > 0.9f;
        }

        Assert.True(facedLeft && facedRight, "the gunner stopped patrolling");
        Assert.Equal(playerFires ? 1 : 0, run.ShotsFired);
        var errors = run.Engine.Log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        string logged = Assert.Single(errors);
        Assert.StartsWith($"{template} on '{path}': {field} is not set: ", logged, StringComparison.Ordinal);

        var problems = LevelContentAudit.Validate(_root);
        Assert.Contains(problems, p => p.StartsWith($"levels/level_003.json: {path}: {template}: {field} is not set: ", StringComparison.Ordinal));
    }

    // The level overrides the field of its character's template with null.
    private void LeaveOut(string node, string template, string field)
    {
        string file = Path.Combine(_root, "levels", "level_003.json");
        var level = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        var edit = new JsonObject { ["type"] = template, [field] = null };
        var children = level["children"]!.AsArray();
        var child = children.FirstOrDefault(c => (string?)c!["name"] == node);
        if (child is not null) (child["components"] ??= new JsonArray()).AsArray().Add(edit);
        else children.Add(new JsonObject { ["at"] = node, ["components"] = new JsonArray(edit) });
        File.WriteAllText(file, level.ToJsonString());
    }
}
