using Kestrel.Ecs;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;
using UICoreECS;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Systems;

/// <summary>Collects coins hit by a live bullet; the coin stays in the level.</summary>
public sealed class CoinHitProcessing(ParticlesCollection? particles) : IRunSystem
{
    private readonly Filter<Coin, BulletHit, StageView>.Exclude<CoinsUIAmmountSignal> _filter = null!;
    private readonly World _world = null!;
    private readonly Engine _engine = null!;

    public ParticlesCollection? Particles { get; } = particles;

    public void Run()
    {
        foreach (var i in _filter)
        {
            if (!_filter.Get2(i).Bullet.IsAlive()) continue;
            var node = _filter.Get3(i).Object;
            var spinner = node is { ChildCount: > 0 } ? node.GetChild(0) : null;
            if (spinner is not null) _engine.Tweens.KillTweens(spinner, complete: false);
            _filter.GetEntity(i).Get<CoinsUIAmmountSignal>();
            _world.NewEntity().Get<UIUpdate>();
            EffectSpawner.Spawn(_engine, Particles?.CoinPickUp, (spinner ?? node)?.Position ?? Vec3.Zero);
        }
    }
}
