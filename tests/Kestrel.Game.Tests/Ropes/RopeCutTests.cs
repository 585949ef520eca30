/*
 * Builds ropes in a rig, strikes them and runs frames to see where RopeCutSystem splits them. A
 * shot goes through RopeHitProcessing first, while the blast test puts the RopeCutTag on the rope
 * itself. The struck entity keeps the upper parts, and a new entity takes the rest with the
 * reserve line.
 */
using Modules.Kestrel;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Ropes;

public sealed class RopeCutTests
{
    /// <summary>
    /// The systems are listed hit, draw, cut, so a shot is cut within one frame but drawn whole
    /// until the next. xUnit creates the class anew for each test, so no rope carries over.
    /// </summary>
    private readonly RopeRig _rig = new(new RopeHitProcessing(), new RopeRendererSystem(), new RopeCutSystem());

    [Fact]
    public void A_part_finds_its_collider_and_body_on_its_own_object()
    {
        var rope = _rig.Rope(3);
        Assert.All(rope.Parts, p =>
        {
            Assert.Same(p.Node.GetComponent<BoxCollider>(), p.Collider);
            Assert.Same(p.Node.GetComponent<RigidBody>(), p.rBody);
        });
    }

    [Fact]
    public void A_shot_at_part_6_of_10_splits_above_it_and_pushes_both_ends()
    {
        var rope = _rig.Rope(10);
        // Joints are captured before the cut so that the broken one can still be asked whether it
        // is alive.
        var joints = rope.Parts.Select(p => p.Joint!).ToArray();
        _rig.Shoot(rope.Entity, rope.Parts[6].Collider, Vec3.UnitX);

        _rig.Host.Frame();

        ref var upper = ref rope.Entity.Get<Rope>();
        Assert.True(upper.AlreadyCut);
        // Striking part 6 cuts at index 5: parts 0 to 5 stay, parts 6 to 9 leave, and only joint 5
        // among the first nine breaks.
        Assert.Equal(rope.Parts.Take(6), upper.RopeParts!);
        var lowerEntity = Assert.Single(Ropes(), e => e != rope.Entity);
        var lower = lowerEntity.Get<Rope>();
        Assert.True(lower.AlreadyCut);
        Assert.Same(rope.Reserve, lower.LineRenderer);
        Assert.Equal(rope.Parts.Skip(6), lower.RopeParts!);
        Assert.False(joints[5].IsAlive);
        Assert.All(joints.Take(9).Where((_, k) => k != 5), j => Assert.True(j.IsAlive));
        Assert.All(rope.Parts, p => Assert.Equal(RopeCutSystem.CutRopeLayer, p.Node.Layer));

        _rig.Host.Frame(); // the push is an acceleration, applied in the next physics step
        Assert.True(rope.Parts[5].rBody!.Velocity.X > 0.5f, rope.Parts[5].rBody!.Velocity.ToString());
        Assert.True(rope.Parts[6].rBody!.Velocity.X > 0.5f, rope.Parts[6].rBody!.Velocity.ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_shot_at_the_top_two_parts_cuts_at_index_1(int struck)
    {
        var rope = _rig.Rope(5);
        _rig.Shoot(rope.Entity, rope.Parts[struck].Collider, Vec3.UnitX);

        _rig.Host.Frame();

        // The cut index is one less than the struck part but at least 1, so parts 0 and 1 both
        // leave two parts on top.
        Assert.Equal(rope.Parts.Take(2), rope.Entity.Get<Rope>().RopeParts!);
    }

    [Fact]
    public void A_struck_collider_that_is_no_part_cuts_at_index_1()
    {
        var rope = _rig.Rope(5);
        // This collider belongs to no rope part, so no index can be found and the lowest cut
        // index, 1, is used.
        _rig.Shoot(rope.Entity, _rig.Engine.CreateNode("Stray").AddComponent<BoxCollider>(), Vec3.UnitX);

        _rig.Host.Frame();

        Assert.Equal(2, rope.Entity.Get<Rope>().RopeParts!.Count);
    }

    [Fact]
    public void A_blast_on_five_parts_cuts_at_a_random_inner_joint()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 40; seed++)
        {
            var rig = new RopeRig(new RopeCutSystem());
            // Drawing seed numbers beforehand shifts the random sequence, so forty runs can reach
            // every possible cut.
            for (int k = 0; k < seed; k++) rig.Engine.Random.Next(); // a different draw per run, still deterministic
            var rope = rig.Rope(5);
            rope.Entity.Get<RopeCutTag>().HitDirection = MathX.Up;
            rig.Host.Frame();
            int kept = rope.Entity.Get<Rope>().RopeParts!.Count;
            // Keeping 2, 3 or 4 of five parts means a cut index of 1, 2 or 3, so both pieces have
            // at least one part.
            Assert.InRange(kept, 2, 4);
            seen.Add(kept - 1);
        }
        Assert.Equal([1, 2, 3], seen.Order());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Cutting_breaks_the_load_joint_and_unties_the_load_only_on_a_princess_rope(bool princessRope, bool stillTied)
    {
        var rope = _rig.Rope(4, princessRope, withLoad: true);
        // Held before the cut, so its death can be checked afterwards; it breaks for both kinds of
        // rope, and only the Tied tag on the load differs.
        var loadJoint = rope.LoadPart!.Joint!;
        _rig.Shoot(rope.Entity, rope.Parts[2].Collider, Vec3.UnitX);

        _rig.Host.Frame();

        Assert.False(loadJoint.IsAlive);
        Assert.Equal(stillTied, rope.Load.Has<Tied>());
        Assert.False(rope.Entity.Has<PrincessRope>());
    }

    [Fact]
    public void A_second_bullet_on_a_cut_rope_changes_nothing()
    {
        var rope = _rig.Rope(6);
        _rig.Shoot(rope.Entity, rope.Parts[4].Collider, Vec3.UnitX);
        _rig.Host.Frame();
        // Copies, not the live list, so a second cut that altered the rope would show up in the
        // comparison.
        var kept = rope.Entity.Get<Rope>().RopeParts!.ToArray();
        var jointsLeft = kept.Select(p => p.Joint!.IsAlive).ToArray();

        _rig.Shoot(rope.Entity, kept[2].Collider, Vec3.UnitX);
        _rig.Host.Frame();

        // The tag must be gone even though nothing was cut, or the request would linger on the
        // rope.
        Assert.False(rope.Entity.Has<RopeCutTag>());
        Assert.Equal(kept, rope.Entity.Get<Rope>().RopeParts!);
        Assert.Equal(jointsLeft, kept.Select(p => p.Joint!.IsAlive));
        Assert.Equal(2, Ropes().Count);
    }

    private List<Kestrel.Ecs.Entity> Ropes()
    {
        var filter = _rig.World.GetFilter<Kestrel.Ecs.Filter<Rope>>();
        var list = new List<Kestrel.Ecs.Entity>();
        foreach (var i in filter) list.Add(filter.GetEntity(i));
        return list;
    }
}
