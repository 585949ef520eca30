using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Game.Core.Injection;
using Kestrel.Harness;
using Modules.Currency;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.UPhysics;
using Modules.UserInput;
using UICoreECS;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Flow;

[Collection(ContainerStaticsCollection.Name)]
public sealed class SystemRegistryTests : IDisposable
{
    // What the game relies on in its frame's order: in each row the first runs before the second. The one copy
    // of the full order is the providers'; these are the relations a reordering would break.
    public static readonly TheoryData<string, string> RunsBefore = new()
    {
        // The groups: input, physics and views before the level, gameplay, UI; the removals close the frame.
        { "[UserInput]", "[UPhysics]" },
        { "[UPhysics]", "[ViewHub]" },
        { "[ViewHub]", "[CameraUtils]" },
        { "[CameraUtils]", "[LevelSpawner]" },
        { "[LevelSpawner]", "[CTGame]" },
        { "[CTGame]", "[UICore]" },
        { "[UICore]", "[EndFrame]" },
        // A new level replaces the old one in the frame it spawns: the signal of the last one goes first.
        { "-LevelSpawnedSignal", "KeyedLevelSpawner" },
        { "KeyedLevelSpawner", "SpawnedLevelCleanupSystem" },
        // A shot goes from the aim to the bullet to its flight in one frame.
        { "AimingSystem", "BulletSpawner" },
        { "BulletSpawner", "BulletCollisionRaycaster" },
        { "BulletCollisionRaycaster", "BulletMovementProcessing" },
        { "BulletCollisionRaycaster", "BombHitProcessing" },
        { "DummyGunnerSystem", "EnemyBulletSpawner" },
        // Every hit is processed in the frame of the strike, before what the hits ask for is carried out.
        { "BombHitProcessing", "DummyHitProcessing" },
        { "BombHitProcessing", "DestructibleProcessing" },
        { "BombHitProcessing", "RopeCutSystem" },
        { "RopeHitProcessing", "RopeCutSystem" },
        { "DummyHitProcessing", "DummyDestructor" },
        { "PrincessHitProcessing", "PrincessSystem" },
        { "SharkSystem", "PrincessSystem" },
        { "DummyDestructor", "RoundCompletionTracker" },
        { "PrincessSystem", "RoundCompletionTracker" },
        { "RoundCompletionTracker", "StateCleanupSystem" },
        { "StateCleanupSystem", "OnGamePlayStateEnter" },
        { "RopeCutSystem", "EventSoundSystem" },
        { "DummyDestructor", "EventSoundSystem" },
        { "ScreenSwitchSystem", "WalletUISystem" },
        // The frame's signals live to its end: every gameplay system has seen them before they go.
        { "EventSoundSystem", "-BulletHit" },
        { "EventSoundSystem", "-RopeCutTag" },
        { "WalletUISystem", "-Kill" },
    };

    public SystemRegistryTests()
    {
        AppContainer.ForgetInstance();
        SceneContainer.ForgetInstance();
    }

    public void Dispose()
    {
        AppContainer.ForgetInstance();
        SceneContainer.ForgetInstance();
    }

    // The shipped game brought from its start-up scene to the first listed level: its game scene's systems.
    private static EcsStartup ShippedScene(out LevelRun run)
    {
        run = new GameSession(new SessionOptions { ContentRoot = RepositoryContent.Root }).Open(0);
        return run.Engine.FindComponent<EcsStartup>() ?? throw new InvalidOperationException("the game scene did not start");
    }

    // The game scene alone, as its asset is authored, opened without the start-up scene before it.
    private static EcsStartup AuthoredSceneAlone(Engine engine)
    {
        engine.Scenes.LoadScene(1);
        new HeadlessRunner(engine, 1f / 60f).Step();
        return engine.FindComponent<EcsStartup>() ?? throw new InvalidOperationException("the game scene did not start");
    }

    private static List<string> Describe(SystemGroup root)
    {
        var list = new List<string>();
        void Walk(SystemGroup group)
        {
            foreach (var entry in group.Entries)
            {
                switch (entry.Kind)
                {
                    case SystemGroupEntryKind.Group:
                        list.Add($"[{entry.Group!.Name}]");
                        Walk(entry.Group);
                        break;
                    case SystemGroupEntryKind.OneFrame:
                        list.Add("-" + entry.OneFrameComponent!.Name);
                        break;
                    default:
                        list.Add(entry.System!.GetType().Name);
                        break;
                }
            }
        }
        Walk(root);
        return list;
    }

    [Theory]
    [MemberData(nameof(RunsBefore))]
    public void The_shipped_frame_runs_each_in_its_place(string first, string then)
    {
        var frame = Describe(ShippedScene(out _).Systems!);
        Assert.Contains(first, frame);
        Assert.Contains(then, frame);
        Assert.True(frame.IndexOf(first) < frame.IndexOf(then), $"{then} runs before {first}: {string.Join(", ", frame)}");
    }

    [Fact]
    public void The_shipped_frame_runs_every_system_once_and_removes_the_gameplay_signals_last()
    {
        var frame = Describe(ShippedScene(out _).Systems!);

        Assert.Equal("StageTimeSystem", frame[0]);
        var systems = frame.Where(e => !e.StartsWith('[') && !e.StartsWith('-')).ToList();
        Assert.Equal(systems.Distinct(), systems);
        Assert.Equal(frame.Where(e => e.StartsWith('-')).Distinct(), frame.Where(e => e.StartsWith('-')));

        // Every system the game offers is in the frame (the group's own runners are not systems of their own).
        var missing = typeof(EcsStartup).Assembly.GetExportedTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(IRunSystem).IsAssignableFrom(t))
            .Select(t => t.Name).Where(n => !systems.Contains(n)).Order().ToList();
        Assert.True(missing.Count == 0, "never run: " + string.Join(", ", missing));

        // The gameplay signals are removed at the frame's end, after every group that reads them.
        int end = frame.IndexOf("[EndFrame]");
        Assert.True(end > 0, "no end of the frame");
        Assert.All(frame.Skip(end + 1), e => Assert.False(e.StartsWith('['), $"a group {e} runs after the end of the frame"));
        foreach (string signal in new[] { "-BulletHit", "-RopeCutTag", "-Kill", "-DoShoot", "-StateEnter", "-PointerDown", "-Collidied" })
            Assert.True(frame.IndexOf(signal) > end, $"{signal} is removed before the end of the frame");
    }

    [Fact]
    public void The_end_of_a_frame_removes_every_registered_signal()
    {
        var world = ShippedScene(out var run).World!;
        run.Step();

        // Signals posted between frames are gone after the next frame's end.
        world.NewEntity().Get<DoShoot>();
        world.NewEntity().Get<CollectableItemDestroyedTag>();
        world.NewEntity().Get<Modules.Kestrel.Kill>();
        world.NewEntity().Get<UIUpdate>();
        world.NewEntity().Get<PointerDown>();
        world.NewEntity().Get<CurrencyChangedSignal>();
        run.Step();

        Assert.Equal(0, world.GetFilter<Filter<DoShoot>>().GetEntitiesCount());
        Assert.Equal(0, world.GetFilter<Filter<CollectableItemDestroyedTag>>().GetEntitiesCount());
        Assert.Equal(0, world.GetFilter<Filter<Modules.Kestrel.Kill>>().GetEntitiesCount());
        Assert.Equal(0, world.GetFilter<Filter<UIUpdate>>().GetEntitiesCount());
        Assert.Equal(0, world.GetFilter<Filter<PointerDown>>().GetEntitiesCount());
        Assert.Equal(0, world.GetFilter<Filter<CurrencyChangedSignal>>().GetEntitiesCount());
    }

    [Fact]
    public void Without_the_application_container_the_gameplay_group_is_empty_and_the_start_up_scene_reloads()
    {
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = RepositoryContent.Root,
            SynchronousAssets = true,
            LogToConsole = false,
            ContentAssemblies = [typeof(EcsStartup).Assembly],
        });
        var startup = AuthoredSceneAlone(engine);

        var frame = Describe(startup.Systems!);
        int ct = frame.IndexOf("[CTGame]");
        Assert.Equal("[UICore]", frame[ct + 1]);
        Assert.DoesNotContain("LiveTimeSystem", frame);
        Assert.DoesNotContain("-StateEnter", frame);
        Assert.Equal("StageTimeSystem", frame[0]);
        Assert.Equal("[EndFrame]", frame[frame.IndexOf("WalletUISystem") + 1]);

        Assert.True(engine.Log.Contains(LogLevel.Warning, KestrelProvider.MissingContainerWarning));
        Assert.StartsWith("<color=darkblue>CommonTemplate:</color> App container not initialized, resolved via init scene load\nLOOK AT: ", KestrelProvider.MissingContainerWarning);
        var haptics = (RecordingHaptics)engine.Haptics;
        Assert.Equal(1, haptics.Total);
        Assert.Equal(HapticKind.Medium, haptics.Last);
        Assert.Equal(0, engine.Scenes.PendingSceneIndex);
    }
}
