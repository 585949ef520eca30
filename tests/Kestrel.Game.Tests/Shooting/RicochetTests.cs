/*
 * Checks what RicochetSystem does with a bullet that has struck something: bounce it, leave it
 * alone or destroy it. No ray is cast here; Bullet makes a bullet entity with its node and sparks,
 * Strike writes the collision report a raycaster would leave, and one frame lets the system answer
 * it. The report must therefore be in place before the frame runs. The outcome depends on the
 * struck entity's components and on the bullet's remaining ricochets.
 */
using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Kestrel.Environment;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Shooting;

public sealed class RicochetTests
{
    private static readonly ParticlesCollection Effects = new() { BulletHole = new(new SceneNode("Hole"), "prefabs/test/hole") };

    /// <summary>
    /// Without effects passed in, the collection has no bullet hole, so tests about the bullet
    /// alone leave none behind.
    /// </summary>
    private static ShootingFixture Ricochets(ParticlesCollection? effects = null) =>
        new((f, g) => g.Add(new RicochetSystem(effects ?? new ParticlesCollection(), f.Binding)));

    private static Entity Bullet(ShootingFixture f, Vec3 direction, int ricochets)
    {
        var node = f.Engine.CreateNode("Bullet");
        // Away from the hit points used in the tests, so a bullet found on the surface must have
        // been moved there.
        node.Position = new Vec3(3f, -1f, 0f);
        var e = f.World.NewEntity();
        f.Binding.Spawn(node, e, f.World);
        ref var b = ref e.Get<Bullet>();
        b.Direction = direction;
        b.Speed = 10f;
        b.RemainingRichochetes = ricochets;
        b.RichocheteParticles = f.Engine.CreateNode("Sparks", node).AddComponent<ParticleEmitter>();
        // Sparks start silent, so finding them playing proves that the bounce started them.
        b.RichocheteParticles.PlayOnCreate = false;
        return e;
    }

    /// <summary>
    /// A default entity as the other side means scenery, something struck that has no entity.
    /// </summary>
    private static void Strike(Entity bullet, Entity other, Vec3 point, Vec3 normal)
    {
        ref var c = ref bullet.Get<BulletCollided>();
        c.HitPoint = point;
        c.HitNormal = normal;
        c.Other = other;
    }

    [Fact]
    public void A_bullet_bounces_off_scenery_turned_to_its_new_side_and_put_back_on_the_surface()
    {
        var f = Ricochets(Effects);
        var bullet = Bullet(f, new Vec3(0.6f, -0.8f, 0f), ricochets: 2);
        Strike(bullet, default, new Vec3(2f, 0f, 0f), MathX.Up);

        f.Frame();

        ref var b = ref bullet.Get<Bullet>();
        // Reflection turns around the part along the normal: (0.6, −0.8) off an upward surface
        // becomes (0.6, 0.8).
        Assert.Equal(0.6f, b.Direction.X, 5);
        Assert.Equal(0.8f, b.Direction.Y, 5);
        Assert.Equal(1, b.RemainingRichochetes);
        Assert.True(b.RichocheteParticles!.IsPlaying);
        var node = bullet.Get<StageView>().Object!;
        Assert.Equal(new Vec3(2f, 0f, 0f), node.Position);
        Assert.Equal(90f, node.EulerAngles.Y, 2);

        // The bullet has no LevelEntityTag, so this filter finds the hole alone.
        var holes = f.World.GetFilter<Filter<StageView, LevelEntityTag>>();
        Assert.Equal(1, holes.GetEntitiesCount());
        var hole = holes.Get1(0).Object!;
        Assert.Equal(new Vec3(2f, 0f, 0f), hole.Position);
        // The hole looks into the surface, against the upward normal.
        Assert.Equal(-1f, hole.Forward.Y, 4);
    }

    [Fact]
    public void With_one_ricochet_the_first_wall_bounces_and_the_second_destroys()
    {
        var f = Ricochets();
        var bullet = Bullet(f, new Vec3(1f, 0f, 0f), ricochets: 1);
        Strike(bullet, default, new Vec3(5f, 0f, 0f), -Vec3.UnitX);
        f.Frame();
        Assert.True(bullet.IsAlive());
        Assert.Equal(-1f, bullet.Get<Bullet>().Direction.X, 5);
        // DeltaAngle makes 270° and −90° compare as the same heading.
        Assert.Equal(-90f, MathX.DeltaAngle(0f, bullet.Get<StageView>().Object!.EulerAngles.Y), 2);
        // This group has no one-frame cleanup, so the old report is removed by hand before the
        // second strike.
        bullet.Del<BulletCollided>();

        Strike(bullet, default, new Vec3(-5f, 0f, 0f), Vec3.UnitX);
        // Fetched before the frame, because the entity is gone afterwards and can no longer be
        // asked for its view.
        var node = bullet.Get<StageView>().Object!;
        f.Frame();
        Assert.False(bullet.IsAlive());
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void A_depth_tilted_surface_drops_the_depth_and_slows_the_bullet()
    {
        var f = Ricochets();
        var bullet = Bullet(f, new Vec3(1f, 0f, 0f), ricochets: 1);
        Strike(bullet, default, Vec3.Zero, Vec3.Normalize(new Vec3(-1f, 0f, -1f)));
        f.Frame();
        var d = bullet.Get<Bullet>().Direction;
        // The pure reflection of +x off this normal is (0, 0, −1), all of it depth. Dropping the
        // depth leaves a zero vector, which shows that the direction is not stretched back to unit
        // length.
        Assert.Equal(0f, d.Z);
        Assert.Equal(0f, d.X, 5);
    }

    public static TheoryData<string, bool, bool> Struck => new()
    {
        // what the bullet struck, bullet alive after, bounced
        { "consumer", false, false },
        { "ricocheting", true, true },
        { "plain entity", true, false },
    };

    [Theory]
    [MemberData(nameof(Struck))]
    public void What_was_struck_decides_the_bullet(string kind, bool alive, bool bounced)
    {
        var f = Ricochets();
        var other = f.World.NewEntity();
        other.Get<StageView>();
        if (kind == "consumer") other.Get<ConsumeBullet>();
        if (kind == "ricocheting") other.Get<AbleToRicocheted>();
        var bullet = Bullet(f, new Vec3(1f, 0f, 0f), ricochets: 2);
        Strike(bullet, other, new Vec3(5f, 0f, 0f), -Vec3.UnitX);

        f.Frame();

        Assert.Equal(alive, bullet.IsAlive());
        // A bounce uses up one of the two ricochets; a plain entity leaves the bullet with both.
        if (alive) Assert.Equal(bounced ? 1 : 2, bullet.Get<Bullet>().RemainingRichochetes);
    }
}
