using System.Diagnostics;

namespace Kestrel.Platform.Core;

public sealed partial class Engine
{
    private double _physicsAccumulator;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        if (!(realDeltaSeconds >= 0f) || float.IsInfinity(realDeltaSeconds))
            throw new ArgumentOutOfRangeException(nameof(realDeltaSeconds), realDeltaSeconds, "A frame lasts a finite number of seconds, 0 or more.");

        if (InFrame) throw new InvalidOperationException("A frame cannot be run from inside a frame.");
        InFrame = true;
        try
        {
            AdvanceTime(realDeltaSeconds);
            Input.BeginFrame(Time.FrameCount, Time.UnscaledTime, Time.UnscaledDeltaTime);
            InputSource?.Poll(Input, Time.FrameCount, Time.UnscaledTime);
            Assets.Update();
            for (int i = 0; i < _modules.Count; i++) _modules[i].AfterInput(Input);
            if (PhysicsTimer is { } timer)
            {
                long start = Stopwatch.GetTimestamp();
                RunPhysicsSteps();
                timer(Stopwatch.GetTimestamp() - start);
            }
            else
            {
                RunPhysicsSteps();
            }
            RunFirstFrames();
            RunUpdates();
            Scheduler.RunInvokes();
            Scheduler.RunSequences();
            for (int i = 0; i < _modules.Count; i++) _modules[i].AfterSequences(Time.DeltaTime, Time.UnscaledDeltaTime);
            RunLateUpdates();
            for (int i = 0; i < _modules.Count; i++) _modules[i].Visibility();
            ProcessDestruction();
            Scenes.ProcessPendingLoad();
            for (int i = 0; i < _modules.Count; i++) _modules[i].EndOfFrame();
            Prefs.SaveIfDue();
        }
        finally
        {
            // A frame that failed half way still counts, so that waits and the input timeline move on.
            Time.FrameCount++;
            InFrame = false;
        }
    }

    /// <summary>
    /// When set, told once a frame how long that frame's fixed steps took (physics hooks and simulation),
    /// in <see cref="Stopwatch"/> ticks, 0-step frames included. Unset, a frame reads no clock for it.
    /// </summary>
    public Action<long>? PhysicsTimer { get; set; }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>The number of the next frame that has not begun its sequence pass yet.</summary>
    internal long NextResumableFrame => InFrame ? Time.FrameCount + 1 : Time.FrameCount;

    private void AdvanceTime(float realDt)
    {
        var t = Time;
        t.UnscaledDeltaTime = realDt;
        t.RealSeconds += realDt;
        float dt = MathF.Min(realDt, t.MaximumDeltaTime) * t.TimeScale;
        t.DeltaTime = dt;
        t.GameSeconds += dt;
        _physicsAccumulator += dt;
    }

    private void RunPhysicsSteps()
    {
        var t = Time;
        float step = t.FixedDeltaTime;
        // A hair of slack so that frames of exactly one step do not lose a step to rounding.
        double threshold = step - 1e-7;
        while (_physicsAccumulator >= threshold)
        {
            _physicsAccumulator -= step;
            t.InPhysicsStep = true;
            try
            {
                var list = _physicsList;
                int count = list.Count;
                for (int i = 0; i < count; i++)
                {
                    var b = list[i];
                    if (b is null) continue;
                    try { b.OnPhysicsStep(); }
                    catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
                }
                list.Compact();
                for (int i = 0; i < _modules.Count; i++) _modules[i].Simulate(step);
                for (int i = 0; i < _modules.Count; i++) _modules[i].AfterSimulate();
            }
            finally
            {
                t.InPhysicsStep = false;
            }
            t.FixedSeconds += step;
        }
    }

    private void RunUpdates()
    {
        var list = _updateList;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null) continue;
            try { b.OnUpdate(); }
            catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
        }
        list.Compact();
    }

    private void RunLateUpdates()
    {
        var list = _lateUpdateList;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null) continue;
            try { b.OnLateUpdate(); }
            catch (Exception e) when (HookErrorHandler is not null) { ReportHookError(e, b); }
        }
        list.Compact();
    }
}
