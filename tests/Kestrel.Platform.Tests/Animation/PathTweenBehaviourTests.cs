/*
 * Checks the scene behaviour that turns authored waypoints, speed, duration and loop settings into
 * a tween on its own node. NewPath builds a node with a two-point path along x, and a test then
 * calls Start with its TweenManager and steps that manager in frames of 1/64 s.
 */
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Animation;

public sealed class PathTweenBehaviourTests
{
    private const float Dt = 1f / 64f;
    private readonly TweenManager _tweens = new();

    private static PathTween NewPath(Action<PathTween>? setup = null)
    {
        // The path starts at the origin and is 4 units long, so at speed 2 it takes 2 s. The setup
        // callback runs last so a test can override these defaults.
        var walker = new SceneNode("Walker");
        var path = walker.AddComponent<PathTween>();
        path.Waypoints = [new(2f, 0f, 0f), new(4f, 0f, 0f)];
        path.Speed = 2f;
        setup?.Invoke(path);
        return path;
    }

    [Fact]
    public void Authored_path_plays_at_its_speed_and_loops()
    {
        var path = NewPath(p => { p.Loops = -1; p.LoopType = LoopType.Yoyo; });
        var tween = path.Start(_tweens);
        var reached = new List<int>();
        tween.OnWaypointChange(reached.Add);
        // Waypoint 0 comes at 1 s, waypoint 1 at 2 s where the yoyo turns, and waypoint 0 again at
        // 3 s.
        AnimAssert.Run(_tweens, 3f, Dt);
        Assert.Equal([0, 1, 0], reached);
        AnimAssert.Near(new Vec3(2f, 0f, 0f), path.Node.Position);
        // A second Start hands back the running tween instead of adding another.
        Assert.Equal(tween, path.Start(_tweens));
    }

    [Fact]
    public void A_path_that_does_not_play_on_start_waits_for_play()
    {
        var path = NewPath(p => p.PlayOnStart = false);
        var tween = path.Start(_tweens);
        AnimAssert.Run(_tweens, 1f, Dt);
        AnimAssert.Near(Vec3.Zero, path.Node.Position);
        tween.Play();
        AnimAssert.Run(_tweens, 0.5f, Dt);
        AnimAssert.Near(new Vec3(1f, 0f, 0f), path.Node.Position);
    }

    [Fact]
    public void Duration_is_used_when_no_speed_is_authored()
    {
        var path = NewPath(p => { p.Speed = 0f; p.Duration = 4f; });
        path.Start(_tweens);
        AnimAssert.Run(_tweens, 1f, Dt);
        // 4 units in 4 s is 1 unit per second.
        AnimAssert.Near(new Vec3(1f, 0f, 0f), path.Node.Position);
    }

    [Fact]
    public void Bad_authored_loops_are_reported_with_the_node()
    {
        var path = NewPath(p => p.Loops = 0);
        var e = Assert.Throws<ArgumentException>(() => path.Start(_tweens));
        Assert.Contains("Walker", e.Message);
        Assert.Equal(0, _tweens.ActiveCount);
    }

    [Fact]
    public void Outside_a_scene_there_is_no_tween()
    {
        Assert.False(NewPath().Tween.IsActive);
    }
}
