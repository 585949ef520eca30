/*
 * Drives BulletStuckSystem with a BulletStuckTag request and checks how the bullet is held, pushes
 * its holder and tears off a limb. Caught builds the scene: a body with a collider, and a bullet
 * whose request names that collider. A test may still alter the request or the binding before its
 * first frame; after that it reads the BulletStuck component, the node's parent and the body
 * velocities.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Shooting;

public sealed class StuckBulletTests
{
    /// <summary>
    /// One sixteenth is exact in binary, and the last push falls with 0.0125 left on the timer, so
    /// rounding cannot change the number of pushes.
    /// </summary>
    private const float Frame = 0.0625f;

    private static (ShootingFixture F, Entity Bullet, RigidBody Body, BoxCollider Holder) Caught(bool hasRagdoll)
    {
        var f = new ShootingFixture((s, g) => g.Add(new BulletStuckSystem(s.Binding)), frameTime: Frame);
        var bodyNode = f.Engine.CreateNode("Torso");
        bodyNode.Position = new Vec3(2f, 0f, 0f);
        var body = bodyNode.AddComponent<RigidBody>();
        body.UseGravity = false;
        var holder = bodyNode.AddComponent<BoxCollider>();

        var bulletNode = f.Engine.CreateNode("Bullet");
        bulletNode.Position = new Vec3(1.6f, 0.2f, 0f);
        var bullet = f.World.NewEntity();
        f.Binding.Spawn(bulletNode, bullet, f.World);
        bullet.Get<Bullet>().Direction = Vec3.UnitX;
        // The ref matters: the request is a struct, and writes to a copy would not reach the
        // system.
        ref var request = ref bullet.Get<BulletStuckTag>();
        request.Other = holder;
        request.HasRagdoll = hasRagdoll;
        return (f, bullet, body, holder);
    }

    [Fact]
    public void A_caught_bullet_is_held_by_its_holder_and_pushes_it_four_times_at_16_frames_a_second()
    {
        var (f, bullet, body, holder) = Caught(hasRagdoll: false);
        var node = bullet.Get<StageView>().Object!;

        f.Frame();
        Assert.Same(holder.Node, node.Parent);
        // The holder sits at x = 2, so an unchanged 1.6 shows that Position is kept in world space
        // through the change of parent.
        Assert.Equal(new Vec3(1.6f, 0.2f, 0f), node.Position);
        Assert.False(bullet.Has<BulletStuckTag>());
        ref var stuck = ref bullet.Get<BulletStuck>();
        Assert.Same(body, stuck.ParentRigidbody);
        Assert.Same(holder, stuck.ParentCollider);
        Assert.Equal(Vec3.UnitX, stuck.Direction);

        // Pushes at timer 0.2, 0.1375, 0.075 and 0.0125, none at −0.05.
        f.Frame(6);
        Assert.Equal(4f, body.Velocity.X, 3);
        Assert.Empty(f.Binding.TornOff);
        Assert.False(bullet.Get<BulletStuck>().tearedOff);
    }

    [Fact]
    public void With_a_ragdoll_the_struck_limb_is_torn_off_once_and_carries_the_bullet()
    {
        var (f, bullet, body, holder) = Caught(hasRagdoll: true);
        var limbNode = f.Engine.CreateNode("Arm");
        var limbBody = limbNode.AddComponent<RigidBody>();
        limbBody.UseGravity = false;
        f.Binding.LimbCollider = limbNode.AddComponent<BoxCollider>();

        f.Frame(4);
        Assert.Empty(f.Binding.TornOff);
        f.Frame();
        Assert.Equal([holder], f.Binding.TornOff);
        Assert.Same(limbNode, bullet.Get<StageView>().Object!.Parent);
        Assert.True(bullet.Get<BulletStuck>().tearedOff);
        // The limb takes over the speed the pushes gave the body.
        Assert.Equal(body.Velocity.X, limbBody.Velocity.X, 3);

        f.Frame(3);
        Assert.Single(f.Binding.TornOff);
    }

    [Fact]
    public void A_request_without_a_holder_collider_sticks_in_place_without_pushing()
    {
        var (f, bullet, _, _) = Caught(hasRagdoll: false);
        // Cleared before the first frame, while the request is still waiting to be consumed.
        bullet.Get<BulletStuckTag>().Other = null;
        var node = bullet.Get<StageView>().Object!;

        f.Frame(6);

        Assert.Null(node.Parent);
        Assert.True(bullet.Has<BulletStuck>());
        Assert.Null(bullet.Get<BulletStuck>().ParentRigidbody);
    }
}
