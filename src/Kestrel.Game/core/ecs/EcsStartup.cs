using Kestrel.Ecs;
using Modules.Vibration;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Core;

/// <summary>
/// Owns the game scene's world and its main system group: builds both when enabled, runs the group once
/// per frame, and tears both down when disabled or destroyed.
/// </summary>
public sealed class EcsStartup : SceneBehaviour
{
    /// <summary>Name of the group that runs last in every frame.</summary>
    public const string EndFrameGroupName = "EndFrame";

    /// <summary>
    /// The game world's tables at the size play needs: levels hold a few dozen entities, and the game's
    /// component types take about a hundred ids, so pools and masks start where growth would take them.
    /// </summary>
    internal static readonly WorldConfig GameWorldSize = new() { Entities = 512, PoolRecords = 128, FilterEntities = 128, ComponentTypes = 128 };

    /// <summary>
    /// The authored provider list; it must exist, and may be empty. Each entry that is a provider contributes
    /// one group, in list order; others are skipped.
    /// </summary>
    public List<object?>? _systemProviders;
    private World? _world;
    private SystemGroup? _systems;

    internal World? World => _world;
    internal SystemGroup? Systems => _systems;

    protected override void OnEnabled()
    {
        if (_systems is not null) return;
        var engine = Engine ?? throw new InvalidOperationException($"{nameof(EcsStartup)} on '{Node.Path}' is not in a running scene.");
        var providers = _systemProviders ?? throw new InvalidOperationException(
            $"{nameof(EcsStartup)} on '{Node.Path}' has no _systemProviders list; author one (it may be empty).");

        // Ids are numbered process-wide: a process that has already met more types than the game's (a test
        // run) sizes for those too, so that play itself grows no table.
        var world = new World(GameWorldSize with { ComponentTypes = Math.Max(GameWorldSize.ComponentTypes, ComponentTypeIds.Count + 32) });
        try
        {
            var systems = new SystemGroup(world);
            var endFrame = new SystemGroup(world, EndFrameGroupName);
            systems.Add(new StageTimeSystem(engine.Time));
            // Engine services reach systems by injection and providers through Resolve, before the providers run.
            // A system asks for the narrow service it uses; the whole engine is for those that work the scene graph.
            // Haptics come behind the vibration switch, so no caller checks it.
            systems.Inject(engine, typeof(Engine))
                .Inject(engine.Prefs, typeof(PrefsStore))
                .Inject(engine.Log, typeof(Log))
                .Inject(new GuardedHaptics(engine.Haptics), typeof(IHaptics))
                .Inject(engine.Input, typeof(InputState))
                .Inject(engine.Analytics, typeof(Analytics))
                .Inject(engine.Physics, typeof(PhysicsWorld))
                .Inject(engine.Tweens, typeof(TweenManager))
                .Inject(engine.Assets, typeof(AssetStore))
                .Inject(engine.Random, typeof(Random))
                .Inject(engine.Sounds, typeof(ISoundPlayer));
            for (int i = 0; i < providers.Count; i++)
            {
                if (providers[i] is not ISystemsProvider provider) continue;
                var group = provider.GetSystems(world, endFrame, systems);
                if (group is null || ReferenceEquals(group, systems) || ReferenceEquals(group, endFrame))
                    throw new InvalidOperationException(
                        $"{provider.GetType().FullName} (_systemProviders[{i}] of '{Node.Path}') must return a group of its own.");
                systems.Add(group);
            }
            systems.Add(endFrame);
            systems.Inject(new TimeService(), typeof(TimeService));

            _world = world;
            _systems = systems;
            // Where the engine reports faults instead of throwing (the game), a failing system is reported
            // the same way and the others go on running.
            if (engine.HookErrorHandler is not null)
                systems.RunErrorHandler = (system, error) => engine.HookErrorHandler?.Invoke(new SystemFailedException(system, error), this);
            systems.Init();
        }
        catch
        {
            // A half-built world must not run frame after frame.
            TearDown();
            if (world.IsAlive) world.Destroy();
            throw;
        }
    }

    protected override void OnUpdate() => _systems?.Run();

    protected override void OnDisabled() => TearDown();

    protected override void OnDestroyed() => TearDown();

    private void TearDown()
    {
        // Disabled and destroyed both arrive when the object goes; the second finds nothing to do.
        if (_systems is null) return;
        var systems = _systems;
        var world = _world;
        _systems = null;
        _world = null;
        try
        {
            systems.Destroy();
        }
        finally
        {
            world?.Destroy();
        }
    }
}
