using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel.Effects;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.Utils;
using UICoreECS;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.Systems;

/// <summary>Carries out kill requests: the body goes limp, effects spawn, hostages fail the round, kills are counted.</summary>
public sealed class DummyDestructor(ParticlesCollection? particles, DummyDestructForceConfig? config) : IRunSystem
{
    private static readonly Vec3 CameraPush = new Vec3(0f, 0f, -1f) * 100f;

    private Filter<DoKillDummy, TargetDummy, CustomRagdollComponent, StageView>.Exclude<DestroyedDummyTag> _kills = null!;
    private Filter<GamePlayState> _gamePlay = null!;
    private Filter<LevelSpawnedSignal> _levelSpawned = null!;
    private Filter<TargetDummy>.Exclude<HostageDummy> _dummies = null!;
    private Filter<CustomRagdollComponent> _ragdolls = null!;
    private World _world = null!;
    private Engine _engine = null!;
    private TweenManager _tweens = null!;
    private PresentationModule? _presentation;
    private bool _presentationFound;

    public ParticlesCollection? Particles { get; } = particles;
    public DummyDestructForceConfig? Config { get; } = config;

    public void Run()
    {
        if (!_levelSpawned.IsEmpty()) PrewarmDeaths();
        if (_kills.IsEmpty() || _gamePlay.IsEmpty()) return;
        foreach (var i in _kills)
        {
            var kill = _kills.Get1(i);
            ref var ragdoll = ref _kills.Get3(i);
            ref var entity = ref _kills.GetEntity(i);
            var node = _kills.Get4(i).Object;

            if (node?.GetComponent<PathTween>() is { } path) path.Tween.Pause();
            ragdoll.SetMode(true);

            if (entity.Has<HostageDummy>())
            {
                if (entity.Has<Player>())
                {
                    var at = node is { ChildCount: > 0 } ? node.GetChild(0).Position : node?.Position ?? Vec3.Zero;
                    SpawnParticles(Particles?.PlayerDeath, at);
                    RoundFailReasons.Record(_world, RoundFailReasons.PlayerShot);
                }
                else
                {
                    SpawnParticles(Particles?.HostageDeath, node?.Position ?? Vec3.Zero);
                    RoundFailReasons.Record(_world, RoundFailReasons.HostageShot);
                }
                StateFactory.CreateState<RoundFailedState>(_world);
            }
            else
            {
                if (entity.Has<GunnerDummy>())
                {
                    if (node is not null)
                    {
                        _tweens.KillTweens(node, complete: false);
                        node.GetComponentInChildren<IViewCone>(includeInactive: true)?.Node.SetActive(false);
                    }
                    entity.Del<GunnerDummy>();
                }
                SpawnParticles(Particles?.DummyDeath, node?.Position ?? Vec3.Zero);
            }

            if (kill.ExplodeRagdoll)
            {
                ragdoll.TearAllLimbsOff();
                ApplyRagdollForceToCamera(ragdoll);
                ThrowFromBlast(ragdoll, kill.Source, kill.KillForce);
                Land(0f);
            }
            else
            {
                Land(KillShake);
            }
            if (kill.ThrowRagdoll) ApplyRagdollForceToCamera(ragdoll);
            if (kill.Bleed) ragdoll.Bleed();

            entity.Del<DoKillDummy>();
            entity.Get<DestroyedDummyTag>();
            _world.NewEntity().Get<Kill>();
        }
        _world.NewEntity().Get<UIUpdate>();
    }

    private const float KillShake = ImpactFeel.KillShake;

    // In the level's loading frame: a death effect ready for every dummy, as one blast can take them all;
    // then each body's death, which would otherwise make its buffers, bodies and shapes as it happens.
    private void PrewarmDeaths()
    {
        if (Particles?.DummyDeath is { } death) _engine.PoolOf(death).Prewarm(_dummies.GetEntitiesCount());
        int limbs = 0;
        foreach (var i in _ragdolls) limbs += PrepareDeath(_ragdolls.Get1(i));
        foreach (var i in _ragdolls) RoomForLimbs(_ragdolls.Get1(i), limbs);
        _engine.Physics.Prepare();
    }

    // Going limp turns the body's trigger colliders solid, each with a new shape; a torn limb's switched-off
    // copy joins the world with its body and shape, and its blood makes its buffer. Returns the limbs.
    private int PrepareDeath(in CustomRagdollComponent ragdoll)
    {
        if (ragdoll.Colliders is { } colliders)
            foreach (var collider in colliders)
                if (collider is not null) _engine.Physics.PrepareNextShape(collider);
        if (ragdoll.Limbs is not { } limbs) return 0;
        int count = 0;
        foreach (var limb in limbs)
        {
            if (limb is null) continue;
            limb.bloodFx?.Prepare();
            if (!limb.TearedOff && !limb.Node.ActiveInHierarchy) _engine.Physics.PrepareStandby(limb.Node);
            count++;
        }
        return count;
    }

    // Torn limbs move under the node that holds the body; one blast can bring every limb of the level there.
    private static void RoomForLimbs(in CustomRagdollComponent ragdoll, int limbs)
    {
        if (ragdoll.Limbs is not { } parts) return;
        foreach (var limb in parts) limb?.Root?.Parent?.ReserveChildren(limbs);
    }

    // Bullet kills shake a little and hold the picture; a bomb shakes through its own impulse source.
    private void Land(float shake)
    {
        if (!_presentationFound)
        {
            _presentation = ImpactFeel.Presentation(_engine);
            _presentationFound = true;
        }
        if (_presentation is null) return;
        _presentation.Camera.AddImpulse(shake);
        _presentation.Hold.Request(ImpactFeel.KillHold);
    }

    /// <summary>
    /// Throws every body part away from the blast: <see cref="DummyDestructForceConfig.DirectedForceMultiplier"/>
    /// times the kill force, in the configured force mode, along the line from the blast lifted a little upward.
    /// </summary>
    public void ThrowFromBlast(in CustomRagdollComponent ragdoll, Vec3 source, float killForce)
    {
        float strength = killForce * (Config?.DirectedForceMultiplier ?? 0f);
        if (strength <= 0f) return;
        var mode = Config?.ForceMode ?? ForceMode.VelocityChange;
        if (ragdoll.Rigidbodies is { } bodies)
            foreach (var b in bodies)
                if (b is not null) b.AddForce(BlastDirection(source, b.Position) * strength, mode);
        if (ragdoll.Limbs is { } limbs)
            foreach (var limb in limbs)
                if (limb?.rBody is { } b) b.AddForce(BlastDirection(source, b.Position) * strength, mode);
    }

    /// <summary>Away from the blast in the level's plane, tipped upward so bodies arc rather than skid.</summary>
    public static Vec3 BlastDirection(Vec3 source, Vec3 at)
    {
        var d = at - source;
        d = new Vec3(d.X, MathF.Max(d.Y, 0f), 0f);
        d = d.LengthSquared() > 1e-6f ? Vec3.Normalize(d) : MathX.Up;
        return Vec3.Normalize(d + BlastLift);
    }

    private static readonly Vec3 BlastLift = new(0f, 0.6f, 0f);

    public void SpawnParticles(NodeTemplate? template, Vec3 position) => EffectSpawner.SpawnRaised(_engine, template, position);

    public static void ApplyRagdollForceToCamera(in CustomRagdollComponent ragdoll)
    {
        if (ragdoll.Rigidbodies is not { } bodies) return;
        foreach (var b in bodies)
            b?.AddForce(CameraPush, ForceMode.Acceleration);
    }
}
