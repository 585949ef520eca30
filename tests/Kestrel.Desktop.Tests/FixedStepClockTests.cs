using Kestrel.Desktop;

namespace Kestrel.Desktop.Tests;

public sealed class FixedStepClockTests
{
    private const double Step = 1.0 / 60.0;

    /// <summary>Drawn frames of a given rate, as the window measures them (in float seconds).</summary>
    private static double[] Rate(double hz, int frames) => Enumerable.Repeat((double)(float)(1.0 / hz), frames).ToArray();

    private static double[] Jitter(int seed, int frames, double mean, double spread)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, frames).Select(_ => (double)(float)(mean + (random.NextDouble() * 2 - 1) * spread)).ToArray();
    }

    /// <summary>A vsynced display: frames end on the display's beat, each measured with up to <paramref name="noise"/> of scatter.</summary>
    private static double[] Vsync(int seed, int frames, double hz, double noise)
    {
        var random = new Random(seed);
        var times = new double[frames];
        double last = 0;
        for (int i = 0; i < frames; i++)
        {
            double mark = (i + 1) / hz + (random.NextDouble() * 2 - 1) * noise;
            times[i] = (float)(mark - last);
            last = mark;
        }
        return times;
    }

    // Frame times; the steps every frame must run (null: any count from 0 to the cap); total steps.
    public static TheoryData<string, double[], int?, int> Cases => new()
    {
        { "60 Hz: one step a frame", Rate(60, 600), 1, 600 },
        { "144 Hz: 10 s make 600 steps", Rate(144, 1440), null, 600 },
        { "30 Hz: two steps a frame", Rate(30, 300), 2, 600 },
        { "a 60 Hz display measured with 0.8 ms of scatter: still one a frame", Vsync(3, 600, 60, 0.0008), 1, 600 },
        { "ragged frames of 4 to 40 ms: no drift", Jitter(7, 2000, 0.022, 0.018), null, -1 },
        { "ragged frames around 144 Hz: no drift", Jitter(11, 3000, 1.0 / 144, 0.003), null, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Real_frame_times_become_whole_steps_that_keep_up_with_real_time(string name, double[] frames, int? perFrame, int total)
    {
        _ = name;
        var clock = new FixedStepClock(Step);
        double real = 0;
        long steps = 0;
        foreach (double dt in frames)
        {
            int n = clock.Advance(dt);
            real += dt;
            steps += n;
            if (perFrame is { } k) Assert.Equal(k, n);
            Assert.InRange(n, 0, FixedStepClock.DefaultMaxStepsPerFrame);
            // After every frame the game is within a step of real time: behind by less than a step, ahead by at most the tolerance.
            Assert.InRange(real - steps * Step, -clock.Tolerance - 1e-9, Step);
        }
        Assert.Equal(0, clock.DroppedSeconds);
        Assert.Equal(steps, clock.Steps);
        if (total >= 0) Assert.Equal(total, steps);
    }

    [Fact]
    public void A_half_second_stall_runs_the_capped_steps_and_drops_the_rest()
    {
        var clock = new FixedStepClock(Step);
        for (int i = 0; i < 30; i++) Assert.Equal(1, clock.Advance((float)Step));

        Assert.Equal(FixedStepClock.DefaultMaxStepsPerFrame, clock.Advance(0.5));
        // 30 steps were due: the cap's 6 ran, 24 steps' worth of time is given up rather than caught up later.
        Assert.Equal(24 * Step, clock.DroppedSeconds, 6);
        Assert.InRange(clock.Backlog, -clock.Tolerance, Step);
        for (int i = 0; i < 30; i++) Assert.Equal(1, clock.Advance((float)Step));
    }

    [Fact]
    public void No_time_no_steps_and_a_primed_clock_runs_its_first_step_at_once()
    {
        var clock = new FixedStepClock(Step);
        Assert.Equal(0, clock.Advance(0));
        Assert.Equal(0, clock.Advance(-0.01));
        Assert.Equal(0, clock.Advance(double.NaN));
        clock.Prime();
        Assert.Equal(1, clock.Advance(0));
        Assert.Equal(0, clock.Advance(0.001));
    }
}
