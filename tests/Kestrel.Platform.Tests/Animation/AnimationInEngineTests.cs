/*
 * Animation is checked inside the real frame loop, where sequences, tweens, controllers and late
 * animators share one clock. Each test builds nodes on the engine of its own headless runner,
 * steps a set time and compares poses or counts. WaypointStops and the show chain are sequences
 * that steer animation from outside, so their results also depend on the order of work within a
 * frame.
 */
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Animation;

/// <summary>Tweens, controllers and late animators driven by the engine's own frame loop.</summary>
public sealed class AnimationInEngineTests
{
    /// <summary>
    /// 1/64 s is exact in binary, so frame times add up without rounding: 1.25 s is 80 frames.
    /// </summary>
    private readonly HeadlessRunner _runner = new(frameTime: 1f / 64f);

    private Engine Engine => _runner.Engine;

    /// <summary>Stops a walker at chosen waypoints for a while, the way authored waypoint stops do.</summary>
    private sealed class WaypointStops : SceneBehaviour
    {
        public List<(int Waypoint, float Delay)> Stops { get; } = [];
        public List<(int Waypoint, long Frame)> Reached { get; } = [];
        private Tween _tween;
        private AnimationController? _animator;

        protected internal override void OnFirstFrame()
        {
            // Without a PathTween this component does nothing. The tween is fetched here to attach
            // the callback, so it has to exist by the first frame.
            if (Node.GetComponent<PathTween>() is not { } path) return;
            _tween = path.Tween;
            _tween.OnWaypointChange(OnWaypoint);
            _animator = Node.GetComponent<AnimationController>();
        }

        private void OnWaypoint(int index)
        {
            Reached.Add((index, Engine!.Time.FrameCount));
            // Waypoints without a listed stop are only recorded. Each matching stop starts a
            // sequence of its own.
            foreach (var stop in Stops)
                if (stop.Waypoint == index) StartSequence(Stop(stop.Delay));
        }

        /// <summary>
        /// The tween is paused before the wait and played after it, with WalkSpeed at 0 in between.
        /// The restored 0.5 equals the default the tests declare. Even a delay of 0 passes through
        /// the yield, which costs a frame.
        /// </summary>
        private IEnumerator<Wait> Stop(float delay)
        {
            _tween.Pause();
            _animator?.SetFloat("WalkSpeed", 0f);
            yield return Wait.Seconds(delay);
            _animator?.SetFloat("WalkSpeed", 0.5f);
            _tween.Play();
        }
    }

    private sealed class Fader : SceneBehaviour, IAlphaTarget
    {
        public float Alpha { get; set; }
    }

    [Fact]
    public void The_engine_runs_tweens_after_its_sequences_through_one_module()
    {
        var coin = Engine.CreateNode("Coin");
        var spinner = Engine.CreateNode("Spinner", coin);
        // Half of the 2.5 s turn has passed after 1.25 s, and with linear easing that is half the
        // angles: 45 and 180 degrees.
        Engine.Tweens.Rotate(spinner, new Vec3(90f, 360f, 0f), 2.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        // Repeated access must return the same manager and leave one AnimationModule registered.
        Assert.Same(Engine.Tweens, Engine.Tweens);
        Assert.Single(Engine.Modules, m => m is AnimationModule);

        _runner.RunSeconds(1.25f);
        AnimAssert.SameRotation(MathX.Euler(45f, 180f, 0f), spinner.Rotation);

        // Collected: the spin stops where it is.
        Assert.Equal(1, Engine.Tweens.KillTweens(spinner));
        // Killing must neither finish the turn nor return to the start, so the rotation is
        // compared exactly.
        var held = spinner.Rotation;
        _runner.RunSeconds(1f);
        Assert.Equal(held, spinner.Rotation);
    }

    [Fact]
    public void Game_time_tweens_stand_still_at_time_scale_0_and_real_time_ones_run()
    {
        var scaled = Engine.CreateNode("a");
        var real = Engine.CreateNode("b");
        Engine.Tweens.Move(scaled, Vec3.UnitX, 1f).SetEase(Ease.Linear);
        Engine.Tweens.Move(real, Vec3.UnitX, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        // Game time gets a delta of 0 while real time goes on, so after 0.5 s only the unscaled
        // tween is halfway.
        Engine.Time.TimeScale = 0f;
        _runner.RunSeconds(0.5f);
        Assert.Equal(0f, scaled.Position.X);
        AnimAssert.Near(0.5f, real.Position.X);
    }

    /// <summary>
    /// Two units at speed 1 take 2 s, and the stop adds its delay: 2 + 1 = 3 s, or 2 s with no
    /// delay.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(0f, 2f)]
    public void A_walker_stands_at_its_stop_then_walks_on(float delay, float arrival)
    {
        var walker = Engine.CreateNode("Walker");
        var animator = walker.AddComponent<AnimationController>();
        animator.DeclareParameter("WalkSpeed", AnimatorParameterKind.Float, 0.5f);
        var path = walker.AddComponent<PathTween>();
        path.Waypoints = [new(1f, 0f, 0f), new(2f, 0f, 0f)];
        path.Speed = 1f;
        var stops = walker.AddComponent<WaypointStops>();
        // Index 0 is the first authored waypoint, (1, 0, 0), not the walker's starting position.
        stops.Stops.Add((0, delay));

        int frames = _runner.RunUntil(_ => !path.Tween.IsActive, 1000);
        Assert.Equal([0, 1], stops.Reached.Select(r => r.Waypoint));
        // The path starts in the first frame's animation pass; a stop of 0 s still costs one frame.
        float expected = arrival + (delay == 0f ? _runner.FrameTime : 0f);
        // The tolerance is just over one frame, since arrival can only be observed at whole
        // frames.
        AnimAssert.Near(expected, frames * _runner.FrameTime, _runner.FrameTime * 1.01f);
        AnimAssert.Near(new Vec3(2f, 0f, 0f), walker.Position);
        Assert.Equal(0.5f, animator.GetFloat("WalkSpeed"));
    }

    [Fact]
    public void A_walker_is_still_during_its_stop()
    {
        var walker = Engine.CreateNode("Walker");
        var animator = walker.AddComponent<AnimationController>();
        animator.Parameters = [new() { Name = "WalkSpeed", Kind = AnimatorParameterKind.Float, Default = 0.5f }];
        var path = walker.AddComponent<PathTween>();
        path.Waypoints = [new(1f, 0f, 0f), new(2f, 0f, 0f)];
        path.Speed = 1f;
        var stops = walker.AddComponent<WaypointStops>();
        stops.Stops.Add((0, 1f));
        // One second of walking reaches the waypoint, so 1.5 s falls in the middle of the 1 s
        // stop. A second later the stop is over and half a unit more has been walked, giving X =
        // 1.5.
        _runner.RunSeconds(1.5f);
        AnimAssert.Near(new Vec3(1f, 0f, 0f), walker.Position);
        Assert.Equal(0f, animator.GetFloat("WalkSpeed"));
        _runner.RunSeconds(1f);
        AnimAssert.Near(1.5f, walker.Position.X, 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_show_state_played_from_0_then_at_1_ends_shown_and_held_by_a_disabled_controller(bool paused)
    {
        // The screen switch's animation step: enable, play from 0, wait, play at 1, wait a frame, disable.
        var panel = Engine.CreateNode("Panel");
        var fader = panel.AddComponent<Fader>();
        var anim = panel.AddComponent<AnimationController>();
        anim.States = [new() { Name = "Show", Length = 0.5f, Effect = StateEffect.Alpha }];
        anim.UseUnscaledTime = paused;
        anim.Enabled = false;
        // With game time stopped, both the controller and the wait below need real time, or the
        // chain would never get past its wait.
        if (paused) Engine.Time.TimeScale = 0f;
        var samples = new List<float>();

        IEnumerator<Wait> ShowChain()
        {
            anim.Enabled = true;
            anim.Play("Show", 0, 0f);
            // Read straight after Play, without a frame between, so Play itself must write the
            // pose.
            samples.Add(fader.Alpha);
            yield return anim.UseUnscaledTime ? Wait.RealSeconds(0.25f) : Wait.Seconds(0.25f);
            // 0.25 s of a 0.5 s state is about half. One frame moves alpha by 0.03, so the
            // accepted range of 0.4 to 0.6 leaves room for frame order.
            samples.Add(fader.Alpha);
            anim.Play("Show", 0, 1f);
            samples.Add(fader.Alpha);
            // Gives the controller one more frame at the end of the state before it is disabled;
            // alpha must still be 1 afterwards.
            yield return Wait.NextFrame;
            anim.Enabled = false;
        }

        fader.StartSequence(ShowChain());
        _runner.RunSeconds(1f);
        Assert.Equal(0f, samples[0]);
        Assert.InRange(samples[1], 0.4f, 0.6f);
        Assert.Equal(1f, samples[2]);
        Assert.False(anim.Enabled);
        Assert.Equal(1f, fader.Alpha);
    }

    [Fact]
    public void Destroyed_nodes_take_their_tweens_and_late_animators_along_quietly()
    {
        var node = Engine.CreateNode("Rig");
        node.AddComponent<AnimationController>();
        var late = node.AddComponent<LateCounter>();
        int completed = 0;
        Engine.Tweens.Move(node, Vec3.One, 1f).OnComplete(() => completed++);
        _runner.Step();
        Assert.Equal(1, late.Frames);
        // The tween is removed without completing: 2 s more is longer than its 1 s length, yet the
        // callback never fires.
        Engine.Destroy(node);
        // Destruction happens at the end of the frame; from the next one on the node is gone.
        _runner.Step();
        int last = late.Frames;
        _runner.RunSeconds(2f);
        Assert.Equal(0, completed);
        Assert.Equal(0, Engine.Tweens.ActiveCount);
        Assert.Equal(last, late.Frames);
    }

    /// <summary>Counts the late passes it is given after the controllers.</summary>
    private sealed class LateCounter : SceneBehaviour, ILateAnimated
    {
        public int Frames { get; private set; }

        /// <summary>
        /// There is no matching unregister here, so the steady count after destruction shows that
        /// the engine stops calling it.
        /// </summary>
        protected internal override void OnEnabled() => Engine?.Animation.Register(this);

        public void AnimateLate(float deltaTime, float unscaledDeltaTime) => Frames++;
    }
}
