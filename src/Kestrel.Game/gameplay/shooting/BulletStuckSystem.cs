/*
 * Handles a caught bullet in two stages. A BulletStuckTag request is turned into a BulletStuck
 * record and removed, which also takes the bullet out of the flight and ray checks, as both
 * exclude BulletStuck. Later runs count the record's timer down while pushing the holder, then
 * call TearOff once if there is a ragdoll.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// Fixes caught bullets to what caught them, pushes the holder along the flight for 0.2 s, then tears
/// the struck limb off a ragdoll so the bullet leaves with it.
/// </summary>
public sealed class BulletStuckSystem : IRunSystem
{
    private const float PushTime = 0.2f;

    private Filter<Bullet, StageView, BulletStuckTag> _filter = null!;
    private Filter<Bullet, StageView, BulletStuck> _stuck = null!;
    private TimeService _time = null!;
    private Log? _log = null;
    private readonly IViewBinding _binding;

    public BulletStuckSystem(IViewBinding? binding = null) => _binding = binding ?? new ViewBinding();

    public void Run()
    {
        if (_filter.IsEmpty() && _stuck.IsEmpty()) return;

        foreach (var i in _filter)
        {
            var entity = _filter.GetEntity(i);
            var request = _filter.Get3(i);
            // Keeping the world pose leaves the bullet where it struck while it follows the holder
            // from then on.
            var node = _filter.Get2(i).Node;
            // A hit on a missing collider leaves the bullet without a holder: it stays where it is.
            if (request.Other is { IsAlive: true } holder && node is not null) node.SetParent(holder.Node, keepWorld: true);

            ref var stuck = ref entity.Get<BulletStuck>();
            stuck.timer = PushTime;
            stuck.RagdollComponent = request.RagdollComponent;
            stuck.ParentRigidbody = request.Other?.AttachedRigidbody;
            stuck.ParentCollider = request.Other;
            // The flight direction is copied now, as the push and its timer outlast the request.
            stuck.Direction = _filter.Get1(i).Direction;
            stuck.HasRagdoll = request.HasRagdoll;
            entity.Del<BulletStuckTag>();
        }

        float dt = _time.DeltaTime;
        foreach (var i in _stuck)
        {
            ref var stuck = ref _stuck.Get3(i);
            // With 0.08 s frames the timer runs 0.2, 0.12, 0.04, -0.04: three pushes, and the next
            // pass tears the limb off.
            if (stuck.timer > 0f)
            {
                // VelocityChange ignores mass, so light and heavy holders gain the same speed from
                // each push.
                stuck.ParentRigidbody?.AddForce(stuck.Direction, ForceMode.VelocityChange);
                stuck.timer -= dt;
            }
            else if (!stuck.tearedOff && stuck.HasRagdoll)
            {
                TearOff(ref stuck, _stuck.Get2(i).Node);
            }
        }
    }

    private void TearOff(ref BulletStuck stuck, SceneNode? bulletNode)
    {
        var limbCollider = _binding.TearOff(in stuck.RagdollComponent, stuck.ParentCollider, _log);
        // With no limb body returned, the bullet stays on its first holder.
        if (limbCollider?.AttachedRigidbody is { } limbBody)
        {
            bulletNode?.SetParent(limbBody.Node, keepWorld: true);
            // The limb takes over the holder's speed so that it carries on with the push instead
            // of starting from rest.
            if (stuck.ParentRigidbody is { } parent) limbBody.Velocity = parent.Velocity;
        }

        // Set even when no limb came off, so the attempt is not repeated every frame.
        stuck.tearedOff = true;
    }
}
