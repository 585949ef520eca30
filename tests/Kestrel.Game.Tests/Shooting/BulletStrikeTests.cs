/*
 * Steps BulletCollisionRaycaster for single frames against box colliders and reads what it
 * reports. A strike puts BulletCollided on the bullet and, when the collider belongs to an entity,
 * BulletHit on that entity. Raycaster builds the fixture, Bullet places a bullet at its nose, and
 * Wall places a box by its centre. No movement system runs, so bullets stay put and the distances
 * in the tests are exactly those the ray sees.
 */
using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Shooting;

/// <summary>The look-ahead ray against real colliders: reach, the extra rays, and who is reported as struck.</summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class BulletStrikeTests
{
    /// <summary>
    /// The frame time sets the reach of the ray, speed × dt. The triple-ray switch is written to
    /// the config before the raycaster is built from it.
    /// </summary>
    private static ShootingFixture Raycaster(float dt, bool triple = false, SceneNode? camera = null) =>
        new((f, g) =>
        {
            f.Shooting.ThripleRaycasing = triple;
            g.Add(new BulletCollisionRaycaster(f.Shooting, camera, f.Binding));
        }, frameTime: dt);

    /// <summary>
    /// ForwardPoint is the bullet's own node, so the ray starts exactly at nose with no offset to
    /// allow for.
    /// </summary>
    private static Entity Bullet(ShootingFixture f, Vec3 nose, Vec3 direction, float speed, BulletSource source = BulletSource.Player)
    {
        var node = f.Engine.CreateNode("Bullet");
        node.Position = nose;
        var e = f.World.NewEntity();
        f.Binding.Spawn(node, e, f.World);
        ref var b = ref e.Get<Bullet>();
        b.ForwardPoint = node;
        b.Direction = direction;
        b.Speed = speed;
        b.Source = source;
        b.Impulse = 2f;
        return e;
    }

    private static BoxCollider Wall(ShootingFixture f, Vec3 at, Vec3 size, string name = "Wall")
    {
        var node = f.Engine.CreateNode(name);
        node.Position = at;
        var box = node.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Theory]
    [InlineData(1.2f, false)]   // 20 units/s for 0.05 s looks 1 unit ahead
    [InlineData(0.9f, true)]
    public void The_ray_reaches_one_frame_of_travel_ahead_of_the_nose(float wallDistance, bool struck)
    {
        var f = Raycaster(0.05f);
        var bullet = Bullet(f, Vec3.Zero, Vec3.UnitX, 20f);
        // The box is 0.1 thick and placed by its centre, so adding 0.05 puts its near face at
        // wallDistance. Faces at 1.2 and 0.9 lie on either side of the 1 unit of reach.
        Wall(f, new Vec3(wallDistance + 0.05f, 0f, 0f), new Vec3(0.1f, 2f, 2f));

        f.Frame();

        Assert.Equal(struck, bullet.Has<BulletCollided>());
        // Get below would add the component to a bullet that struck nothing, so the miss case ends
        // here.
        if (!struck) return;
        ref var collided = ref bullet.Get<BulletCollided>();
        Assert.Equal(wallDistance, collided.HitPoint.X, 3);
        Assert.Equal(-1f, collided.HitNormal.X, 3);
        // The wall is not linked to an entity: the bullet still collides, but there is no one to
        // report to.
        Assert.True(collided.Other.IsNull());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_thin_object_just_toward_the_camera_is_struck_by_the_extra_ray_only_when_enabled(bool triple, bool struck)
    {
        var camera = new SceneNode("Camera") { Position = new Vec3(0f, 0f, -10f) };
        var f = Raycaster(0.05f, triple, camera);
        var bullet = Bullet(f, Vec3.Zero, Vec3.UnitX, 20f);
        // 0.1 deep, centred 0.4 toward the camera: the central ray passes behind it.
        Wall(f, new Vec3(0.6f, 0f, -0.4f), new Vec3(0.1f, 2f, 0.1f), "Pole");

        f.Frame();

        Assert.Equal(struck, bullet.Has<BulletCollided>());
    }

    [Fact]
    public void A_struck_entity_gets_the_hit_report_and_a_light_pulse()
    {
        var f = Raycaster(0.05f);
        var bullet = Bullet(f, Vec3.Zero, Vec3.UnitX, 20f);
        var crate = Wall(f, new Vec3(0.55f, 0f, 0f), new Vec3(0.1f, 2f, 2f), "Crate");
        var target = f.World.NewEntity();
        target.Get<StageView>();
        // The link lets the raycaster get from the struck collider to its entity, which the plain
        // walls above lack.
        f.Binding.Link(crate.Node, target);

        f.Frame();

        Assert.Equal(target, bullet.Get<BulletCollided>().Other);
        ref var hit = ref target.Get<BulletHit>();
        Assert.Equal(bullet, hit.Bullet);
        Assert.Equal(Vec3.UnitX, hit.HitDirection);
        Assert.Equal(2f, hit.Impulse);
        Assert.Same(crate, hit.OtherCollider);
        Assert.Equal(20f, hit.BulletComponent.Speed);
        // The crate's near face is at 0.55 - 0.05 = 0.5.
        Assert.Equal(0.5f, hit.HitPoint.X, 3);
        Assert.Equal(1, ((RecordingHaptics)f.Engine.Haptics).Count(HapticKind.Light));
    }

    [Theory]
    [InlineData(BulletSource.Player, false)]
    [InlineData(BulletSource.Enemy, true)]
    public void The_player_ignores_its_own_bullets_but_not_a_gunners(BulletSource source, bool reported)
    {
        var f = Raycaster(0.05f).WithPlayer(Vec3.Zero);
        var body = f.Engine.CreateNode("Body", f.PlayerNode);
        // The collider sits on a child of the player's node, so the enemy case also shows that a
        // strike on a child is credited to the player's entity. For the player's own bullet, not
        // even BulletCollided is set.
        body.LocalPosition = new Vec3(0.55f, 0f, 0f);
        body.AddComponent<BoxCollider>().Size = new Vec3(0.1f, 2f, 2f);
        var bullet = Bullet(f, Vec3.Zero, Vec3.UnitX, 20f, source);

        f.Frame();

        Assert.Equal(reported, bullet.Has<BulletCollided>());
        Assert.Equal(reported, f.Player.Has<BulletHit>());
    }

    [Fact]
    public void Two_bullets_striking_one_entity_leave_the_report_of_the_last()
    {
        var f = Raycaster(0.05f);
        // The box is 4 tall and spans y from -2 to 2, so it stops both bullets, at y 0 and y 1.
        var crate = Wall(f, new Vec3(0.55f, 0f, 0f), new Vec3(0.1f, 4f, 2f), "Crate");
        var target = f.World.NewEntity();
        target.Get<StageView>();
        f.Binding.Link(crate.Node, target);
        Bullet(f, Vec3.Zero, Vec3.UnitX, 20f);
        var second = Bullet(f, new Vec3(0f, 1f, 0f), Vec3.UnitX, 20f);

        f.Frame();

        // An entity holds one BulletHit, so the later strike overwrites the earlier one. The
        // bullet created last is handled last here.
        Assert.Equal(second, target.Get<BulletHit>().Bullet);
    }

    [Fact]
    public void A_bullet_without_speed_or_direction_casts_nothing()
    {
        var f = Raycaster(0.05f);
        var still = Bullet(f, Vec3.Zero, Vec3.UnitX, 0f);
        var lost = Bullet(f, Vec3.Zero, Vec3.Zero, 20f);
        // The wall begins 0.05 ahead of the nose, so a ray of almost any length along x would
        // strike it. Zero speed gives no length and a zero direction gives no way to cast.
        Wall(f, new Vec3(0.1f, 0f, 0f), new Vec3(0.1f, 2f, 2f));

        f.Frame();

        Assert.False(still.Has<BulletCollided>());
        Assert.False(lost.Has<BulletCollided>());
    }
}
