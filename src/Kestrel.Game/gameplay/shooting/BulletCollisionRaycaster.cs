/*
 * Casts a ray for each bullet that is not stuck, as long as the distance it covers this frame, and
 * records the result as components. Run leaves the hit in _hitInfo, and Report reads it from
 * there, so the two must stay paired bullet by bullet. The bullet gets BulletCollided; a live
 * entity bound to the struck node also gets BulletHit.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// Looks one frame's travel ahead of each flying bullet's nose and reports what it will strike: on the
/// bullet, and on the struck entity.
/// </summary>
public sealed class BulletCollisionRaycaster : IRunSystem
{
    private Filter<Bullet, StageView>.Exclude<BulletStuck> _filter = null!;
    private TimeService _time = null!;
    private PhysicsWorld _physics = null!;
    private Log _log = null!;
    private IHaptics _haptics = null!;
    private readonly ShootingConfig _config;
    private readonly IViewBinding _binding;
    private RaycastHit _hitInfo;
    private Entity _entityRef;
    private readonly SceneNode? cameraTransform;

    public BulletCollisionRaycaster(ShootingConfig config, SceneNode? cameraTransform, IViewBinding? binding = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        this.cameraTransform = cameraTransform;
        _binding = binding ?? new ViewBinding();
    }

    public void Run()
    {
        float dt = _time.DeltaTime;
        foreach (var i in _filter)
        {
            ref var bullet = ref _filter.Get1(i);
            var node = _filter.Get2(i).Node;
            var nose = bullet.ForwardPoint ?? node;
            if (nose is null || !AimMath.IsUsableDirection(bullet.Direction)) continue;
            // The reach is speed times frame time: at speed 30 and 0.02 s it is 0.6 units. A zero
            // frame time gives no hit.
            if (!BulletRay.Cast(_physics, _config, cameraTransform, nose.Position, bullet.Direction, bullet.Speed * dt, out _hitInfo)) continue;
            Report(_filter.GetEntity(i), ref bullet);
        }

        // Drops the last struck entity so the field does not hold it between runs.
        _entityRef = default;
    }

    private void Report(Entity bulletEntity, ref Bullet bullet)
    {
        ref var collided = ref bulletEntity.Get<BulletCollided>();
        if (float.IsNaN(_hitInfo.Normal.X)) _log.Info("Oups!");
        collided.HitNormal = _hitInfo.Normal;
        collided.HitPoint = _hitInfo.Point;

        _entityRef = _binding.EntityOf(_hitInfo.Node);
        // Scenery with no live entity still counts as a collision, but with an empty Other, no
        // BulletHit and no haptic.
        if (_entityRef.IsNull() || !_entityRef.IsAlive())
        {
            collided.Other = default;
            return;
        }

        // The player's own bullet leaving through the player's colliders.
        if (_entityRef.Has<Player>() && bullet.Source == BulletSource.Player)
        {
            // Takes back the component added above, so this bullet is not marked as having
            // collided.
            bulletEntity.Del<BulletCollided>();
            return;
        }

        collided.Other = _entityRef;
        ref var hit = ref _entityRef.Get<BulletHit>();
        hit.Bullet = bulletEntity;
        // Stores the heading at impact, along with the rest of the bullet's state, for whoever
        // handles the hit.
        hit.HitDirection = bullet.Direction;
        hit.HitPoint = _hitInfo.Point;
        hit.Impulse = bullet.Impulse;
        hit.OtherCollider = _hitInfo.Collider;
        hit.BulletComponent = bullet;
        _haptics.Play(HapticKind.Light);
    }
}
