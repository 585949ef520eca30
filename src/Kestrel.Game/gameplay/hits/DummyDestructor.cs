using Kestrel.Ecs;
using Kestrel.Platform;
using Modules.EventGroup;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using UICoreECS;
using Modules.ViewHub;

namespace Modules.Kestrel.Systems;

/// <summary>Carries out kill requests: the body goes limp, effects spawn, hostages fail the round, kills are counted.</summary>
public sealed class DummyDestructor(ParticlesCollection? particles, DummyDestructForceConfig? config) : IRunSystem
{
    private static readonly Vec3 CameraPush = new Vec3(0f, 0f, -1f) * 100f;

    private readonly Filter<DoKillDummy, TargetDummy, CustomRagdollComponent, StageView>.Exclude<DestroyedDummyTag> _kills = null!;
    private readonly Filter<GamePlayState> _gamePlay = null!;
    private readonly World _world = null!;
    private readonly Engine _engine = null!;
    private readonly Vec3 offset = new(0f, 0.5f, 0f);

    public ParticlesCollection? Particles { get; } = particles;
    public DummyDestructForceConfig? Config { get; } = config;

    public void Run()
    {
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
                }
                else
                {
                    SpawnParticles(Particles?.HostageDeath, node?.Position ?? Vec3.Zero);
                }
                StateFactory.CreateState<RoundFailedState>(_world);
            }
            else
            {
                if (entity.Has<GunnerDummy>())
                {
                    if (node is not null)
                    {
                        _engine.Tweens.KillTweens(node, complete: false);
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
            }
            if (kill.ThrowRagdoll) ApplyRagdollForceToCamera(ragdoll);
            if (kill.Bleed) ragdoll.Bleed();

            entity.Del<DoKillDummy>();
            entity.Get<DestroyedDummyTag>();
            _world.NewEntity().Get<Kill>();
        }
        _world.NewEntity().Get<UIUpdate>();
    }

    public void SpawnParticles(NodeTemplate? template, Vec3 position) => EffectSpawner.Spawn(_engine, template, position + offset);

    public static void ApplyRagdollForceToCamera(in CustomRagdollComponent ragdoll)
    {
        if (ragdoll.Rigidbodies is not { } bodies) return;
        foreach (var b in bodies)
            b?.AddForce(CameraPush, ForceMode.Acceleration);
    }
}
