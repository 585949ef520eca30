/*
 * Sets up what the level spawner tests share: a temporary folder of level files, a catalogue of
 * their keys, and an EcsTestHost that runs the spawner's systems, with or without a loading view.
 * A test calls Request to add spawn signals, steps frames through Host or RunUntilSpawned, and
 * reads the outcome with Count, View and the engine's log. The constructor writes the files and
 * fills the catalogue before it creates the host. Dispose deletes the folder.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.LevelSpawner;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Levels;

/// <summary>
/// A headless game whose only group is the level spawner's, over a content folder of small level files
/// (level_000 .. level_00n; "levels/missing" has no file). Frames are 0.05 s long.
/// </summary>
internal sealed class LevelSpawnerRig : IDisposable
{
    public const float FrameTime = 0.05f;
    private readonly string _root;

    public LevelSpawnerRig(int levelFiles = 3, bool withView = true, params string[] extraKeys)
    {
        // The random suffix gives each rig its own folder, so rigs that run at the same time
        // cannot overwrite or delete each other's files.
        _root = Path.Combine(Path.GetTempPath(), "kestrel-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "levels"));
        for (int i = 0; i < levelFiles; i++)
            File.WriteAllText(Path.Combine(_root, "levels", $"level_{i:000}.json"),
                $$"""{ "name": "Level{{i}}", "children": [ { "name": "Floor" } ] }""");
        // Elements on the root, a child, a grandchild and an inactive child (skipped).
        File.WriteAllText(Path.Combine(_root, "levels", "with_elements.json"), """
            { "name": "Root", "components": [ { "type": "ProbeElement" } ], "children": [
              { "name": "A", "components": [ { "type": "ProbeElement" } ], "children": [
                { "name": "A1", "components": [ { "type": "ProbeElement" } ] } ] },
              { "name": "Off", "active": false, "components": [ { "type": "ProbeElement" } ] },
              { "name": "B", "components": [ { "type": "ProbeElement" } ] } ] }
            """);

        Levels = new LevelsCollection();
        for (int i = 0; i < levelFiles; i++) Levels.Levels.Add($"levels/level_{i:000}");
        // Extra keys follow the generated ones, so the first has the level ID levelFiles: with two
        // files, "levels/missing" is level 2. Keys are not checked against the files here.
        Levels.Levels.AddRange(extraKeys);

        Host = new EcsTestHost((group, endFrame, main) =>
        {
            // Taken from the container because Host is not assigned until the EcsTestHost
            // constructor has returned.
            var engine = main.Resolve<Engine>()!;
            Provider = engine.CreateNode("LevelSpawner").AddComponent<LevelSpawnerProvider>();
            Provider._levels = Levels;
            if (withView)
            {
                var viewNode = engine.CreateNode("Loading");
                View = viewNode.AddComponent<AnimatedLevelLoadingView>();
                View._animator = viewNode.AddComponent<AnimationController>();
                View._progress = engine.CreateNode("Bar", viewNode).AddComponent<UiSlider>();
                // The view ignores progress unless this is set, even with a slider assigned.
                View._hasProgressView = true;
                View._errorText = engine.CreateNode("Error", viewNode).AddComponent<TextLabel>();
                Provider._levelLoadingView = View;
            }
            group.Add(Provider.GetSystems(group.World, endFrame, main));
        }, FrameTime, new EngineOptions { ContentRoot = _root, ContentAssemblies = [typeof(ProbeElement).Assembly, typeof(LevelSpawnerProvider).Assembly], SynchronousAssets = true, LogToConsole = false });
    }

    public EcsTestHost Host { get; }
    public LevelsCollection Levels { get; }
    public LevelSpawnerProvider Provider { get; private set; } = null!;
    public AnimatedLevelLoadingView? View { get; private set; }
    public Engine Engine => Host.Engine;
    public World World => Host.World;

    public void Request(params int[] levelIds)
    {
        // Each ID gets an entity of its own, in argument order, so several requests can wait for
        // the same frame.
        foreach (int id in levelIds) World.NewEntity().Get<SpawnLevelSignal>().LevelID = id;
    }

    public int Count<T>() where T : struct => World.GetFilter<Filter<T>>().GetEntitiesCount();

    public int Count<T1, T2>() where T1 : struct where T2 : struct => World.GetFilter<Filter<T1, T2>>().GetEntitiesCount();

    /// <summary>Runs frames until a level has spawned in one; returns how many frames that took.</summary>
    public int RunUntilSpawned(int maxFrames = 40)
    {
        for (int frame = 1; frame <= maxFrames; frame++)
        {
            Host.Frame();
            // The signal is gone after the group's next run, so it has to be looked for after each
            // single frame. Since a frame runs before the first check, a signal left from an
            // earlier level is not taken for a new one.
            if (Count<LevelSpawnedSignal>() > 0) return frame;
        }
        throw new InvalidOperationException($"No level spawned within {maxFrames} frames.");
    }

    /// <summary>
    /// Looks only at the entries the log still holds in Recent, and matches case exactly.
    /// </summary>
    public int ErrorsContaining(string text) =>
        Engine.Log.Recent.Count(e => e.Level == LogLevel.Error && e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that a file still in use does not
        // fail a test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
