using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using Modules.Vibration;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>A bullet kills the princess (unless she is already saved) and sticks into her limp body.</summary>
public sealed class PrincessHitProcessing : IRunSystem
{
    private readonly Filter<Princess, BulletHit, CustomRagdollComponent>.Exclude<Escaped> _filter = null!;
    private readonly Engine _engine = null!;
    private readonly World _world = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            ref var hit = ref _filter.Get2(i);
            var bullet = hit.Bullet;
            if (!bullet.IsAlive()) continue;
            ref var ragdoll = ref _filter.Get3(i);
            if (!_filter.GetEntity(i).Has<Dead>()) RoundFailReasons.Record(_world, RoundFailReasons.PrincessShot);
            _filter.GetEntity(i).Get<Dead>();

            bool isHead = false;
            ref var stuck = ref bullet.Get<BulletStuckTag>();
            stuck.Other = ragdoll.RagdollHitted(hit.OtherCollider, hit.HitPoint, ref isHead, _engine.Log);
            stuck.RagdollComponent = ragdoll;
            stuck.HasRagdoll = true;

            ragdoll.SetMode(true);
            if (VibroSettings.VibroEnabled) _engine.Haptics.Play(HapticKind.Heavy);
        }
    }
}
