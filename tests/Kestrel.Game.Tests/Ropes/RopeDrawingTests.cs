/*
 * Checks two ways of drawing ropes. The decorative RopeRenderer simulates its own segments and
 * copies them to a line, while RopeRendererSystem draws entity ropes from the positions of their
 * parts. Since drawing and cutting happen at set points in a frame, the tests count frames exactly
 * before reading a line.
 */
using Modules.Kestrel;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Ropes;

public sealed class RopeDrawingTests
{
    [Fact]
    public void A_decorative_rope_lies_straight_down_from_its_start_then_reaches_its_end_anchor()
    {
        var rig = new RopeRig();
        var start = rig.Engine.CreateNode("Start");
        start.Position = new Vec3(1, 5, 0);
        var end = rig.Engine.CreateNode("End");
        end.Position = new Vec3(4, 1, 0);
        var node = rig.Engine.CreateNode("Decor");
        var line = node.AddComponent<PolylineRenderer>();
        var capsule = rig.Engine.CreateNode("Capsule").AddComponent<CapsuleCollider>();
        capsule.IsTrigger = true;
        var rope = node.AddComponent<RopeRenderer>();
        rope.StartPoint = start;
        rope.EndPoint = end;
        rope.Collider = capsule;
        rope.lineWidth = 0.05f;

        rig.Host.Frame(); // physics runs before first frames, so this frame only lays the rope out

        // The anchors are 3 apart in x and 4 in y, so the length is 5, and 5 / 20 segments gives
        // 0.25 each.
        Assert.Equal(0.25f, rope.ropeSegLen, 5);
        Assert.Equal(5f, rope.startLength, 5);
        Assert.Equal(20, rope.ropeSegments.Count);
        for (int i = 0; i < 20; i++) Assert.Equal(new Vec2(1, 5 - 0.25f * i), rope.ropeSegments[i].posNow);
        // Twenty points have nineteen gaps between them, hence 19 × 0.25 = 4.75 rather than the
        // full 5.
        Assert.Equal(4.75f, rope.ropeSegments[0].posNow.Y - rope.ropeSegments[^1].posNow.Y, 5);
        Assert.Same(line, rope.lineRenderer);
        Assert.Equal(20, line.PositionCount);
        Assert.Equal(0.05f, line.StartWidth);
        Assert.Equal(0.05f, line.EndWidth);
        // The capsule sits midway between the anchors, ((1 + 4) / 2, (5 + 1) / 2), and is as tall
        // as they are far apart.
        Assert.Equal(new Vec3(2.5f, 3, 0), capsule.Node.Position);
        Assert.Equal(5f, capsule.Height, 5);

        rig.Host.Frame(120);

        // The first segment is pinned exactly to its anchor, while the last only has to come
        // within 0.05 of the other after 120 frames.
        Assert.Equal(new Vec2(1, 5), rope.ropeSegments[0].posNow);
        Assert.True(Vec2.Distance(new Vec2(4, 1), rope.ropeSegments[^1].posNow) < 0.05f, rope.ropeSegments[^1].posNow.ToString());
        Assert.Equal(new Vec3(rope.ropeSegments[10].posNow, 0), line.GetPosition(10));
    }

    [Fact]
    public void Cutting_the_connector_breaks_it_once()
    {
        var rig = new RopeRig();
        var holder = rig.Engine.CreateNode("Held");
        var body = holder.AddComponent<RigidBody>();
        // With gravity off, any speed the body has at the end comes from the cut.
        body.UseGravity = false;
        holder.AddComponent<SphereCollider>();
        var joint = holder.AddComponent<FixedJoint>();
        var rope = rig.Engine.CreateNode("Decor").AddComponent<RopeRenderer>();
        rope.ConnectorJoint = joint;
        rope.ConnectorRigidbody = body;
        rig.Host.Frame(); // the body joins the simulation

        rope.CutFrom(Vec3.Zero);
        rig.Host.Frame(2);
        // The joint is already gone here, so this call must pass without throwing.
        rope.CutFrom(Vec3.Zero);

        Assert.False(joint.IsAlive);
        Assert.True(body.Velocity.X > 0f);
    }

    [Fact]
    public void A_cut_rope_is_drawn_as_two_lines_from_the_next_frame()
    {
        var rig = new RopeRig(new RopeHitProcessing(), new RopeRendererSystem(), new RopeCutSystem());
        var rope = rig.Rope(6);
        rig.Host.Frame();
        Assert.Equal(6, rope.Line.PositionCount);
        Assert.Equal(0, rope.Reserve.PositionCount);

        rig.Shoot(rope.Entity, rope.Parts[3].Collider, Vec3.UnitX);
        rig.Host.Frame();
        Assert.Equal(6, rope.Line.PositionCount); // drawn before the cut in the same frame

        rig.Host.Frame();
        // Hitting part 3 of 6 leaves parts 0 to 2 on the rope's own line and gives parts 3 to 5 to
        // the reserve, which was empty until now.
        Assert.Equal(3, rope.Line.PositionCount);
        Assert.Equal(3, rope.Reserve.PositionCount);
        for (int k = 0; k < 3; k++)
        {
            Assert.Equal(rope.Parts[k].Node.Position, rope.Line.GetPosition(k));
            Assert.Equal(rope.Parts[k + 3].Node.Position, rope.Reserve.GetPosition(k));
        }
    }

    [Fact]
    public void A_rope_whose_renderer_went_with_its_level_is_skipped()
    {
        var rig = new RopeRig(new RopeRendererSystem());
        var gone = rig.Rope(3);
        var kept = rig.Rope(4);
        // Only the line's node is destroyed; the rope's entity stays in the world, so the system
        // still meets it.
        gone.Line.Node.Destroy();
        rig.Host.Frame();

        rig.Host.Frame();

        // Four points on the rope created later show that the system carried on past the one
        // without a line.
        Assert.Equal(4, kept.Line.PositionCount);
    }
}
