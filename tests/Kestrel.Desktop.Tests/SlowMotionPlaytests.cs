using Kestrel.Harness;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The shot that decides a win plays in slow motion in the window's loop, and only that shot; slow motion
/// changes when the steps run, never the game: a saved solution wins on the same frame with the same world
/// at any frame rate, slowed or not; a tap skips it and does not reach the game.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class SlowMotionPlaytests
{
    private const int MaxFrames = 3000;

    // levels/level_000 (second in the list): the guard under the princess, then her rope over clean water.
    private const int GuardThenRope = 2;
    private const string GuardThenRopeKey = "levels/level_000";

    [Fact]
    public void A_saved_solution_wins_the_same_way_at_any_frame_rate_with_or_without_slow_motion()
    {
        var reference = Play(GuardThenRope, Solution(GuardThenRopeKey), 1.0 / 60, slowMotion: false);
        Assert.True(reference.Result == RoundResult.Won, $"the saved solution of {GuardThenRopeKey} no longer wins ({reference})");
        Assert.Equal(0, reference.Engagements);

        var differing = new List<string>();
        foreach (double rate in new[] { 30.0, 60.0, 144.0 })
        {
            foreach (bool slow in new[] { false, true })
            {
                var run = Play(GuardThenRope, Solution(GuardThenRopeKey), 1.0 / rate, slow);
                if (run.Decision != reference.Decision) differing.Add($"at {rate} Hz, slow motion {(slow ? "on" : "off")}: {run}");
                if (slow)
                {
                    Assert.True(run.Engagements == 1, $"at {rate} Hz slow motion began {run.Engagements} times on the winning shots");
                    // The same game frames took longer to show.
                    Assert.True(run.RealSeconds > reference.RealSeconds + 0.5, $"at {rate} Hz the slowed run took {run.RealSeconds:F2} s, unslowed {reference.RealSeconds:F2} s");
                }
            }
        }
        Assert.True(differing.Count == 0, $"reference: {reference}; " + string.Join("; ", differing));
    }

    public static readonly TheoryData<int, string, int> Shots = new()
    {
        // The guard falls but the princess still hangs tied: that shot decides nothing.
        { GuardThenRope, "(-150,0)", 0 },
        // Then her rope over clean water: the finishing shot.
        { GuardThenRope, "(-150,0) (-123,-86)", 1 },
        // The rope while the guard still stands under her: she would fall to him, no win.
        { GuardThenRope, "(-123,-86)", 0 },
        // levels/princess_000: one shot at the rope wins; one into the wall behind the player misses.
        { 1, "(-115,96)", 1 },
        { 1, "(150,0)", 0 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Slow_motion_engages_on_the_finishing_shot_only(int level, string shots, int engagements)
    {
        var run = Play(level, Shot.Parse(shots), 1.0 / 60, slowMotion: true);
        Assert.True(run.Engagements == engagements, $"level {level}, shots {shots}: slow motion began {run.Engagements} times, expected {engagements} ({run})");
    }

    [Fact]
    public void A_tap_skips_slow_motion_at_once_and_never_reaches_the_game()
    {
        using var game = new LoopedGame(GuardThenRope, Solution(GuardThenRopeKey));
        var slow = game.Loop.SlowMotion;
        while (slow.Amount < 1.0 && game.Loop.Frames < MaxFrames) game.Loop.Advance(1.0 / 60);
        Assert.True(slow.Amount == 1.0, $"slow motion never took hold in {game.Loop.Frames} frames");
        int steps = 0;
        for (int i = 0; i < 10; i++) steps += game.Loop.Advance(1.0 / 60);
        Assert.InRange(steps, 1, 3);

        // The window's pointer path with the skip hooked in, as the window wires it.
        var carry = new InputCarry([]) { ClaimPress = slow.Skip };
        var seen = new InputState();
        carry.Pointer(pressed: true, released: false, held: true, new Vec2(640, 360), 1280, 720);
        carry.Deliver(seen);
        Assert.Equal(1, slow.Skips);
        Assert.Equal(1.0, slow.Scale);
        Assert.InRange(game.Loop.Advance(1.0 / 60), 1, 2);
        carry.Pointer(pressed: false, released: false, held: true, new Vec2(600, 300), 1280, 720);
        carry.Deliver(seen);
        Assert.False(seen.PointerPressed || seen.PointerHeld, "the skip's press reached the game");
        carry.Pointer(pressed: false, released: true, held: false, new Vec2(600, 300), 1280, 720);
        carry.Deliver(seen);
        Assert.False(seen.PointerReleased, "the skip's release reached the game");

        // The moment stays skipped while that bullet flies; the next press is the player's again.
        while (game.Loop.Frames < MaxFrames && game.Cue.IsSet)
        {
            game.Loop.Advance(1.0 / 60);
            Assert.Equal(1.0, slow.Scale);
        }
        carry.Pointer(pressed: true, released: false, held: true, new Vec2(640, 360), 1280, 720);
        carry.Deliver(seen);
        Assert.True(seen.PointerPressed && seen.PointerHeld, "a press after the skipped moment did not reach the game");
        Assert.Equal(1, slow.Skips);
    }

    private static Shot[] Solution(string level)
    {
        var content = new SessionOptions().OpenContent();
        return SolutionFile.Read(content, level) ?? throw new InvalidOperationException($"{level} has no saved solution");
    }

    private sealed record Decided(RoundResult Result, long? Frame, ulong Hash)
    {
        public override string ToString() => $"{Result} at game frame {Frame}, world {Hash:x16}";
    }

    private sealed record Run(Decided Decision, int Engagements, double RealSeconds)
    {
        public RoundResult Result => Decision.Result;
        public override string ToString() => $"{Decision}, slow motion began {Engagements} times, {RealSeconds:F2} s";
    }

    /// <summary>Autoplays the shots through the window's loop fed with drawn frames of <paramref name="frameSeconds"/>.</summary>
    private static Run Play(int level, IReadOnlyList<Shot> shots, double frameSeconds, bool slowMotion)
    {
        using var game = new LoopedGame(level, shots);
        game.Loop.SlowMotion.Enabled = slowMotion;
        double real = 0;
        // Past the decision until the autoplay is done, so that a later slowing would be counted too.
        while (game.Loop.Frames < MaxFrames && (game.Watch.Frame is null || !game.Watch.Autoplay.IsFinished || game.Cue.IsSet))
        {
            game.Loop.Advance(frameSeconds);
            real += frameSeconds;
        }
        var watch = game.Watch;
        return new Run(new Decided(watch.Autoplay.Result, watch.Frame, watch.Hash), game.Loop.SlowMotion.Engagements, real);
    }

    /// <summary>A level played by the autoplay through the window's fixed-step loop, with no window.</summary>
    private sealed class LoopedGame : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "kestrel-slow-" + Guid.NewGuid().ToString("N"));

        public LoopedGame(int level, IReadOnlyList<Shot> shots)
        {
            var host = new GameHost(new PlayOptions { Level = level, Autoplay = true, DataDirectory = _dir }, new HostLog(TextWriter.Null));
            Watch = new Decision(host.Engine, new AutoplayInput(host.Engine, shots));
            host.AttachInput(Watch);
            host.Start();
            Host = host;
            Loop = new FixedStepLoop(host, new FixedStepClock(HeadlessRunner.DefaultFrameTime));
        }

        public GameHost Host { get; }
        public FixedStepLoop Loop { get; }
        public Decision Watch { get; }
        public SlowMotionCue Cue => Host.Presentation.SlowMotion;

        public void Dispose()
        {
            if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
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
