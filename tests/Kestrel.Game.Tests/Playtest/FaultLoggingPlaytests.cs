using Kestrel.Game.Core;
using Kestrel.Game.Tests.Support;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>A level whose content makes a behaviour fail every frame: the game goes on and the log stays small.</summary>
public sealed class FaultLoggingPlaytests : IDisposable
{
    private const string GunnerLevel = "levels/level_003";
    private readonly string _root = Directory.CreateTempSubdirectory("kestrel-fault-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void A_gunner_placed_far_off_logs_its_fault_once_not_every_frame()
    {
        // Content can no longer place a node at infinity (the loader refuses numbers beyond a float), so the
        // gunner is put there by code once the level stands.
        string content = CopyContent();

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
        engine.Prefs.SetInt(Modules.LevelSpawner.ProgressionInfo.CURRENT_LEVEL_SAVE_KEY, ShippedLevels.IndexOf(GunnerLevel));
        engine.Scenes.LoadScene(0);
        var runner = new HeadlessRunner(engine, 1f / 60f);
        Assert.True(runner.RunUntil(e => e.FindComponent<Modules.Kestrel.Shooting.FieldOfView>() is not null, 600) >= 0, $"{GunnerLevel} has no gunner");
        var gunner = engine.FindComponent<Modules.Kestrel.Shooting.FieldOfView>()!.Node;
        gunner.Position = new Vec3(gunner.Position.X, gunner.Position.Y, float.PositiveInfinity);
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
}
