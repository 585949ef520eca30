/*
 * Checks path tweens made directly on a TweenManager, by duration (Path) or by speed
 * (PathAtSpeed). Most tests send a node from the origin along Walk, step the manager and compare
 * its position or the waypoint indexes it reported. Walk is 4 units long, so distances and times
 * can be worked out by hand. Later tests cover loops, orientation and refused input.
 */
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Animation;

public sealed class PathTweenTests
{
    private const float Dt = 1f / 64f;
    private readonly TweenManager _tweens = new();

    // From the origin: 1 unit right, 1 up, 2 right: 4 units in all.
    private static readonly Vec3[] Walk = [new(1f, 0f, 0f), new(1f, 1f, 0f), new(3f, 1f, 0f)];

    [Fact]
    public void Waypoints_are_reported_in_order_when_reached_at_constant_speed()
    {
        var node = new SceneNode();
        var reached = new List<(int Index, float Time, Vec3 Position)>();
        // The clock advances before each Update, so a callback records the time at the end of its
        // frame.
        float time = 0f;
        _tweens.PathAtSpeed(node, Walk, 2f).OnWaypointChange(i => reached.Add((i, time, node.Position)));

        for (int f = 0; f < 160; f++)
        {
            time += Dt;
            _tweens.Update(Dt, Dt);
        }

        Assert.Equal([0, 1, 2], reached.Select(r => r.Index));
        // Exact comparison is possible because multiples of 1/64 s have no rounding error in a
        // float. At 2 units per second the waypoints lie 1, 2 and 4 units along, hence 0.5, 1 and
        // 2 s.
        Assert.Equal([0.5f, 1f, 2f], reached.Select(r => r.Time));
        for (int i = 0; i < 3; i++) AnimAssert.Near(Walk[i], reached[i].Position);
        AnimAssert.Near(Walk[2], node.Position);
    }

    [Fact]
    public void Mid_segment_positions_follow_the_straight_lines()
    {
        var node = new SceneNode();
        _tweens.Path(node, Walk, 4f);
        AnimAssert.Run(_tweens, 1.5f);
        // 1.5 units along: the full unit right, then half of the unit up. At 3 s the node is 1
        // unit into the last segment.
        AnimAssert.Near(new Vec3(1f, 0.5f, 0f), node.Position);
        AnimAssert.Run(_tweens, 1.5f);
        AnimAssert.Near(new Vec3(2f, 1f, 0f), node.Position);
    }

    [Fact]
    public void Pausing_in_the_callback_stops_on_the_waypoint_and_play_resumes_from_it()
    {
        // A walker that stands 1 s at waypoint 1, as a waypoint stop list does.
        var node = new SceneNode();
        // Declared before the lambda that captures it; the handle is assigned before the first
        // Update can raise the callback.
        Tween tween = default;
        float pausedFor = -1f;
        tween = _tweens.PathAtSpeed(node, Walk, 1f).OnWaypointChange(i =>
        {
            if (i == 1) { tween.Pause(); pausedFor = 0f; }
        });
        int completedAt = -1;
        tween.OnComplete(() => completedAt = 1);

        float time = 0f;
        // The 10 s limit ends the loop if completion does not come, so the test fails instead of
        // hanging.
        while (completedAt < 0 && time < 10f)
        {
            time += Dt;
            _tweens.Update(Dt, Dt);
            if (pausedFor >= 0f)
            {
                AnimAssert.Near(Walk[1], node.Position);
                // The frame that pauses is counted too, so the wait adds only 63 still frames. The
                // walk ends at frame 319, about 4.98 s, which is why the check below allows
                // slightly more than one frame.
                pausedFor += Dt;
                if (pausedFor >= 1f) { pausedFor = -1f; tween.Play(); }
            }
        }
        // 4 units at 1 unit/s plus the 1 s stop, to the frame.
        AnimAssert.Near(5f, time, Dt * 1.01f);
        AnimAssert.Near(Walk[2], node.Position);
    }

    [Fact]
    public void A_node_already_on_the_first_waypoint_reports_it_at_once()
    {
        var node = new SceneNode { LocalPosition = new Vec3(1f, 0f, 0f) };
        var reached = new List<int>();
        _tweens.PathAtSpeed(node, [new(1f, 0f, 0f), new(2f, 0f, 0f)], 1f).OnWaypointChange(reached.Add);
        _tweens.Update(Dt, Dt);
        // Waypoint 0 is no distance away, so the first frame reports it; waypoint 1 is still
        // almost a second off.
        Assert.Equal([0], reached);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 0, 1, 2, 0, 1, 2 })]
    [InlineData(LoopType.Yoyo, new[] { 0, 1, 2, 1, 0 })]
    public void Looping_paths_report_waypoints_again(LoopType loopType, int[] expected)
    {
        var node = new SceneNode();
        var reached = new List<int>();
        _tweens.PathAtSpeed(node, Walk, 4f).SetLoops(2, loopType).OnWaypointChange(reached.Add);
        // One loop takes 1 s, so 3 s covers both. The yoyo reports its turning point, waypoint 2,
        // once, and ends at the origin, which is a start position and not a waypoint.
        AnimAssert.Run(_tweens, 3f);
        Assert.Equal(expected, reached);
        AnimAssert.Near(loopType == LoopType.Yoyo ? Vec3.Zero : Walk[2], node.Position);
    }

    [Fact]
    public void Incremental_path_loops_walk_on_from_the_end()
    {
        var node = new SceneNode();
        _tweens.PathAtSpeed(node, Walk, 4f).SetLoops(2, LoopType.Incremental);
        AnimAssert.Run(_tweens, 1.25f);
        // One loop ends at (3, 1, 0) after 1 s; the remaining 0.25 s adds 1 unit of the same walk
        // from there, giving (4, 1, 0).
        AnimAssert.Near(Walk[0] + Walk[2], node.Position);
        AnimAssert.Run(_tweens, 1f);
        AnimAssert.Near(Walk[2] * 2f, node.Position);
    }

    [Fact]
    public void Orient_to_path_faces_the_walking_direction()
    {
        var node = new SceneNode();
        _tweens.PathAtSpeed(node, [new(2f, 0f, 0f)], 1f).SetLoops(2, LoopType.Yoyo).SetOrientToPath();
        AnimAssert.Run(_tweens, 1f);
        // The node's local +Z axis is what points along the path. At 2.5 s the yoyo is on its way
        // back, so it points to -X.
        AnimAssert.Near(Vec3.UnitX, Vec3.Transform(Vec3.UnitZ, node.Rotation));
        AnimAssert.Run(_tweens, 1.5f);
        AnimAssert.Near(-Vec3.UnitX, Vec3.Transform(Vec3.UnitZ, node.Rotation));
    }

    [Fact]
    public void Waypoint_callbacks_are_refused_on_other_tweens()
    {
        var node = new SceneNode("Box");
        var e = Assert.Throws<InvalidOperationException>(() => _tweens.Move(node, Vec3.One, 1f).OnWaypointChange(_ => { }));
        Assert.Contains("Box", e.Message);
    }

    [Fact]
    public void Bad_paths_are_refused_and_leave_nothing_running()
    {
        var node = new SceneNode("Walker");
        Assert.Contains("Walker", Assert.Throws<ArgumentException>(() => _tweens.Path(node, [], 1f)).Message);
        // Waypoints are numbered from zero in the message, so the second one is named.
        Assert.Contains("Waypoint 1", Assert.Throws<ArgumentException>(() => _tweens.Path(node, [Vec3.One, new(float.NaN, 0f, 0f)], 1f)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => _tweens.PathAtSpeed(node, Walk, 0f));
        Assert.Equal(0, _tweens.ActiveCount);
    }
}
