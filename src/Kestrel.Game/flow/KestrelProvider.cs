/*
 * Builds the gameplay system group for a world and registers the end-of-frame cleanup that goes
 * with it. GetSystems takes the engine from the main group, then branches on the application
 * container: with one it fills the new group and then the shared end-frame group, without one it
 * loads scene 0 and returns the new group empty. Order carries meaning in both groups, since a
 * system sees in the same frame only what earlier ones have written, and the one-frame signals are
 * removed once the frame's readers have had their turn. When placing a new system, put it after
 * the systems whose output it reads and before those that read its own.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Game.Core.Injection;
using Modules.EventGroup;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Modules.Kestrel.UI;
using Modules.QuillEvents;
using Modules.Utils;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Modules.Kestrel;

/// <summary>
/// The gameplay group "CTGame": every gameplay system in its fixed order, and the end-of-frame lifetime
/// count and one-frame removals of the gameplay signals. Without the application container the game scene
/// was opened directly; it then hands over to the start-up scene and contributes nothing.
/// </summary>
[ConfigAsset]
public sealed class KestrelProvider : ISystemsProvider
{
    public const string GroupName = "CTGame";

    public const string HelpLink = "https://wiki.kestrel.internal/startup/app-container";

    public const string MissingContainerWarning =
        "<color=darkblue>CommonTemplate:</color> App container not initialized, resolved via init scene load\nLOOK AT: " + HelpLink;

    // Authored tuning, handed to the systems at construction.
    public AimingConfig? _aimingConfig;
    public ShootingConfig? _shootingConfig;
    public AimingAnimConfig? _aimingAnimConfig;
    /// <summary>
    /// From here down the assets may be left unset: they are passed to the system constructors as
    /// they are, null included. The three above are required, and AddGameplaySystems throws when
    /// one is missing.
    /// </summary>
    public DummyDestructForceConfig? _destructForceConfig;
    public ParticlesCollection? _particlesCollection;
    public GoingRedConfig? _goingRedConfig;
    public PrincessConfig? _princessConfig;
    public WaterConfig? _waterConfig;

    public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
    {
        ArgumentNullException.ThrowIfNull(endFrame);
        ArgumentNullException.ThrowIfNull(mainSystems);
        // Resolved ahead of the container test because both branches need it: the fallback for its
        // log, haptics and scenes, the normal path for the camera lookup and the random draw.
        var engine = mainSystems.Resolve<Engine>()
            ?? throw new InvalidOperationException($"{nameof(KestrelProvider)} needs the engine registered on the main group.");
        var group = new SystemGroup(world, GroupName);

        // On this branch the end-frame group is left untouched and the returned group is empty, so
        // no gameplay system runs in the scene that is being left. Callers still get a group and
        // need no null check.
        if (AppContainer.Instance is null)
        {
            engine.Log.Warning(MissingContainerWarning);
            engine.Haptics.Play(HapticKind.Medium);
            engine.Scenes.LoadScene(0);
            return group;
        }

        // The gameplay systems go first: if a required asset is missing, the exception leaves
        // before anything has been added to the shared end-frame group.
        AddGameplaySystems(group, engine);
        AddEndFrame(endFrame);
        return group;
    }

    /// <summary>The gameplay systems in run order, one line each; numbers are their positions in the group.</summary>
    private void AddGameplaySystems(SystemGroup group, Engine engine)
    {
        // The required assets are checked before the first Add, so a missing one stops the build
        // with the field's name instead of leaving a half-filled group.
        var aiming = Require(_aimingConfig, nameof(_aimingConfig));
        var shooting = Require(_shootingConfig, nameof(_shootingConfig));
        var aimingAnim = Require(_aimingAnimConfig, nameof(_aimingAnimConfig));

        // Its work is done in Init, which creates the first NextLevelState with its StateEnter
        // mark, so the state handlers further down find a state to react to.
        group.Add(new GameInit());                                          // 1
        group.Add(new MirroredViewSystem());                                // 2a (a mirrored view turns the aim round)
        group.Add(new AimingSystem(aiming));                                // 2  (starts with its aim ended)
        group.Add(new AimingEnterProcessing(aiming));                       // 3
        group.Add(new AimingExitProcessing(aiming));                        // 4
        group.Add(new AimDisplacementSystem());                             // 5
        group.Add(new AimAnimationSystem(aimingAnim));                      // 6
        group.Add(new BulletSpawner(shooting));                             // 7
        // The camera node is looked up once, while the group is built, and the system keeps that
        // result. It is null when the scene has no CameraRig.
        group.Add(new BulletCollisionRaycaster(shooting, MainCameraNode(engine))); // 8
        group.Add(new FinishingShotSystem(shooting, MainCameraNode(engine), Modules.Kestrel.Effects.ImpactFeel.Presentation(engine)?.SlowMotion)); // 8a (reads only: the deciding shot slows the picture)
        group.Add(new BulletTrajectorySystem(shooting));                    // 9
        group.Add(new BulletMovementProcessing());                          // 10
        group.Add(new BulletDestroySystem());                               // 11
        group.Add(new BulletStuckSystem());                                 // 12
        group.Add(new DummyGunnerSystem());                                 // 13
        group.Add(new EnemyBulletSpawner(shooting));                        // 14
        group.Add(new LavaSensorSystem());                                  // 15
        group.Add(new InteractableButtonSystem());                          // 16
        group.Add(new BombHitProcessing(_particlesCollection, _destructForceConfig)); // 17
        group.Add(new RicochetSystem(_particlesCollection));                 // 18
        group.Add(new DestructibleProcessing(_particlesCollection));        // 19
        group.Add(new DummyHitProcessing());                                // 20
        group.Add(new PrincessHitProcessing());                             // 21
        group.Add(new DummyLavaProcessing());                               // 22
        group.Add(new CoinHitProcessing(_particlesCollection));             // 23
        group.Add(new DynamicObjectHitProcessing());                        // 24
        group.Add(new RopeHitProcessing());                                 // 25
        group.Add(new CrushProcessing());                                   // 26
        group.Add(new SharkSystem(_waterConfig));                           // 27
        group.Add(new CanKillSharkSystem(_waterConfig));                    // 28
        // The number is drawn once per group, at construction, so it stays the same for this
        // system however many rounds are played.
        group.Add(new PrincessSystem(_princessConfig, engine.Random.Next(0, 3))); // 29
        group.Add(new FloatBodySystem(_waterConfig));                       // 30
        group.Add(new Modules.Kestrel.Effects.SplashSystem(_particlesCollection)); // 30a (bodies dropping into water)
        group.Add(new ElectricitySystem());                                 // 31
        group.Add(new DummyDestructor(_particlesCollection, _destructForceConfig)); // 32
        // Placed after the hit, lava, crush and shark steps so that a Dead or Escaped mark they
        // set is judged in the same frame. It also has to precede the state systems below, which
        // then handle the state it creates without a frame's delay.
        group.Add(new RoundCompletionTracker());                            // 33
        group.Add(new PlayerAnimationSystem());                             // 34
        group.Add(new QuillEventsDispatcher());                             // 35
        // Runs before the enter handlers: a state created earlier in the frame still has
        // StateEnter and is kept, while the state it replaces is destroyed before any handler
        // acts.
        group.Add(new StateCleanupSystem());                                // 36
        // Must stay ahead of OnNextLevelEnter. It turns a restart into a fresh NextLevelState,
        // which the next line picks up in this same frame; in the opposite order the StateEnter
        // mark would be removed at the end of the frame and the level would not be requested.
        group.Add(new OnRestartRoundEnter());                               // 37
        group.Add(new OnNextLevelEnter());                                  // 38
        group.Add(new OnGamePlayStateEnter());                              // 39
        group.Add(new OnRoundCompletedEnter());                             // 40
        group.Add(new OnRoundFailedEnter());                                // 41
        group.Add(new TimedDestructorSystem());                             // 42
        group.Add(new RopeRendererSystem());                                // 43
        group.Add(new RopeCutSystem());                                     // 44
        group.Add(new RotateSystem());                                      // 45
        group.Add(new KillCounterSystem());                                 // 46
        group.Add(new GoingRedSystem(_goingRedConfig));                     // 47
        // Last in the group, so it can hear signals raised by any system above before the
        // end-frame group removes them.
        group.Add(new Modules.Kestrel.Effects.EventSoundSystem());          // 48 (sounds of the frame's signals)
    }

    /// <summary>
    /// Each type listed here lives until the end of the frame it was raised in. A signal raised
    /// after its reader has run is therefore gone before that reader runs again, which is why
    /// moving a system can silently cut off a signal.
    /// </summary>
    private static void AddEndFrame(SystemGroup endFrame)
    {
        endFrame.Add(new LiveTimeSystem());
        endFrame.OneFrame<StateEnter>()
            .OneFrame<DoAimExit>()
            .OneFrame<DoAimEnter>()
            .OneFrame<DoShoot>()
            .OneFrame<BulletCollided>()
            .OneFrame<BulletHit>()
            .OneFrame<CoinsUIAmmountSignal>()
            .OneFrame<DoRotateSignal>()
            .OneFrame<ShootAnimationTag>()
            .OneFrame<AimingAnimationTag>()
            .OneFrame<RopeCutTag>()
            .OneFrame<Headshot>()
            .OneFrame<Kill>()
            .OneFrame<CollectableItemDestroyedTag>();
    }

    // The bullets' look-ahead needs the camera that draws the level: the first virtual camera of the scene.
    private static SceneNode? MainCameraNode(Engine engine) => engine.FindComponent<CameraRig>()?.Node;

    /// <summary>
    /// Returns the asset as non-null, so the constructors need no further check; the field name
    /// goes into the message to show which slot of the provider asset is empty.
    /// </summary>
    private static T Require<T>(T? config, string field) where T : class =>
        config ?? throw new InvalidOperationException($"{nameof(KestrelProvider)}: {field} is not set; author it in the provider asset.");
}
