/*
 * Drives the engine with synthetic frames and checks frame timing, input polling, notification
 * delivery, the runner's stop conditions and scene queries. Private behaviours record what their
 * hooks see into public fields, and the tests compare those records after stepping. Timing tests
 * go through HeadlessRunner, which supplies a fixed frame time. The notification and query tests
 * use a bare Engine and never run a frame, so what they check must hold as soon as components are
 * added.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Core;

public sealed class FrameLoopTests
{
    private sealed class StepCounter : SceneBehaviour
    {
        /// <summary>
        /// Counts physics steps. The tests read it after whole frames, so it is a total over frames
        /// and not a per-frame figure.
        /// </summary>
        public int Steps;
        /// <summary>
        /// Holds the value from the latest physics step, while SeenFrameDelta holds the one from
        /// the latest update. Both read the same Engine.Time.DeltaTime property, which changes
        /// meaning with the phase.
        /// </summary>
        public float SeenDelta;
        public float SeenFrameDelta;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            SeenDelta = Engine!.Time.DeltaTime;
        }

        protected internal override void OnUpdate() => SeenFrameDelta = Engine!.Time.DeltaTime;
    }

    private sealed class Listener : SceneBehaviour
    {
        public List<string> Heard = [];

        protected internal override void OnContactBegin(in Collision collision) => Heard.Add("contact:" + collision.Node.Name);
        protected internal override void OnTriggerEnter(Collider other) => Heard.Add("trigger");
        protected internal override void OnPointerDown(in PointerEvent pointer) => Heard.Add($"pointer:{pointer.Position.X}");
        protected internal override void OnBecameVisible() => Heard.Add("visible");
        protected internal override void OnBecameInvisible() => Heard.Add("invisible");
    }

    private sealed class TestCollider : Collider
    {
    }

    private sealed class ScriptedInput : IInputSource
    {
        public List<(long Frame, float Time)> Polls { get; } = [];

        public void Poll(InputState state, long frame, float time)
        {
            Polls.Add((frame, time));
            // Odd frames hold the pointer and even ones release it, so a reader that saw the
            // previous frame's state would record the pattern shifted by one.
            state.PointerHeld = frame % 2 == 1;
        }
    }

    private sealed class InputReader : SceneBehaviour
    {
        public List<bool> Held = [];

        protected internal override void OnUpdate() => Held.Add(Engine!.Input.PointerHeld);
    }

    /// <summary>
    /// With 1/60 s physics steps, 10 frames of 1/30 s give 20 steps, and 10 frames of 1/120 s give
    /// 5 because unspent time carries over from frame to frame. Scale 0 gives none, although frames
    /// still run.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 10, 10)]
    [InlineData(1f / 30f, 1f, 10, 20)]
    [InlineData(1f / 120f, 1f, 10, 5)]
    [InlineData(1f / 60f, 0f, 10, 0)]
    [InlineData(1f / 60f, 0.5f, 10, 5)]
    [InlineData(1f, 1f, 3, 60)]
    public void Physics_steps_follow_scaled_time(float frameTime, float timeScale, int frames, int expectedSteps)
    {
        var runner = new HeadlessRunner(frameTime: frameTime);
        var counter = runner.Engine.CreateNode("C").AddComponent<StepCounter>();
        // A behaviour misses the physics step of its first frame, so one frame runs before
        // counting starts. It also runs at scale 1, before the tested scale is set.
        runner.Step();
        counter.Steps = 0;
        runner.Engine.Time.TimeScale = timeScale;
        runner.Run(frames);
        // A frame of 1 s is clamped to the longest frame (1/3 s): 20 steps each.
        Assert.Equal(expectedSteps, counter.Steps);
    }

    [Fact]
    public void Delta_time_is_the_step_length_inside_physics_steps()
    {
        // A frame twice as long as the physics step makes the two delta values differ; at 1/60 s
        // they would be equal and the test would prove nothing.
        var runner = new HeadlessRunner(frameTime: 1f / 30f);
        var counter = runner.Engine.CreateNode("C").AddComponent<StepCounter>();
        runner.Run(3);
        Assert.Equal(1f / 60f, counter.SeenDelta);
        Assert.Equal(1f / 30f, counter.SeenFrameDelta);
        Assert.False(runner.Engine.Time.InPhysicsStep);
        // Three frames of 1/30 s add up to 0.1 s, compared to 5 decimals because the sum is built
        // from rounded floats.
        Assert.Equal(3 / 30f, runner.Engine.Time.Time, 5);
        Assert.Equal(3, runner.Engine.Time.FrameCount);
    }

    [Fact]
    public void Input_is_polled_first_each_frame_with_frame_number_and_real_time()
    {
        var runner = new HeadlessRunner();
        var input = new ScriptedInput();
        runner.Engine.InputSource = input;
        var reader = runner.Engine.CreateNode("R").AddComponent<InputReader>();
        // Stopping scaled time shows that the time given to the input source is unscaled, and that
        // updates still run at scale 0.
        runner.Engine.Time.TimeScale = 0f;
        runner.Run(4);
        Assert.Equal([0L, 1L, 2L, 3L], input.Polls.Select(p => p.Frame));
        // The fourth poll has frame number 3 but time 4/60 s: the clock has already moved on by
        // the current frame when input is polled, while the frame count has not.
        Assert.Equal(4f / 60f, input.Polls[^1].Time, 5);
        Assert.Equal([false, true, false, true], reader.Held);
    }

    [Fact]
    public void Notifications_reach_only_live_enabled_behaviours_on_active_nodes()
    {
        var engine = new Engine();
        var node = engine.CreateNode("N");
        var on = node.AddComponent<Listener>();
        var off = node.AddComponent<Listener>();
        // Both listeners sit on the same node, so the disabled one shows that delivery is filtered
        // per behaviour and not only per node.
        off.Enabled = false;
        var other = engine.CreateNode("Other");
        var collider = other.AddComponent<TestCollider>();

        engine.NotifyContactBegin(node, new Collision(collider, other, null, Vec3.Zero, MathX.Up));
        engine.NotifyTriggerEnter(node, collider);
        engine.NotifyPointerDown(node, new PointerEvent(new Vec2(12, 3)));
        engine.NotifyBecameVisible(node);
        engine.NotifyBecameInvisible(node);
        Assert.Equal(["contact:Other", "trigger", "pointer:12", "visible", "invisible"], on.Heard);
        Assert.Empty(off.Heard);

        node.SetActive(false);
        engine.NotifyBecameVisible(node);
        // The count stays at the 5 entries from above, so the enabled listener heard nothing while
        // its node was inactive.
        Assert.Equal(5, on.Heard.Count);
    }

    [Fact]
    public void Runner_steps_until_a_condition_or_gives_up()
    {
        var runner = new HeadlessRunner();
        // At the default 1/60 s per frame, 0.5 s is reached after 30 frames, and that frame count
        // is the result. The small tolerance keeps float rounding from costing a 31st frame.
        Assert.Equal(30, runner.RunUntil(e => e.Time.Time >= 0.5f - 1e-6f, 100));
        Assert.Equal(-1, runner.RunUntil(_ => false, 5));
        runner.RunSeconds(1f);
        // Frames of a run that gave up count too: 30 + 5 + 60 = 95.
        Assert.Equal(95, runner.FramesRun);
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.Engine.Frame(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => runner.Engine.Time.TimeScale = -1f);
    }

    [Fact]
    public void Scene_queries_find_behaviours_depth_first()
    {
        var engine = new Engine();
        var a = engine.CreateNode("A");
        var hidden = engine.CreateNode("Hidden", a);
        hidden.SetActive(false);
        var h = hidden.AddComponent<Listener>();
        var b = engine.CreateNode("B").AddComponent<Listener>();
        // The inactive listener under A comes first in depth-first order, so finding B's here
        // shows that inactive nodes are skipped by default.
        Assert.Same(b, engine.FindComponent<Listener>());
        Assert.Same(h, engine.FindComponent<Listener>(includeInactive: true));
        var all = new List<Listener>();
        engine.FindComponents(all, includeInactive: true);
        Assert.Equal([h, b], all);
    }
}
