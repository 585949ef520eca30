/*
 * Measures the time and managed memory a frame costs once the engine has settled. Both tests build
 * a scene, let Measure step it, print the figures and require zero allocated bytes; the plain
 * scene also has a time limit. The class runs in the timing collection, since its results depend
 * on what else the machine is doing.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Tests.Core;

[Collection(TimingCollection.Name)]
public sealed class FrameCostTests
{
    private sealed class Idle : SceneBehaviour
    {
    }

    private sealed class EmptyUpdate : SceneBehaviour
    {
        protected internal override void OnUpdate() { }
    }

    private sealed class Busy : SceneBehaviour
    {
        public int Ticks;

        protected internal override void OnPhysicsStep() => Ticks++;
        protected internal override void OnUpdate() => Ticks++;
        protected internal override void OnLateUpdate() => Ticks++;

        public void Tick() => Ticks++;

        /// <summary>
        /// Each round waits in three different ways and schedules one delayed call, so the sequence
        /// and call queues are refilled continually. The loop never ends, so one StartSequence
        /// lasts the whole test.
        /// </summary>
        public IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                yield return Wait.Seconds(0.05f);
                yield return Wait.RealSeconds(0.02f);
                Invoke(nameof(Tick), 0.01f);
            }
        }
    }

    private readonly ITestOutputHelper _output;

    public FrameCostTests(ITestOutputHelper output) => _output = output;

    private (double MedianMs, long Bytes) Measure(HeadlessRunner runner, int frames)
    {
        // The warm-up lets compilation and growing buffers finish before anything is counted.
        runner.Run(300);
        // Allocated before the counter is read, so the array's own memory is not charged to the
        // frames. The counter covers just the current thread.
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runner.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // The median keeps a few slow frames, such as those interrupted by the system, from
        // deciding the result.
        return (times[frames / 2], bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frame_with_2000_plain_behaviours_is_cheap_and_allocates_nothing(bool overrideUpdate)
    {
        var runner = new HeadlessRunner();
        var root = runner.Engine.CreateNode("Root");
        for (int i = 0; i < 200; i++)
        {
            var node = runner.Engine.CreateNode("N" + i, root);
            for (int k = 0; k < 10; k++)
            {
                if (overrideUpdate) node.AddComponent<EmptyUpdate>();
                else node.AddComponent<Idle>();
            }
        }
        // 200 nodes with 10 behaviours each make the 2000.
        var (median, bytes) = Measure(runner, 2000);
        _output.WriteLine($"2000 behaviours, OnUpdate {(overrideUpdate ? "empty override" : "not overridden")}: median {median * 1000:F1} µs, {bytes} B over 2000 frames");
        Assert.Equal(0, bytes);
        Assert.True(median < 0.1, $"median frame {median:F4} ms");
    }

    [Fact]
    public void Sequences_delayed_calls_and_churn_allocate_nothing_in_steady_state()
    {
        var runner = new HeadlessRunner();
        var busy = new List<Busy>();
        for (int i = 0; i < 100; i++)
        {
            var b = runner.Engine.CreateNode("B" + i).AddComponent<Busy>();
            b.StartSequence(b.Loop());
            busy.Add(b);
        }
        // Toggle some behaviours every frame so that hook lists open and close holes.
        var toggler = runner.Engine.CreateNode("Toggler").AddComponent<Toggler>();
        toggler.Targets = busy;
        var (median, bytes) = Measure(runner, 1000);
        _output.WriteLine($"100 busy behaviours with sequences and delayed calls: median {median * 1000:F1} µs, {bytes} B over 1000 frames");
        Assert.Equal(0, bytes);
        // Guards against a zero that means nothing ran: the first Busy must have ticked even
        // though it is switched off for part of the time.
        Assert.True(busy[0].Ticks > 1000);
    }

    private sealed class Toggler : SceneBehaviour
    {
        public List<Busy> Targets = [];
        private int _frame;

        protected internal override void OnUpdate()
        {
            _frame++;
            // Frame 1 toggles targets 1, 8, 15 and so on, frame 2 toggles 2, 9, 16. Each target
            // thus flips once in seven frames, and some flip in each frame.
            for (int i = _frame % 7; i < Targets.Count; i += 7) Targets[i].Enabled = !Targets[i].Enabled;
        }
    }
}
