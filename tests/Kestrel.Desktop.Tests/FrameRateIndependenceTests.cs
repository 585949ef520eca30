using Kestrel.Desktop;
using Kestrel.Desktop.Tools;
using Kestrel.Harness;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Services;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The window's loop plays the same game whatever the frame rate: the solver's winning shots of a shipped
/// level, played by the autoplay through the fixed-step loop at real frame times of any rate, win on the
/// same simulation frame with the same world.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class FrameRateIndependenceTests
{
    private const int MaxFrames = 3000;

    // Levels whose saved solution (`kestrel solve` writes it) is played: one shot at the rope; the two guards (one shot takes both), then the rope.
    public static readonly TheoryData<string> Levels = new() { "levels/princess_000", "levels/level_002" };

    // The level of the replay check.
    private const string Level = "levels/level_002";

    /// <summary>Real seconds of drawn frame <c>i</c>, as the window would measure them.</summary>
    private static Func<int, double> Drawn(string pace)
    {
        var random = new Random(17);
        return pace switch
        {
            "60 Hz" => _ => (float)(1.0 / 60),
            "144 Hz" => _ => (float)(1.0 / 144),
            "30 Hz" => _ => (float)(1.0 / 30),
            "jittery" => _ => (float)(0.004 + random.NextDouble() * 0.036),
            // Mostly 144 Hz with a hitch of 0.1 to 0.5 s now and then (a level load, a busy machine).
            "stalls" => i => (float)(i % 97 == 50 ? 0.1 + random.NextDouble() * 0.4 : 1.0 / 144),
            _ => throw new ArgumentOutOfRangeException(nameof(pace), pace, "unknown pace"),
        };
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_winning_shots_win_on_the_same_frame_at_any_frame_rate(string level)
    {
        var shots = SavedSolution.Of(level);
        var reference = Play(level, shots, "60 Hz").Run;
        Assert.True(reference.Result == RoundResult.Won, $"the saved shots {Shot.Format(shots)} no longer win level {level} at 60 Hz ({reference}); run `kestrel solve {level}`");

        var differing = new[] { "144 Hz", "30 Hz", "jittery", "stalls" }
            .Select(pace => (Pace: pace, Run: Play(level, shots, pace).Run))
            .Where(p => p.Run != reference)
            .Select(p => $"at {p.Pace}: {p.Run}")
            .ToList();
        Assert.True(differing.Count == 0, $"at 60 Hz: {reference}; " + string.Join("; ", differing));
    }

    [Fact]
    public void A_session_recorded_at_ragged_frame_times_replays_headless_to_the_same_world()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-steps-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "session.json");
            var recorded = Play(Level, SavedSolution.Of(Level), "jittery", path);

            var host = new GameHost(new PlayOptions { Replay = path, Level = ShippedLevels.NumberOf(Level), Headless = true, DataDirectory = dir }, new HostLog(TextWriter.Null));
            host.AttachInput(null);
            host.Start();
            Assert.Equal(recorded.Frames, host.Replay!.FrameCount);
            for (int i = 0; i < host.Replay.FrameCount; i++) Assert.Equal(1f / 60f, host.Replay.GetDeltaTime(i));
            while (!host.ReplayFinished) host.Frame(host.NextFrameTime(HeadlessRunner.DefaultFrameTime));
            Assert.Equal(recorded.FinalHash, WorldHash.Of(WorldOf(host.Engine)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed record Run(RoundResult Result, long? DecidedAtFrame, ulong HashWhenDecided)
    {
        public override string ToString() => $"{Result} at game frame {DecidedAtFrame}, world {HashWhenDecided:x16}";
    }

    /// <summary>Autoplays the level through the window's loop fed with drawn frames of <paramref name="pace"/>.</summary>
    private static (Run Run, long Frames, ulong FinalHash) Play(string level, Shot[] shots, string pace, string? record = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-steps-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new GameHost(new PlayOptions { Level = ShippedLevels.NumberOf(level), Autoplay = true, DataDirectory = dir, Record = record }, new HostLog(TextWriter.Null));
            var watch = new Decision(host.Engine, new AutoplayInput(host.Engine, shots));
            host.AttachInput(watch);
            host.Start();
            var loop = new FixedStepLoop(host, new FixedStepClock(HeadlessRunner.DefaultFrameTime));
            var frameTime = Drawn(pace);
            for (int i = 0; watch.Frame is null && loop.Frames < MaxFrames; i++) loop.Advance(frameTime(i));
            host.Finish();
            return (new Run(watch.Autoplay.Result, watch.Frame, watch.Hash), loop.Frames, WorldHash.Of(WorldOf(host.Engine)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static Kestrel.Ecs.World? WorldOf(Engine engine) => engine.FindComponent<EcsStartup>()?.World;

    /// <summary>Notes the first game frame that begins with the round decided, and the world then.</summary>
    private sealed class Decision(Engine engine, AutoplayInput autoplay) : IInputSource
    {
        public AutoplayInput Autoplay => autoplay;
        public long? Frame { get; private set; }
        public ulong Hash { get; private set; }

        public void Poll(InputState state, long frame, float time)
        {
            if (Frame is null && autoplay.Result != RoundResult.Undecided)
            {
                Frame = frame;
                Hash = WorldHash.Of(WorldOf(engine));
            }
            autoplay.Poll(state, frame, time);
        }
    }
}
