/*
 * Advances each bullet that is not stuck by one frame, keeping its velocity split into a unit
 * Direction and a Speed. Both are rewritten before the node moves, so position and rotation follow
 * the bent path.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Shooting;

/// <summary>Moves flying bullets: gravity bends the velocity, then the new velocity moves the bullet.</summary>
public sealed class BulletMovementProcessing : IRunSystem
{
    private Filter<Bullet, StageView>.Exclude<BulletStuck> _filter = null!;
    private TimeService _time = null!;

    public void Run()
    {
        float dt = _time.DeltaTime;
        foreach (var i in _filter)
        {
            ref var bullet = ref _filter.Get1(i);
            var node = _filter.Get2(i).Node;
            if (node is not { IsAlive: true }) continue;

            // Direction (1, 0, 0), speed 10, modifier 5 and 0.02 s give (10, -0.1, 0).
            var v = bullet.Direction * bullet.Speed + new Vec3(0f, -1f, 0f) * bullet.GravityModifier * dt;
            // If the velocity cancels to zero the old heading stays, which keeps LookRotation
            // supplied with a direction.
            bullet.Direction = AimMath.NormalizedOr(v, bullet.Direction);
            bullet.Speed = v.Length();
            node.Position += bullet.Direction * bullet.Speed * dt;
            node.Rotation = MathX.LookRotation(bullet.Direction, MathX.Up);
        }
    }
}
