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
    // How far toward and away from the camera the extra rays start.
    private const float SideRayOffset = 0.4f;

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
            if (!Cast(nose.Position, bullet.Direction, bullet.Speed * dt)) continue;
            Report(_filter.GetEntity(i), ref bullet);
        }

        _entityRef = default;
    }

    private bool Cast(Vec3 from, Vec3 direction, float length)
    {
        if (!(length > 0f) || !float.IsFinite(length)) return false;
        uint mask = _config.ShootingLayerMask;
        var physics = _physics;
        if (physics.Raycast(from, direction, length, mask, out _hitInfo)) return true;
        if (!_config.ThripleRaycasing || cameraTransform is not { IsAlive: true } camera) return false;

        // A thin object just off the bullet's plane, seen through the bullet from the camera.
        var toBullet = from - camera.Position;
        if (!AimMath.IsUsableDirection(toBullet)) return false;
        var n = Vec3.Normalize(toBullet);
        return physics.Raycast(from - n * SideRayOffset, direction, length, mask, out _hitInfo)
            || physics.Raycast(from + n * SideRayOffset, direction, length, mask, out _hitInfo);
    }

    private void Report(Entity bulletEntity, ref Bullet bullet)
    {
        ref var collided = ref bulletEntity.Get<BulletCollided>();
        if (float.IsNaN(_hitInfo.Normal.X)) _log.Info("Oups!");
        collided.HitNormal = _hitInfo.Normal;
        collided.HitPoint = _hitInfo.Point;

        _entityRef = _binding.EntityOf(_hitInfo.Node);
        if (_entityRef.IsNull() || !_entityRef.IsAlive())
        {
            collided.Other = default;
            return;
        }

        // The player's own bullet leaving through the player's colliders.
        if (_entityRef.Has<Player>() && bullet.Source == BulletSource.Player)
        {
            bulletEntity.Del<BulletCollided>();
            return;
        }

        collided.Other = _entityRef;
        ref var hit = ref _entityRef.Get<BulletHit>();
        hit.Bullet = bulletEntity;
        hit.HitDirection = bullet.Direction;
        hit.HitPoint = _hitInfo.Point;
        hit.Impulse = bullet.Impulse;
        hit.OtherCollider = _hitInfo.Collider;
        hit.BulletComponent = bullet;
        _haptics.Play(HapticKind.Light);
    }
}
