using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Game.Core.Injection;
using Kestrel.Game.Tests.Core.Container;
using Modules.CameraUtils;
using Modules.Currency;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.UPhysics;
using Modules.UserInput;
using Modules.ViewHub;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Flow;

[Collection(ContainerStaticsCollection.Name)]
public sealed class SystemRegistryTests : IDisposable
{
    // One fully configured frame, group by group; "-X" is the one-frame removal of X. Slots of systems not
    // in the game yet are absent here and join the list where the registry's numbering puts them.
    private static readonly string[] FullFrame =
    [
        "StageTimeSystem",
        "[UserInputSystems]", "TapTrackerSystem",
        "[UPhysicsProvider]",
        "[ViewHubProvider]",
        "[CameraUtils]", "CamerasInitSystem", "CameraSwitchSystem",
        "[LevelSpawner]", "-LevelSpawnedSignal", "KeyedLevelSpawner", "-SpawnLevelSignal", "SpawnedLevelCleanupSystem",
        "[CTGame]", "GameInit", "MirroredViewSystem", "AimingSystem", "AimingEnterProcessing", "AimingExitProcessing", "AimDisplacementSystem",
        "AimAnimationSystem", "BulletSpawner", "BulletCollisionRaycaster", "FinishingShotSystem", "BulletTrajectorySystem", "BulletMovementProcessing",
        "BulletDestroySystem", "BulletStuckSystem", "DummyGunnerSystem", "EnemyBulletSpawner", "LavaSensorSystem", "InteractableButtonSystem", "BombHitProcessing",
        "RicochetSystem", "DestructibleProcessing", "DummyHitProcessing", "PrincessHitProcessing", "DummyLavaProcessing", "CoinHitProcessing",
        "DynamicObjectHitProcessing", "RopeHitProcessing", "CrushProcessing", "SharkSystem", "CanKillSharkSystem",
        "PrincessSystem", "FloatBodySystem", "SplashSystem", "ElectricitySystem", "DummyDestructor", "RoundCompletionTracker", "PlayerAnimationSystem", "QuillEventsDispatcher", "StateCleanupSystem",
        "OnRestartRoundEnter", "OnNextLevelEnter", "OnGamePlayStateEnter", "OnRoundCompletedEnter", "OnRoundFailedEnter",
        "TimedDestructorSystem", "RopeRendererSystem", "RopeCutSystem", "RotateSystem", "KillCounterSystem", "GoingRedSystem", "EventSoundSystem",
        "[UICore]", "-ScreenUpdateTag", "ScreenSwitchSystem",
        "[]", "LevelInfoDrawer", "BulletsInfoDrawer", "TutorialController", "StarsInfoDrawer",
        "[currency]", "WalletUISystem",
        "[EndFrame]", "-PointerDown", "-PointerClick", "-PointerUp", "-Collidied", "-Triggered",
        "LiveTimeSystem", "-StateEnter", "-DoAimExit", "-DoAimEnter", "-DoShoot", "-BulletCollided", "-BulletHit",
        "-CoinsUIAmmountSignal", "-DoRotateSignal", "-ShootAnimationTag", "-AimingAnimationTag", "-RopeCutTag", "-Headshot",
        "-Kill", "-CollectableItemDestroyedTag", "-UIUpdate", "-ResetBulletsInfoSignal", "-ShowTutorialSignal",
        "-CurrencyChangedSignal",
    ];

    private readonly Engine _engine = new(new EngineOptions { ContentRoot = "no-content", SynchronousAssets = true, LogToConsole = false });

    public SystemRegistryTests()
    {
        AppContainer.ForgetInstance();
        SceneContainer.ForgetInstance();
        _engine.Scenes.SceneProvider = index => new NodeTemplate(new SceneNode("Scene" + index));
    }

    public void Dispose()
    {
        AppContainer.ForgetInstance();
        SceneContainer.ForgetInstance();
    }

    private EcsStartup GameScene()
    {
        var levels = new LevelsCollection();
        levels.Levels.Add("levels/level_000");
        var spawner = _engine.CreateNode("LevelSpawner").AddComponent<LevelSpawnerProvider>();
        spawner._levels = levels;
        var cameras = _engine.CreateNode("Cameras");
        var camerasProvider = cameras.AddComponent<CameraUtilsProvider>();
        camerasProvider._cameraBindings = cameras.AddComponent<CameraBindings>();
        var ui = _engine.CreateNode("UI").AddComponent<UICoreSystemsProvider>();
        ui._screens = new ScreensCollection();
        ui._uiRoot = ui.Node;
        var gameplay = new KestrelProvider
        {
            _aimingConfig = new AimingConfig { EnterTime = 0.2f, ExitTime = 0.2f },
            _shootingConfig = new ShootingConfig { Arrow = new NodeTemplate(new SceneNode("Arrow")) },
            _aimingAnimConfig = new AimingAnimConfig(),
        };

        var node = _engine.CreateNode("EcsStartup");
        node.SetActive(false);
        var startup = node.AddComponent<EcsStartup>();
        startup._systemProviders =
        [
            new UserInputSystems(), new UPhysicsProvider(), new ViewHubProvider(), camerasProvider, spawner,
            gameplay, ui, new RbUIProvider(), new CurrencyProvider(),
        ];
        node.SetActive(true);
        return startup;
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

    [Fact]
    public void A_fully_configured_frame_runs_every_group_system_and_removal_in_order()
    {
        _engine.CreateNode("App").AddComponent<AppContainer>();
        var startup = GameScene();

        Assert.Equal(FullFrame, Describe(startup.Systems!));
    }

    [Fact]
    public void The_end_of_a_frame_removes_every_registered_signal()
    {
        _engine.CreateNode("App").AddComponent<AppContainer>();
        var startup = GameScene();
        var world = startup.World!;
        var runner = new HeadlessRunner(_engine, 1f / 60f);
        runner.Step();

        // Signals posted between frames are gone after the next frame's end.
        world.NewEntity().Get<DoShoot>();
        world.NewEntity().Get<CollectableItemDestroyedTag>();
        world.NewEntity().Get<Modules.Kestrel.Kill>();
        world.NewEntity().Get<UIUpdate>();
        world.NewEntity().Get<PointerDown>();
        world.NewEntity().Get<CurrencyChangedSignal>();
        runner.Step();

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
        var startup = GameScene();

        var frame = Describe(startup.Systems!);
        int ct = frame.IndexOf("[CTGame]");
        Assert.Equal("[UICore]", frame[ct + 1]);
        Assert.DoesNotContain("LiveTimeSystem", frame);
        Assert.DoesNotContain("-StateEnter", frame);
        Assert.Equal("StageTimeSystem", frame[0]);
        Assert.Equal("[EndFrame]", frame[frame.IndexOf("WalletUISystem") + 1]);

        Assert.True(_engine.Log.Contains(LogLevel.Warning, KestrelProvider.MissingContainerWarning));
        Assert.StartsWith("<color=darkblue>CommonTemplate:</color> App container not initialized, resolved via init scene load\nLOOK AT: ", KestrelProvider.MissingContainerWarning);
        var haptics = (RecordingHaptics)_engine.Haptics;
        Assert.Equal(1, haptics.Total);
        Assert.Equal(HapticKind.Medium, haptics.Last);
        Assert.Equal(0, _engine.Scenes.PendingSceneIndex);
    }
}
