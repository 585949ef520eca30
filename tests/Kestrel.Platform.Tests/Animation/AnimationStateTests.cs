/*
 * State playback is tested by advancing a controller by hand, with no engine. The constructor
 * gives each test a fresh panel with four states and a Fader that receives alpha. Play sets a
 * state and writes its pose at once; Run then feeds small steps to Advance, and the tests compare
 * normalised time, alpha or scale.
 */
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Animation;

public sealed class AnimationStateTests
{
    private sealed class Fader : SceneBehaviour, IAlphaTarget
    {
        /// <summary>
        /// Starts outside the 0 to 1 range, so a written 0 can be told from a value nobody touched.
        /// </summary>
        public float Alpha { get; set; } = -1f;
    }

    private readonly Fader _fader;
    private readonly AnimationController _controller;

    public AnimationStateTests()
    {
        var panel = new SceneNode("LoadingPanel");
        _fader = panel.AddComponent<Fader>();
        _controller = panel.AddComponent<AnimationController>();
        _controller.States =
        [
            new() { Name = "Show", Length = 0.5f, Effect = StateEffect.Alpha, From = 0f, To = 1f },
            new() { Name = "Hide", Length = 0.25f, Effect = StateEffect.Alpha, From = 1f, To = 0f },
            new() { Name = "Pulse", Length = 1f, Loop = true, Effect = StateEffect.Scale, From = 1f, To = 2f },
            new() { Name = "Press", Length = 0.2f, Trigger = "Press" },
        ];
        // Matches the Trigger name of the Press state, which is how setting the parameter can
        // start that state.
        _controller.Parameters = [new() { Name = "Press", Kind = AnimatorParameterKind.Trigger }];
    }

    /// <summary>
    /// Rounds to whole steps, so 0.25 s is 16 steps of 1/64 s. With unscaledOnly the game delta is
    /// 0 while the real one still runs, as in a paused game.
    /// </summary>
    private void Run(float seconds, float dt = 1f / 64f, bool unscaledOnly = false)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / dt); i++) _controller.Advance(unscaledOnly ? 0f : dt, dt);
    }

    [Fact]
    public void Play_jumps_to_the_normalised_time_at_once_and_time_then_runs_by_the_length()
    {
        _controller.Play("Show", 0, 1f);
        Assert.Equal("Show", _controller.CurrentState);
        Assert.Equal(1f, _fader.Alpha);

        // Playing the state that is already current restarts it from 0.
        _controller.Play("Show");
        Assert.Equal(0f, _fader.Alpha);
        Run(0.25f);
        AnimAssert.Near(0.5f, _controller.NormalizedTime);
        AnimAssert.Near(0.5f, _fader.Alpha);
        Run(0.25f);
        AnimAssert.Near(1f, _fader.Alpha);
        // Alpha stops at 1 but normalised time keeps counting: 1.5 s over a length of 0.5 s gives
        // about 3.
        Run(1f);
        Assert.Equal(1f, _fader.Alpha);
        Assert.True(_controller.NormalizedTime > 1f);
    }

    [Fact]
    public void A_disabled_controller_holds_its_pose_and_time_but_stores_parameters()
    {
        _controller.Play("Show");
        Run(0.125f);
        _controller.Enabled = false;
        // This second must not count: 0.125 s of 0.5 s is 0.25, and it stays there while disabled.
        Run(1f);
        AnimAssert.Near(0.25f, _controller.NormalizedTime);
        AnimAssert.Near(0.25f, _fader.Alpha);
        _controller.SetTrigger("Press");
        Assert.True(_controller.GetTrigger("Press"));

        // The trigger set while disabled is still pending, so Press starts once time runs again.
        // Its 0.2 s length outlasts the 0.125 s run.
        _controller.Enabled = true;
        Run(0.125f);
        Assert.Equal("Press", _controller.CurrentState);
    }

    [Fact]
    public void A_state_with_a_trigger_starts_when_the_trigger_is_set_and_consumes_it()
    {
        // Hide is already at its end, and a single step is enough to switch state and consume the
        // trigger.
        _controller.Play("Hide", 0, 1f);
        _controller.SetTrigger("Press");
        Run(1f / 64f);
        Assert.Equal("Press", _controller.CurrentState);
        Assert.False(_controller.GetTrigger("Press"));
    }

    [Fact]
    public void Looping_states_wrap_and_scale_from_the_rest_scale()
    {
        // Pulse multiplies the node's own scale instead of replacing it. After 1.25 s the loop has
        // wrapped to 0.25, a factor of 1.25, so the rest scale of 2 becomes 2.5.
        _controller.Node.LocalScale = new Vec3(2f);
        _controller.Play("Pulse");
        AnimAssert.Near(new Vec3(2f), _controller.Node.LocalScale);
        Run(1.25f);
        AnimAssert.Near(0.25f, _controller.NormalizedTime);
        AnimAssert.Near(new Vec3(2.5f), _controller.Node.LocalScale);
    }

    [Fact]
    public void Unscaled_controllers_run_while_the_game_is_paused()
    {
        _controller.Play("Show");
        Run(0.25f, unscaledOnly: true);
        Assert.Equal(0f, _controller.NormalizedTime);
        // The paused time before the switch is not made up: only the next 0.25 s counts, half of
        // the 0.5 s length.
        _controller.UseUnscaledTime = true;
        Run(0.25f, unscaledOnly: true);
        AnimAssert.Near(0.5f, _controller.NormalizedTime);
    }

    [Fact]
    public void Unknown_states_are_ignored_and_other_layers_refused()
    {
        _controller.Play("Show", 0, 1f);
        // An unknown name leaves the current state as it was, whereas a layer other than 0 or a
        // NaN time throws.
        _controller.Play("Explode");
        Assert.Equal("Show", _controller.CurrentState);
        Assert.Throws<ArgumentOutOfRangeException>(() => _controller.Play("Show", 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => _controller.Play("Show", 0, float.NaN));
    }

    [Fact]
    public void States_assigned_later_replace_the_authored_ones_and_keep_the_current_state()
    {
        _controller.Play("Show", 0, 0.5f);
        // Idle is declared in code, so it must survive the assignment below, while Hide was
        // assigned and disappears with the old list.
        _controller.DeclareState(new StateClip { Name = "Idle" });
        _controller.States = [new() { Name = "Show", Length = 2f, Effect = StateEffect.Alpha }];
        Assert.Equal("Show", _controller.CurrentState);
        Assert.False(_controller.HasState("Hide"));
        Assert.True(_controller.HasState("Idle"));
        // Show keeps its normalised time of 0.5 but now lasts 2 s, so one second adds 0.5 and
        // reaches 1.
        Run(1f);
        AnimAssert.Near(1f, _controller.NormalizedTime);
    }

    [Fact]
    public void The_default_state_starts_on_the_first_frame()
    {
        // Nothing calls Play here; the first Advance has to start the state.
        _controller.DefaultState = "Hide";
        Run(1f / 64f);
        Assert.Equal("Hide", _controller.CurrentState);
    }

    [Fact]
    public void Bad_states_are_reported_by_name()
    {
        var c = new SceneNode("Door").AddComponent<AnimationController>();
        c.States = [new() { Name = "Open", Length = -1f }];
        // The negative length is accepted on assignment and reported when the state is played,
        // with both state and node named.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => c.Play("Open"));
        Assert.Contains("'Open'", e.Message);
        Assert.Contains("Door", e.Message);
    }
}
