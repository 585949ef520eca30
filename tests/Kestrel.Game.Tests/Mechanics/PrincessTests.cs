/*
 * Checks how the princess reacts to ropes, ground, enemies, lava, bullets and water. A test builds
 * a MechanicsRig with PrincessSystem alone, or with r.All() where several systems must cooperate,
 * spawns her, puts states on her entity and runs frames. Get<T> attaches a component that is
 * absent, so a bare Get<Dead>() is how a state is set by hand. Results are read from her
 * components, animator flags, ragdoll state and the haptics count. TiedRope builds the rope for
 * the cutting test.
 */
using Kestrel.Game.Tests.Core.Container;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using Modules.Vibration;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Mechanics;

[Collection(ContainerStaticsCollection.Name)]
public sealed class PrincessTests
{
    /// <summary>
    /// The expected looks match a running counter taken modulo the number of variants. With 3
    /// variants and start 2 the first gets 2 and the second wraps to 0; with 1 variant a start of 2
    /// still gives 0 for both.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 2, 0)]
    [InlineData(1, 2, 0, 0)]
    [InlineData(3, 0, 0, 1)]
    public void Looks_are_handed_out_in_turn_from_the_start_value(int variants, int start, int first, int second)
    {
        var rig = new MechanicsRig(r => [new PrincessSystem(r.Config, start)]);
        var a = rig.Princess(new Vec3(0, 5, 0), variants);
        // Running a frame between the two spawns fixes who is served first, so the order does not
        // depend on how entities are iterated.
        rig.Host.Frame();
        var b = rig.Princess(new Vec3(2, 5, 0), variants);
        rig.Host.Frame();

        AssertLook(a, first);
        AssertLook(b, second);
    }

    /// <summary>
    /// Checks by reference that she wears the variant's own material, and that the first accessory
    /// of that look is active while those of the other looks are off.
    /// </summary>
    private static void AssertLook(PrincessParts p, int variant)
    {
        Assert.True(p.Entity.Get<Princess>().Inited);
        Assert.Same(p.Looks[variant].Material, p.Mesh.Material);
        for (int v = 0; v < p.Looks.Count; v++) Assert.Equal(v == variant, p.Looks[v].Accessories[0].ActiveSelf);
    }

    [Fact]
    public void Without_variants_she_keeps_her_look_and_is_still_inited()
    {
        var rig = new MechanicsRig(r => [new PrincessSystem(r.Config, 1)]);
        var p = rig.Princess(new Vec3(0, 5, 0));
        // The material is set after she is spawned but before the first frame, which is when looks
        // are handed out, so a system that overwrote it would be caught.
        var authored = new Material { Name = "Authored" };
        p.Mesh.Material = authored;

        rig.Host.Frame();

        Assert.True(p.Entity.Get<Princess>().Inited);
        Assert.Same(authored, p.Mesh.Material);
    }

    [Fact]
    public void Cutting_her_rope_unties_her_later_in_the_frame_so_she_shows_it_on_the_next()
    {
        var rig = new MechanicsRig(r => r.All());
        var p = rig.Princess(new Vec3(0, 5, 0));
        var rope = TiedRope(rig, p);
        // This frame initialises her while she is still tied, so the later changes come from the
        // cut alone.
        rig.Host.Frame();

        rope.Get<RopeCutTag>().HitDirection = Vec3.UnitX;
        rig.Host.Frame();
        // Tied is already gone at the end of this frame, but her ropes and animator were updated
        // while it was still there. Both catch up one frame later.
        Assert.False(p.Entity.Has<Tied>());
        Assert.True(p.Ropes.ActiveSelf);
        Assert.False(p.Animator.GetBool("Untied"));

        rig.Host.Frame();
        Assert.False(p.Ropes.ActiveSelf);
        Assert.True(p.Animator.GetBool("Untied"));
    }

    [Fact]
    public void On_the_ground_she_goes_limp_only_once_dead_and_then_Landed_stays_false()
    {
        var rig = new MechanicsRig(r => r.All());
        rig.Ground(new Vec3(0, 1.9f, 0));
        var p = rig.Princess(new Vec3(0, 2, 0), tied: false);
        // Three frames on the ground while alive show that contact alone does not make her limp.
        rig.Host.Frame(3);

        Assert.False(p.Entity.Has<Dead>());
        Assert.False(p.IsRagdoll);

        p.Entity.Get<Dead>();
        rig.Host.Frame(2);

        Assert.True(p.IsRagdoll);
        Assert.True(p.Animator.GetBool("Dead"));
        Assert.False(p.Animator.GetBool("Landed"));
        // Water has to be ruled out, because a dead princess in the water does show Landed.
        Assert.False(p.Entity.Has<InWater>());
    }

    [Fact]
    public void A_dead_princess_still_tied_does_not_go_limp_on_the_ground()
    {
        var rig = new MechanicsRig(r => [new PrincessSystem(r.Config, 0)]);
        rig.Ground(new Vec3(0, 1.9f, 0));
        var p = rig.Princess(new Vec3(0, 2, 0));
        // She is dead and on the ground, so Tied, which the rig gives her by default, is what
        // holds the ragdoll back. Deaths by enemy, lava or bullet make her limp even while tied.
        p.Entity.Get<Dead>();

        rig.Host.Frame(2);

        Assert.False(p.IsRagdoll);
    }

    /// <summary>
    /// The reach is a strict limit: 0.49 kills and exactly 0.5 does not. The dead body lies at 0.2,
    /// well within reach, so its tag is what spares her.
    /// </summary>
    public static TheoryData<string, float, bool> EnemyCases => new()
    {
        { "close", 0.49f, true },
        { "at reach", 0.5f, false },
        { "dead body", 0.2f, false },
    };

    [Theory]
    [MemberData(nameof(EnemyCases))]
    public void An_enemy_within_reach_kills_even_a_tied_princess_and_attacks(string kind, float distance, bool kills)
    {
        var rig = new MechanicsRig(r => [new PrincessSystem(r.Config, 0)]);
        var p = rig.Princess(new Vec3(0, 5, 0));
        var (enemy, animator) = rig.Enemy(new Vec3(distance, 5, 0));
        // The label also steers the test: renaming "dead body" in the data would leave the tag off
        // and turn the case into a live enemy at 0.2.
        if (kind == "dead body") enemy.Get<DestroyedDummyTag>();

        rig.Host.Frame();

        Assert.Equal(kills, p.Entity.Has<Dead>());
        Assert.Equal(kills, p.IsRagdoll);
        Assert.Equal(kills, animator.GetTrigger("Attack"));
        Assert.True(p.Entity.Has<Tied>());
    }

    [Fact]
    public void Without_her_own_controller_an_enemy_kills_her_but_neither_limps_her_nor_attacks()
    {
        var rig = new MechanicsRig(r => [new PrincessSystem(r.Config, 0)]);
        var p = rig.Princess(new Vec3(0, 5, 0));
        // Clears the reference in her component, while p.Animator stays usable. Dead is still set
        // without it, but the ragdoll and the enemy's attack trigger depend on it.
        p.Entity.Get<Princess>().Animator = null;
        var (_, animator) = rig.Enemy(new Vec3(0.1f, 5, 0));

        rig.Host.Frame();

        Assert.True(p.Entity.Has<Dead>());
        Assert.False(p.IsRagdoll);
        Assert.False(animator.GetTrigger("Attack"));
    }

    [Fact]
    public void Lava_kills_her_and_makes_her_limp()
    {
        var rig = new MechanicsRig(r => [new PrincessSystem(r.Config, 0)]);
        var p = rig.Princess(new Vec3(0, 5, 0));
        // The sensor flag is set by hand, so no lava object is needed. She is still tied and 5
        // units up, which shows that this death needs no ground contact to make her limp.
        p.Entity.Get<LavaSensor>().WasInLava = true;

        rig.Host.Frame();

        Assert.True(p.Entity.Has<Dead>());
        Assert.True(p.IsRagdoll);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_bullet_kills_her_unless_she_escaped(bool escaped, bool killed)
    {
        // Vibration is switched on before the rig is built, since the test counts haptic calls.
        new VibroSettings(new PrefsStore()).SetVibro(true);
        var rig = new MechanicsRig(r => r.All());
        var p = rig.Princess(new Vec3(0, 5, 0));
        if (escaped) p.Entity.Get<Escaped>();
        var bullet = rig.Bullet();
        // The ref local is needed because Get returns a reference into component storage; a plain
        // local would fill in a copy that the systems never see.
        ref var hit = ref p.Entity.Get<BulletHit>();
        hit.Bullet = bullet;
        hit.OtherCollider = p.Collider;

        rig.Host.Frame();

        Assert.Equal(killed, p.Entity.Has<Dead>());
        Assert.Equal(killed, p.IsRagdoll);
        Assert.Equal(killed, bullet.Has<BulletStuckTag>());
        Assert.Equal(killed ? 1 : 0, rig.Haptics.Count(HapticKind.Heavy));
        if (killed)
        {
            // The bullet sticks to the collider it hit, and HasRagdoll is true because the same
            // hit made her limp.
            var stuck = bullet.Get<BulletStuckTag>();
            Assert.Same(p.Collider, stuck.Other);
            Assert.True(stuck.HasRagdoll);
        }
    }

    [Fact]
    public void In_the_water_Landed_is_set_and_the_lifebuoy_opens_while_she_lives()
    {
        var rig = new MechanicsRig(r => [new PrincessSystem(r.Config, 0)]);
        var p = rig.Princess(new Vec3(0, -1, 0), tied: false);
        // InWater is attached by hand and no water system runs in this rig, so the state stays in
        // place for both frames.
        p.Entity.Get<InWater>();

        rig.Host.Frame();
        Assert.True(p.Animator.GetBool("Landed"));
        Assert.True(p.Lifebuoy.GetBool("activated"));

        // Death closes the lifebuoy but leaves Landed set, so the two flags follow different
        // conditions.
        p.Entity.Get<Dead>();
        rig.Host.Frame();
        Assert.True(p.Animator.GetBool("Landed"));
        Assert.False(p.Lifebuoy.GetBool("activated"));
    }

    /// <summary>A three-part rope whose extra part holds the princess's body.</summary>
    private static Kestrel.Ecs.Entity TiedRope(MechanicsRig rig, PrincessParts p)
    {
        // The parts hang at heights 8, 7.5 and 7, and are kinematic so that the rope stays put
        // without anything to hold it up.
        var parts = new List<RopePartContainer>();
        for (int k = 0; k < 3; k++)
        {
            var node = rig.Engine.CreateNode($"Part{k}", rig.Level);
            node.Position = new Vec3(0, 8 - k * 0.5f, 0);
            node.AddComponent<RigidBody>().IsKinematic = true;
            node.AddComponent<BoxCollider>();
            parts.Add(node.AddComponent<RopePartContainer>());
        }
        // The lowest part carries the joint that holds her body.
        var holder = parts[2];
        var joint = holder.Node.AddComponent<FixedJoint>();
        joint.ConnectedBody = p.Body;
        // This part is kept out of RopeParts and serves to hand the joint to the rope through
        // RemoveJointOnCut, so that the cut can release her.
        var loadPart = rig.Engine.CreateNode("LoadPart", rig.Level).AddComponent<RopePartContainer>();
        loadPart.Joint = joint;
        var entity = rig.World.NewEntity();
        ref var rope = ref entity.Get<Rope>();
        rope.RopeParts = parts;
        rope.RemoveJointOnCut = loadPart;
        // Marks the rope as the princess's, besides the plain Rope component.
        entity.Get<PrincessRope>();
        return entity;
    }
}
