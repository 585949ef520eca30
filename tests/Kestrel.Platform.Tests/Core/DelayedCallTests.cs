/*
 * Checks calls scheduled by method name with a delay on a behaviour. Tests add a Caller to a
 * headless engine, schedule a call, step frames and read what the Caller recorded: Log gives the
 * order within a frame, Frames the frame numbers in which LoadGame ran.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Tests.Core;

public sealed class DelayedCallTests
{
    private sealed class Caller : SceneBehaviour
    {
        public List<string> Log = [];
        public List<long> Frames = [];

        private void LoadGame()
        {
            Log.Add("LoadGame");
            Frames.Add(Engine!.Time.FrameCount);
        }

        public int Counted() => Log.Count;

        protected internal override void OnUpdate() => Log.Add("update");
        protected internal override void OnLateUpdate() => Log.Add("late");
    }

    private sealed class DerivedCaller : SceneBase
    {
    }

    /// <summary>
    /// Hidden is private to the base class, and reflection on DerivedCaller does not list it, so
    /// the lookup has to search the base types as well.
    /// </summary>
    private abstract class SceneBase : SceneBehaviour
    {
        public bool Called;
        private void Hidden() => Called = true;
    }

    private readonly HeadlessRunner _runner = new();

    private Caller Add() => _runner.Engine.CreateNode("N").AddComponent<Caller>();

    [Fact]
    public void Private_method_runs_after_the_delay_in_the_per_frame_pass()
    {
        var c = Add();
        _runner.Step();
        // The counts fit steps of 1/60 second: 53 steps give 0.883 seconds, still short of 0.89,
        // and the 54th gives 0.9.
        c.Invoke("LoadGame", 0.89f);
        _runner.Run(53);
        Assert.Empty(c.Frames);
        _runner.Step();
        Assert.Equal([54L], c.Frames);
        Assert.Equal(["update", "LoadGame", "late"], c.Log[^3..]);
        _runner.Run(60);
        Assert.Single(c.Frames);
    }

    [Fact]
    public void Inherited_private_and_value_returning_methods_are_found()
    {
        var d = _runner.Engine.CreateNode("D").AddComponent<DerivedCaller>();
        d.Invoke("Hidden", 0f);
        var c = Add();
        c.Invoke("Counted", 0f);
        _runner.Step();
        Assert.True(d.Called);
    }

    [Fact]
    public void Missing_method_is_reported_at_once_with_type_and_name()
    {
        var c = Add();
        var e = Assert.Throws<ArgumentException>(() => c.Invoke("LoadGaem", 1f));
        Assert.Contains("LoadGaem", e.Message);
        Assert.Contains(nameof(Caller), e.Message);
        // A name that merely starts with an existing method's name must be refused too.
        Assert.Throws<ArgumentException>(() => c.Invoke("LoadGame2", 1f));
    }

    [Fact]
    public void Destroyed_owner_and_cancel_drop_pending_calls()
    {
        var a = Add();
        var b = Add();
        a.Invoke("LoadGame", 0.1f);
        b.Invoke("LoadGame", 0.1f);
        a.Destroy();
        b.CancelInvoke();
        _runner.Run(20);
        Assert.Empty(a.Frames);
        Assert.Empty(b.Frames);
        // Empty frame lists would also result from calls that are still waiting, so the queue
        // itself is checked.
        Assert.Equal(0, _runner.Engine.Scheduler.PendingInvokeCount);
    }

    [Fact]
    public void Delay_counts_scaled_time()
    {
        var c = Add();
        _runner.Engine.Time.TimeScale = 0f;
        c.Invoke("LoadGame", 0.1f);
        _runner.Run(30);
        Assert.Empty(c.Frames);
        // At double speed three steps add 3 × 2/60 = 0.1 seconds, exactly the delay; the 30 frames
        // at scale 0 added nothing.
        _runner.Engine.Time.TimeScale = 2f;
        _runner.Run(3);
        Assert.Single(c.Frames);
    }
}
