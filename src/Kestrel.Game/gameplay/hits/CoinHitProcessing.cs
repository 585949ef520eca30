/*
 * Marks a coin struck by a live bullet with CoinsUIAmmountSignal, asks for a UI update and plays
 * the pickup effect. The filter excludes that signal, so a coin that still carries it is not
 * collected again.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;
using UICoreECS;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Systems;

/// <summary>Collects coins hit by a live bullet; the coin stays in the level.</summary>
public sealed class CoinHitProcessing(ParticlesCollection? particles) : IRunSystem
{
    private Filter<Coin, BulletHit, StageView>.Exclude<CoinsUIAmmountSignal> _filter = null!;
    private World _world = null!;
    private Engine _engine = null!;
    private TweenManager _tweens = null!;

    public ParticlesCollection? Particles { get; } = particles;

    public void Run()
    {
        foreach (var i in _filter)
        {
            // The bullet is only checked, not destroyed, so one bullet can collect several coins.
            if (!_filter.Get2(i).Bullet.IsAlive()) continue;
            var node = _filter.Get3(i).Object;
            // The first child is what the tweens turn; the effect appears there, else at the
            // coin's node, else at the origin.
            var spinner = node is { ChildCount: > 0 } ? node.GetChild(0) : null;
            if (spinner is not null) _tweens.KillTweens(spinner, complete: false);
            _filter.GetEntity(i).Get<CoinsUIAmmountSignal>();
            _world.NewEntity().Get<UIUpdate>();
            EffectSpawner.Spawn(_engine, Particles?.CoinPickUp, (spinner ?? node)?.Position ?? Vec3.Zero);
        }
    }
}
