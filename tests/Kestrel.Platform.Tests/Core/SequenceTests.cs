/*
 * Pins down when sequences run and what ends them. A sequence is an iterator of waits owned by a
 * behaviour: its first part runs inside StartSequence, and the scheduler resumes it between the
 * updates and the late updates of later frames. Most timing checks read the shared log, where each
 * resumed step carries its frame number. Frames count from 0, so a sequence started before any
 * step can already resume in frame 0.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Tests.Core;

public sealed class SequenceTests
{
    private readonly HeadlessRunner _runner = new();
    private readonly HookLog _log = [];

    private Engine Engine => _runner.Engine;

    private Recorder Add(string name)
    {
        var r = new Recorder { Label = name, Log = _log };
        Engine.CreateNode(name).AttachComponent(r);
        return r;
    }

    /// <summary>
    /// With n waits this logs name.0, then one numbered entry per resume, then name.end. The
    /// finally block also runs when the iterator is disposed while suspended, so the end entry
    /// appears for stopped sequences as well as completed ones.
    /// </summary>
    private IEnumerator<Wait> Steps(string name, params Wait[] waits)
    {
        try
        {
            _log.Add(name + ".0");
            for (int i = 0; i < waits.Length; i++)
            {
                yield return waits[i];
                _log.Add($"{name}.{i + 1}@{Engine.Time.FrameCount}");
            }
        }
        finally
        {
            _log.Add(name + ".end");
        }
    }

    [Fact]
    public void First_step_runs_at_once_and_next_frame_resumes_between_updates_and_late_updates()
    {
        var r = Add("r");
        _runner.Step();
        // One frame has already run, so the next step is frame 1 and the two resumes are logged as
        // s.1@1 and s.2@2.
        r.StartSequence(Steps("s", Wait.NextFrame, Wait.NextFrame));
        Assert.Equal("s.0", _log[^1]);
        _log.Clear();
        _runner.Step();
        Assert.Equal(["r.physics", "r.update", "s.1@1", "r.late"], _log);
        _log.Clear();
        _runner.Step();
        Assert.Equal(["r.physics", "r.update", "s.2@2", "s.end", "r.late"], _log);
    }

    [Fact]
    public void Sequence_started_in_an_update_does_not_resume_the_same_frame()
    {
        var r = Add("r");
        r.WhenUpdate = self =>
        {
            // The frame check starts the sequence once only. A wait of zero seconds still costs a
            // frame: it begins in frame 1 and ends in frame 2.
            if (self.Engine!.Time.FrameCount == 0) self.StartSequence(Steps("s", Wait.NextFrame, Wait.Seconds(0)));
        };
        _runner.Run(3);
        Assert.Equal(["s.0", "s.1@1", "s.2@2", "s.end"], _log.Where(e => e.StartsWith("s.", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0.01f, 1)]
    public void Wait_seconds_resumes_in_the_first_frame_after_that_much_game_time(float seconds, int frames)
    {
        var r = Add("r");
        _runner.Step();
        long started = Engine.Time.FrameCount;
        r.StartSequence(Steps("s", Wait.Seconds(seconds)));
        // Stopping one frame short proves that the wait does not end early. For 0.5 seconds, 29
        // frames pass without a resume and the 30th brings it; for 0.01 seconds this runs no
        // frames at all.
        _runner.Run(frames - 1);
        Assert.DoesNotContain(_log, e => e.StartsWith("s.1", StringComparison.Ordinal));
        _runner.Step();
        // Frame numbers count from 0, so the frames-th frame after the start is numbered started + frames - 1.
        Assert.Contains($"s.1@{started + frames - 1}", _log);
    }

    [Fact]
    public void Time_scale_zero_holds_game_waits_while_real_waits_run_on()
    {
        var r = Add("r");
        _runner.Step();
        Engine.Time.TimeScale = 0f;
        r.StartSequence(Steps("game", Wait.Seconds(0.5f)));
        r.StartSequence(Steps("real", Wait.RealSeconds(0.5f)));
        float gameTime = Engine.Time.Time;
        // Forty frames are about 0.67 seconds of real time, enough for the real wait of 0.5, while
        // game time has not moved.
        _runner.Run(40);
        Assert.Contains(_log, e => e.StartsWith("real.1", StringComparison.Ordinal));
        Assert.DoesNotContain(_log, e => e.StartsWith("game.1", StringComparison.Ordinal));
        Assert.Equal(gameTime, Engine.Time.Time);
        Assert.Equal(0f, Engine.Time.DeltaTime);
        Assert.True(Engine.Time.UnscaledTime > 0.6f);

        Engine.Time.TimeScale = 1f;
        // The game wait still has its full half second to go, which takes 30 frames at normal
        // scale.
        _runner.Run(30);
        Assert.Contains(_log, e => e.StartsWith("game.1", StringComparison.Ordinal));
    }

    [Fact]
    public void Stopping_by_handle_ends_the_sequence_and_stale_handles_do_nothing()
    {
        var r = Add("r");
        var h = r.StartSequence(Steps("s", Wait.NextFrame, Wait.NextFrame));
        Assert.True(r.IsSequenceRunning(h));
        r.StopSequence(h);
        Assert.False(r.IsSequenceRunning(h));
        // Stopping disposes the iterator at once, so the end entry is there without a frame step.
        Assert.Equal("s.end", _log[^1]);

        // The freed slot serves the next sequence; the old handle must not stop it.
        var h2 = r.StartSequence(Steps("t", Wait.NextFrame, Wait.NextFrame));
        r.StopSequence(h);
        // A default handle refers to no sequence and is accepted without an error.
        r.StopSequence(default);
        _runner.Run(3);
        Assert.Contains("t.2@1", _log);
        Assert.False(r.IsSequenceRunning(h2));
    }

    [Fact]
    public void A_sequence_may_stop_itself_and_start_another_from_inside()
    {
        var r = Add("r");
        // Declared ahead of the iterator because the body captures it. The body reads it only
        // after its first wait, by which time StartSequence has returned and the handle is
        // assigned.
        SequenceHandle self = default;
        IEnumerator<Wait> Stopper()
        {
            yield return Wait.NextFrame;
            // Stopping from inside does not cut the running step short. The code carries on to its
            // next yield and is not resumed after that, so "after-stop" is logged and "never" is
            // not.
            r.StopSequence(self);
            r.StartSequence(Steps("next", Wait.NextFrame));
            _log.Add("after-stop");
            yield return Wait.NextFrame;
            _log.Add("never");
        }
        self = r.StartSequence(Stopper());
        _runner.Run(3);
        Assert.DoesNotContain("never", _log);
        Assert.Contains("after-stop", _log);
        Assert.Contains("next.1@1", _log);
        Assert.Equal(0, Engine.Scheduler.ActiveSequenceCount);
    }

    [Fact]
    public void Sequences_stop_when_the_owner_is_destroyed_or_its_node_deactivated_but_not_when_disabled()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        a.StartSequence(Steps("sa", Wait.NextFrame, Wait.NextFrame));
        b.StartSequence(Steps("sb", Wait.NextFrame, Wait.NextFrame));
        c.StartSequence(Steps("sc", Wait.NextFrame, Wait.NextFrame));
        // Three ways of taking an owner out of action, with different results: destruction waits
        // for the frame end, deactivating the node ends its sequence immediately, and disabling
        // the behaviour leaves its sequence running.
        a.Destroy();
        b.Node.SetActive(false);
        c.Enabled = false;
        Assert.Contains("sb.end", _log);
        _runner.Run(3);
        // The destroyed owner lives until the end of frame 0, so its sequence still resumes once in that frame.
        Assert.Equal(["sa.0", "sa.1@0", "sa.end"], _log.Where(e => e.StartsWith("sa.", StringComparison.Ordinal)));
        Assert.DoesNotContain(_log, e => e.StartsWith("sb.1", StringComparison.Ordinal));
        Assert.Contains("sc.2@1", _log);
        // An inactive node cannot take on new sequences either.
        Assert.Throws<InvalidOperationException>(() => b.StartSequence(Steps("x", Wait.NextFrame)));
    }

    [Fact]
    public void A_throwing_step_is_stopped_and_the_error_reaches_the_caller()
    {
        var r = Add("r");
        static IEnumerator<Wait> Faulty()
        {
            yield return Wait.NextFrame;
            throw new InvalidDataException("boom");
        }
        r.StartSequence(Faulty());
        Assert.Throws<InvalidDataException>(() => _runner.Step());
        // The faulty sequence is removed before the exception leaves the step, so the following
        // step runs without throwing again.
        Assert.Equal(0, Engine.Scheduler.ActiveSequenceCount);
        _runner.Step();
    }
}
