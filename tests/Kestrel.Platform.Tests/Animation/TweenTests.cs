/*
 * Checks value tweens (move, scale, rotate) from creation to their end: easing, loops, pausing,
 * killing, handles and pooling. Each test has its own TweenManager, starts tweens on fresh nodes,
 * and moves time only through Update or the AnimAssert.Run helper. Tweens are controlled through
 * the handle a start call returns or through their target node. Most use a linear ease and simple
 * durations, so the expected value at a given time follows from plain arithmetic.
 */
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Animation;

public sealed class TweenTests
{
    private readonly TweenManager _tweens = new();

    /// <summary>
    /// Progress at half time: linear gives 0.5, InQuad 0.5 squared = 0.25, and OutQuad 1 - 0.25 =
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InQuad, 0.25f)]
    public void Value_tweens_follow_their_ease_and_finish_exactly_on_time(Ease ease, float progressAtHalf)
    {
        var node = new SceneNode();
        var target = new Vec3(4f, -2f, 8f);
        int completed = 0;
        _tweens.Move(node, target, 1f).SetEase(ease).OnComplete(() => completed++);

        AnimAssert.Run(_tweens, 0.5f);
        AnimAssert.Near(target * progressAtHalf, node.Position);
        // Stops 1/64 s short of the end to show that completion does not come early; the next
        // short run then finishes the tween.
        AnimAssert.Run(_tweens, 0.5f - 1f / 64f);
        Assert.Equal(0, completed);
        AnimAssert.Run(_tweens, 1f / 64f);
        AnimAssert.Near(target, node.Position, 1e-6f);
        Assert.Equal(1, completed);
        Assert.Equal(0, _tweens.ActiveCount);

        // A further second shows that the callback is not repeated once the tween has left the
        // manager.
        AnimAssert.Run(_tweens, 1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Scale_tween_from_a_value_set_at_once()
    {
        var node = new SceneNode();
        node.LocalScale = new Vec3(1.1f);
        var tween = _tweens.Scale(node, 1f, 0.2f).SetEase(Ease.Linear);
        _tweens.Update(0.1f, 0.1f);
        // Halfway from 1.1 to 1. The tween starts from the scale the node was given just before.
        AnimAssert.Near(new Vec3(1.05f), node.LocalScale);
        _tweens.Update(0.1f, 0.1f);
        AnimAssert.Near(Vec3.One, node.LocalScale);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Local_move_and_world_move_differ_under_a_moved_parent()
    {
        var parent = new SceneNode("parent") { LocalPosition = new Vec3(10f, 0f, 0f) };
        var a = new SceneNode("a");
        var b = new SceneNode("b");
        a.SetParent(parent, keepWorld: false);
        b.SetParent(parent, keepWorld: false);
        _tweens.Move(a, new Vec3(1f, 0f, 0f), 0.5f);
        _tweens.LocalMove(b, new Vec3(1f, 0f, 0f), 0.5f);
        AnimAssert.Run(_tweens, 0.5f);
        // Move aims at a world position, so under a parent at x = 10 the node ends at local x =
        // -9. LocalMove leaves the parent's offset in place and ends at world x = 11.
        AnimAssert.Near(new Vec3(1f, 0f, 0f), a.Position);
        AnimAssert.Near(new Vec3(11f, 0f, 0f), b.Position);
    }

    [Fact]
    public void Unscaled_tweens_run_on_real_time_while_the_game_stands_still()
    {
        var scaled = new SceneNode();
        var unscaled = new SceneNode();
        _tweens.Move(scaled, Vec3.UnitX, 1f).SetEase(Ease.Linear);
        _tweens.Move(unscaled, Vec3.UnitX, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        // The first argument is scaled game time and the second real time. Eight steps of 1/16 s
        // give the unscaled tween 0.5 s, while the other gets none.
        for (int i = 0; i < 8; i++) _tweens.Update(0f, 1f / 16f);
        AnimAssert.Near(Vec3.Zero, scaled.Position);
        AnimAssert.Near(new Vec3(0.5f, 0f, 0f), unscaled.Position);
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter done: Restart is at 0.25, Incremental adds the
    /// finished loop for 1.25, and Yoyo runs back to 0.75. At 2.5 s the third loop is half done,
    /// and Yoyo runs forward again.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.25f, 0.5f)]
    [InlineData(LoopType.Incremental, 1.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 0.75f, 0.5f)]
    public void Loops_restart_continue_or_reverse(LoopType loopType, float atOneAndAQuarter, float atTwoAndAHalf)
    {
        var node = new SceneNode();
        int completed = 0;
        _tweens.Move(node, Vec3.UnitX, 1f).SetEase(Ease.Linear).SetLoops(3, loopType).OnComplete(() => completed++);
        AnimAssert.Run(_tweens, 1.25f);
        AnimAssert.Near(atOneAndAQuarter, node.Position.X);
        AnimAssert.Run(_tweens, 1.25f);
        AnimAssert.Near(atTwoAndAHalf, node.Position.X);
        // Only 2.5 of the 3 s have passed. OnComplete belongs to the end of the last loop, not to
        // each loop.
        Assert.Equal(0, completed);
        AnimAssert.Run(_tweens, 0.5f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Incremental_loops_carry_time_over_a_loop_end_within_one_frame()
    {
        var node = new SceneNode();
        _tweens.Move(node, new Vec3(2f, 0f, 0f), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        _tweens.Update(0.75f, 0.75f);
        _tweens.Update(0.75f, 0.75f);
        // 1.5 s is one loop of 2 units plus half of the next, so 2 + 1 = 3. The 0.5 s left over at
        // the loop end must not be lost.
        AnimAssert.Near(3f, node.Position.X);
        // One update may cross several loop ends: the total is now 4 s, four loops of 2 units.
        _tweens.Update(2.5f, 2.5f);
        AnimAssert.Near(8f, node.Position.X);
    }

    [Fact]
    public void Endless_incremental_spin_turns_past_360_about_each_axis()
    {
        // A coin's spin: to (90, 360, 0) in 2.5 s, forever, each loop on from the last.
        var coin = new SceneNode();
        _tweens.Rotate(coin, new Vec3(90f, 360f, 0f), 2.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        // 0.625 s is a quarter of a loop, so both angles stand at a quarter of their targets.
        AnimAssert.Run(_tweens, 0.625f);
        AnimAssert.SameRotation(AnimAssert.Euler(22.5f, 90f, 0f), coin.Rotation);
        AnimAssert.Run(_tweens, 0.625f);
        AnimAssert.SameRotation(AnimAssert.Euler(45f, 180f, 0f), coin.Rotation);
        AnimAssert.Run(_tweens, 1.25f);
        // A full loop turns 360° about y, which as a rotation equals 0°. The angles must still be
        // interpolated as angles, because the end rotation alone would lose the full turn.
        AnimAssert.SameRotation(AnimAssert.Euler(90f, 0f, 0f), coin.Rotation);
        AnimAssert.Run(_tweens, 1.25f);
        // One and a half loops: 135° about x, and 540° about y, which equals 180°.
        AnimAssert.SameRotation(AnimAssert.Euler(135f, 180f, 0f), coin.Rotation);
    }

    [Fact]
    public void Endless_spin_stays_exact_after_hundreds_of_loops()
    {
        var coin = new SceneNode();
        _tweens.Rotate(coin, new Vec3(90f, 360f, 0f), 2.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // Each update is exactly one loop long, so many loops pass in few steps. Error that built
        // up from loop to loop would show in the tight comparison below.
        for (int i = 0; i < 400; i++) _tweens.Update(2.5f, 2.5f);
        _tweens.Update(1.25f, 1.25f);
        // 400 loops of 90° about x are whole turns; half a loop more is 45° about x and 180° about y.
        AnimAssert.SameRotation(AnimAssert.Euler(45f, 180f, 0f), coin.Rotation, 0.01f);
    }

    [Fact]
    public void Kill_by_target_leaves_the_node_where_it_is_and_spares_other_nodes()
    {
        var a = new SceneNode("a");
        var b = new SceneNode("b");
        int completed = 0;
        var ta1 = _tweens.Move(a, Vec3.UnitX, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        var ta2 = _tweens.Scale(a, 2f, 1f).OnComplete(() => completed++);
        var tb = _tweens.Move(b, Vec3.UnitX, 1f).SetEase(Ease.Linear);
        AnimAssert.Run(_tweens, 0.5f);

        // The result is the number of tweens killed: the move and the scale on a, but not the move
        // on b.
        Assert.Equal(2, _tweens.KillTweens(a));
        Assert.False(ta1.IsActive);
        Assert.False(ta2.IsActive);
        Assert.True(tb.IsActive);
        AnimAssert.Run(_tweens, 1f);
        // Without complete, the node keeps the value of its last update and OnComplete is not
        // called.
        AnimAssert.Near(0.5f, a.Position.X);
        AnimAssert.Near(1f, b.Position.X);
        Assert.Equal(0, completed);
        Assert.False(_tweens.IsTweening(a));
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_final_loop_end_and_calls_back()
    {
        var node = new SceneNode();
        int completed = 0;
        _tweens.Move(node, Vec3.UnitX, 1f).SetLoops(3, LoopType.Incremental).OnComplete(() => completed++);
        AnimAssert.Run(_tweens, 0.5f);
        Assert.Equal(1, _tweens.KillTweens(node, complete: true));
        // The kill comes in the first of three loops. Completing goes to the end of the last one,
        // so x is 3 and not 1.
        AnimAssert.Near(3f, node.Position.X);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Pause_holds_and_play_resumes_from_the_same_point()
    {
        var node = new SceneNode();
        var tween = _tweens.Move(node, Vec3.UnitX, 1f).SetEase(Ease.Linear);
        AnimAssert.Run(_tweens, 0.25f);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        // A paused tween is still active: it keeps its place in the manager and can be resumed.
        Assert.True(tween.IsActive);
        AnimAssert.Run(_tweens, 5f);
        AnimAssert.Near(0.25f, node.Position.X);
        tween.Play();
        AnimAssert.Run(_tweens, 0.5f);
        // The 5 s spent paused do not count: 0.25 s before and 0.5 s after give 0.75.
        AnimAssert.Near(0.75f, node.Position.X);
    }

    [Fact]
    public void Tweens_on_destroyed_nodes_die_without_callbacks()
    {
        var node = new SceneNode();
        int completed = 0;
        var tween = _tweens.Rotate(node, new Vec3(0f, 90f, 0f), 1f).OnComplete(() => completed++);
        AnimAssert.Run(_tweens, 0.25f);
        // Nobody kills the tween here. The manager has to drop it by itself in later updates,
        // without completing it.
        node.Destroy();
        AnimAssert.Run(_tweens, 2f);
        Assert.False(tween.IsActive);
        Assert.Equal(0, completed);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_tween_that_reuses_its_slot()
    {
        var node = new SceneNode();
        var old = _tweens.Move(node, Vec3.UnitX, 1f);
        old.Kill();
        var fresh = _tweens.Move(node, MathX.Up, 1f).SetEase(Ease.Linear);
        // The old handle must have no effect after its tween is killed, even when the new tween
        // takes over the slot. Otherwise these two calls would stop a tween that other code owns.
        old.Pause();
        old.Kill();
        Assert.False(old.IsActive);
        Assert.True(fresh.IsPlaying);
        Assert.NotEqual(old, fresh);
        AnimAssert.Run(_tweens, 0.5f);
        // The first move was killed before an update, so x is still 0.
        AnimAssert.Near(new Vec3(0f, 0.5f, 0f), node.Position);
    }

    [Fact]
    public void A_tween_started_from_a_callback_begins_next_update()
    {
        var node = new SceneNode();
        Tween second = default;
        _tweens.Move(node, Vec3.UnitX, 0.5f).OnComplete(() => second = _tweens.Move(node, Vec3.Zero, 0.5f).SetEase(Ease.Linear));
        _tweens.Update(0.5f, 0.5f);
        Assert.True(second.IsActive);
        // The second tween is added while Update is running and must not take part in that same
        // Update, so the node still stands at the first tween's end.
        AnimAssert.Near(1f, node.Position.X);
        _tweens.Update(0.25f, 0.25f);
        // Half of the way from 1 back to 0. The start value is therefore the position reached by
        // the first tween.
        AnimAssert.Near(0.5f, node.Position.X);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with any number, so a test for negative
    /// values alone lets it through. Zero is a valid duration.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_are_refused_with_the_node_named(float duration)
    {
        var node = new SceneNode("Spinner");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => _tweens.Rotate(node, Vec3.One, duration));
        Assert.Contains("Spinner", e.Message);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Zero_duration_completes_on_the_next_update()
    {
        var node = new SceneNode();
        int completed = 0;
        _tweens.Scale(node, 3f, 0f).OnComplete(() => completed++);
        // Even a step of no time ends a tween of no duration. It does not end inside the Scale
        // call, so OnComplete can still be attached.
        _tweens.Update(0f, 0f);
        AnimAssert.Near(new Vec3(3f), node.LocalScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Steady_state_updates_and_pooled_restarts_allocate_nothing()
    {
        var nodes = new SceneNode[8];
        Vec3[] path = [new(1f, 0f, 0f), new(1f, 1f, 0f), new(0f, 1f, 0f)];
        int reached = 0;
        // Created once, outside the measured code, so that the delegate is not counted as an
        // allocation of the tweens.
        Action<int> onWaypoint = _ => reached++;
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new SceneNode();
            _tweens.Rotate(nodes[i], new Vec3(90f, 360f, 0f), 2.5f).SetLoops(-1, LoopType.Incremental);
            _tweens.PathAtSpeed(nodes[i], path, 2f).SetLoops(-1, LoopType.Yoyo).OnWaypointChange(onWaypoint);
        }
        var extra = new SceneNode();
        // Warm-up: 200 frames let pools and lists reach their working size before measuring.
        // Starting and killing a tween in each frame also exercises the reuse of pooled tweens.
        for (int i = 0; i < 200; i++)
        {
            _tweens.Update(1f / 60f, 1f / 60f);
            _tweens.Scale(extra, 1f, 0.2f);
            _tweens.KillTweens(extra);
        }

        AnimAssert.AllocatesNothing(() =>
        {
            _tweens.Update(1f / 60f, 1f / 60f);
            _tweens.Scale(extra, 1f, 0.2f);
            _tweens.KillTweens(extra);
        });
        // The warm-up lasts about 3.3 s and gives 5 reports per node, 40 in all. Passing 100 needs
        // the callbacks to keep firing during the measured runs as well.
        Assert.True(reached > 100);
    }
}
