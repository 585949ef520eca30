using System.Text.Json.Nodes;
using Kestrel.Game.Core;
using Kestrel.Game.Tests.Support;
using Kestrel.Platform;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>A level whose content makes a behaviour fail every frame: the game goes on and the log stays small.</summary>
public sealed class FaultLoggingPlaytests : IDisposable
{
    private const int GunnerLevel = 5; // level_003, the sixth in the list
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-fault-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_gunner_placed_far_off_logs_its_fault_once_not_every_frame()
    {
        string content = CopyContent();
        string level = Path.Combine(content, "levels", "level_003.json");
        var json = JsonNode.Parse(File.ReadAllText(level))!;
        var gunner = Find(json, n => (string?)n["prefab"] == "prefabs/characters/gunner") ?? throw new InvalidOperationException("level_003 has no gunner");
        gunner["position"]![2] = 1e308;
        File.WriteAllText(level, json.ToJsonString());

        string data = Path.Combine(_root, "data");
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = content,
            DataDirectory = data,
            SynchronousAssets = true,
            LogToConsole = false,
            ContentAssemblies = [typeof(EcsStartup).Assembly],
        });
        // As the program does: a behaviour's fault is logged with its trace and the frame goes on.
        engine.HookErrorHandler = (error, behaviour) => engine.Log.Error($"{behaviour.GetType().Name} on '{behaviour.Node?.Path}': {error}");
        engine.Prefs.SetInt(Modules.LevelSpawner.ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, GunnerLevel);
        engine.Scenes.LoadScene(0);
        var runner = new HeadlessRunner(engine, 1f / 60f);
        runner.Run(1500);

        Assert.True(engine.Log.Contains(LogLevel.Error, "FieldOfView"), "the broken gunner did not fail; the test no longer checks anything");
        string log = File.ReadAllText(Path.Combine(data, Log.FileName));
        int traces = log.Split('\n').Count(l => l.Contains("[error] FieldOfView on", StringComparison.Ordinal));
        Assert.Equal(1, traces);
        Assert.Contains("(repeated 1000 times so far", log, StringComparison.Ordinal);
        Assert.InRange(log.Length, 1, 64 * 1024);
    }

    private string CopyContent()
    {
        string to = Path.Combine(_root, "content");
        foreach (var file in Directory.EnumerateFiles(RepositoryContent.Root, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(RepositoryContent.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    private static JsonObject? Find(JsonNode? node, Func<JsonObject, bool> match)
    {
        switch (node)
        {
            case JsonObject o:
                if (match(o)) return o;
                foreach (var (_, child) in o)
                    if (Find(child, match) is { } hit) return hit;
                return null;
            case JsonArray a:
                foreach (var child in a)
                    if (Find(child, match) is { } hit) return hit;
                return null;
            default:
                return null;
        }
    }
}
