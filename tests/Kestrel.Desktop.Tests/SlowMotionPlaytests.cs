using System.Numerics;
using Kestrel.Ecs;
using Kestrel.Harness;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.UI;
using Kestrel.Testing;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.UI.Shell;
using Modules.ViewHub;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The shot that decides a win plays in slow motion in the window's loop, and only that shot; slow motion
/// changes when the steps run, never the game: a saved solution wins on the same frame with the same world
/// at any frame rate, slowed or not; a tap skips it and does not reach the game, a tap on a button reaches
/// the button. Between the slowed steps the bullet is drawn on its way, and the followed view stays on the set.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class SlowMotionPlaytests
{
    private const int MaxFrames = 3000;

    // The guard under the princess, then her rope over clean water.
    private const string GuardThenRope = "levels/level_000";
    private const string OneRope = "levels/princess_000";
    private const double Frame60 = 1.0 / 60;

    [Fact]
    public void A_saved_solution_wins_the_same_way_at_any_frame_rate_with_or_without_slow_motion()
    {
        var reference = Play(GuardThenRope, SavedSolution.Of(GuardThenRope), 1.0 / 60, slowMotion: false);
        Assert.True(reference.Result == RoundResult.Won, $"the saved solution of {GuardThenRope} no longer wins ({reference})");
        Assert.Equal(0, reference.Engagements);

        var differing = new List<string>();
        foreach (double rate in new[] { 30.0, 60.0, 144.0 })
        {
            foreach (bool slow in new[] { false, true })
            {
                var run = Play(GuardThenRope, SavedSolution.Of(GuardThenRope), 1.0 / rate, slow);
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

    public static readonly TheoryData<string, string, int> Shots = new()
    {
        // The guard falls but the princess still hangs tied: that shot decides nothing.
        { GuardThenRope, "(-150,0)", 0 },
        // Then her rope over clean water: the finishing shot.
        { GuardThenRope, "(-150,0) (-123,-86)", 1 },
        // The rope while the guard still stands under her: she would fall to him, no win.
        { GuardThenRope, "(-123,-86)", 0 },
        // One shot at the rope wins; one into the wall behind the player misses.
        { OneRope, "(-123,-86)", 1 },
        { OneRope, "(150,0)", 0 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Slow_motion_engages_on_the_finishing_shot_only(string level, string shots, int engagements)
    {
        var run = Play(level, Shot.Parse(shots), 1.0 / 60, slowMotion: true);
        Assert.True(run.Engagements == engagements, $"level {level}, shots {shots}: slow motion began {run.Engagements} times, expected {engagements} ({run})");
    }

    [Fact]
    public void A_tap_skips_slow_motion_at_once_and_never_reaches_the_game()
    {
        using var game = new LoopedGame(GuardThenRope, SavedSolution.Of(GuardThenRope));
        var slow = game.Loop.SlowMotion;
        while (slow.Amount < 1.0 && game.Loop.Frames < MaxFrames) game.Loop.Advance(1.0 / 60);
        Assert.True(slow.Amount == 1.0, $"slow motion never took hold in {game.Loop.Frames} frames");
        int steps = 0;
        for (int i = 0; i < 10; i++) steps += game.Loop.Advance(1.0 / 60);
        Assert.InRange(steps, 1, 3);

        // The window's pointer path with the skip hooked in, as the window wires it.
        var carry = new InputCarry([]) { ClaimPress = game.Loop.ClaimPress };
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

    [Fact]
    public void In_slow_motion_the_bullet_is_drawn_a_little_further_on_every_frame_between_the_steps()
    {
        using var game = new LoopedGame(GuardThenRope, SavedSolution.Of(GuardThenRope));
        Assert.True(game.AdvanceToFullSlowMotion(), $"slow motion never took hold in {game.Loop.Frames} frames");
        var bullet = BulletMesh(game);
        var poses = game.Loop.Poses;

        // At a fifth of the speed a step falls due every fifth drawn frame.
        var moves = new List<float>();
        int steps = 0;
        Vec3 drawn = poses.World(bullet).Translation, game0 = bullet.Position;
        for (int i = 0; i < 15; i++)
        {
            steps += game.Loop.Advance(Frame60);
            Vec3 now = poses.World(bullet).Translation;
            moves.Add(Vec3.Distance(drawn, now));
            drawn = now;
        }
        float travelled = Vec3.Distance(game0, bullet.Position);
        string seen = $"{steps} steps, the game's bullet moved {travelled:F3}, drawn moves " + string.Join(" ", moves.Select(m => m.ToString("F3")));
        Assert.True(steps is >= 2 and <= 4, seen);
        Assert.True(moves.Min() > 0.5f * moves.Average(), "the drawn bullet stood still or jumped: " + seen);
        Assert.True(moves.Max() < 1.6f * moves.Average(), "the drawn bullet jumped: " + seen);
        Assert.True(Math.Abs(moves.Sum() - travelled) < 0.35f * travelled, "the drawn bullet did not follow the game's: " + seen);
    }

    [Fact]
    public void The_followed_view_sees_nothing_past_the_back_wall()
    {
        using var game = new LoopedGame(GuardThenRope, SavedSolution.Of(GuardThenRope));
        while (game.Loop.Frames < MaxFrames && !game.Cue.IsSet) game.Loop.Advance(Frame60);
        var wall = FindNode(game.Host.Roots, "BackWall")?.GetComponentInChildren<MeshRenderer>()
            ?? throw new InvalidOperationException($"{GuardThenRope} has no back wall");
        var follow = new SlowMotionCamera();
        var presentation = game.Host.Presentation;
        const float Aspect = 16f / 9f;
        int followed = 0;
        var outside = new List<string>();
        while (game.Loop.Frames < MaxFrames && (followed == 0 || game.Loop.SlowMotion.Amount > 0.0))
        {
            game.Loop.Advance(Frame60);
            var own = game.Loop.Poses.Camera(presentation.Camera.Current);
            var view = follow.View(own, game.Loop.SlowMotion, presentation.SlowMotion, Frame60, presentation.Scene, Aspect);
            double amount = game.Loop.SlowMotion.Amount;
            if (amount <= 0.0) continue;
            followed++;
            // Past the wall only as far as the game's own view sees past it, and not at all once moved in.
            var box = wall.WorldBounds;
            var limit = amount >= 1.0 ? box : box.Encapsulate(SeenOnPlane(own, Aspect, box.Min.Z));
            var seen = SeenOnPlane(view, Aspect, box.Min.Z);
            if (seen.Min.X < limit.Min.X - 1e-3f || seen.Max.X > limit.Max.X + 1e-3f || seen.Min.Y < limit.Min.Y - 1e-3f || seen.Max.Y > limit.Max.Y + 1e-3f)
                outside.Add($"frame {game.Loop.Frames} ({amount:F2}): sees x {seen.Min.X:F2}..{seen.Max.X:F2}, y {seen.Min.Y:F2}..{seen.Max.Y:F2}");
        }
        Assert.True(followed > 10 && game.Loop.SlowMotion.Engagements == 1, $"slow motion began {game.Loop.SlowMotion.Engagements} times and lasted {followed} drawn frames");
        Assert.True(outside.Count == 0, $"the wall spans x {wall.WorldBounds.Min.X:F2}..{wall.WorldBounds.Max.X:F2}, y {wall.WorldBounds.Min.Y:F2}..{wall.WorldBounds.Max.Y:F2}; " + string.Join("; ", outside.Take(5)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_press_on_the_pause_button_while_slow_motion_lets_go_pauses_the_game_and_skips_nothing(bool easingOut)
    {
        using var game = new LoopedGame(GuardThenRope, SavedSolution.Of(GuardThenRope));
        var slow = game.Loop.SlowMotion;
        Assert.True(game.AdvanceToFullSlowMotion(), $"slow motion never took hold in {game.Loop.Frames} frames");
        if (easingOut)
        {
            while (game.Cue.IsSet && game.Loop.Frames < MaxFrames) game.Loop.Advance(Frame60);
            game.Loop.Advance(Frame60);
            Assert.True(slow.IsEngaged && slow.Amount is > 0.0 and < 1.0, $"not easing out: {slow.Amount:F2}");
        }
        var pause = FindNode(game.Host.Roots, "Pause", node => node.GetComponent<UiButton>() is not null)?.GetComponent<UiRect>()
            ?? throw new InvalidOperationException("the play screen has no pause button");
        var at = new Vec2(pause.Rect.X + pause.Rect.Width * 0.5f, pause.Rect.Y + pause.Rect.Height * 0.5f);

        var carry = new InputCarry([]) { ClaimPress = game.Loop.ClaimPress };
        game.Watch.Window = carry;
        var paused = WorldOf(game.Host.Engine)!.GetFilter<Filter<GamePaused>>();
        // A click as the window sees it; slowed, the game takes it at its next step.
        carry.Pointer(pressed: true, released: false, held: true, at, 1280, 720);
        game.Loop.Advance(Frame60);
        carry.Pointer(pressed: false, released: true, held: false, at, 1280, 720);
        for (int i = 0; i < 12 && paused.IsEmpty(); i++) game.Loop.Advance(Frame60);

        Assert.Equal(0, slow.Skips);
        Assert.False(paused.IsEmpty(), "the press on the pause button did not pause the game");
    }

    // A mesh of the player's bullet in flight.
    private static SceneNode BulletMesh(LoopedGame game)
    {
        var bullets = WorldOf(game.Host.Engine)!.GetFilter<Filter<Bullet, StageView>.Exclude<BulletStuck>>();
        foreach (var i in bullets)
            if (bullets.Get2(i).Node?.GetComponentInChildren<MeshRenderer>() is { Node: { } mesh }) return mesh;
        throw new InvalidOperationException("no bullet in flight");
    }

    private static SceneNode? FindNode(IReadOnlyList<SceneNode> roots, string name, Func<SceneNode, bool>? where = null)
    {
        foreach (var root in roots)
            if (FindNode(root, name, where) is { } found) return found;
        return null;
    }

    private static SceneNode? FindNode(SceneNode node, string name, Func<SceneNode, bool>? where)
    {
        if (node.ActiveInHierarchy && node.Name == name && (where is null || where(node))) return node;
        foreach (var child in node.Children)
            if (FindNode(child, name, where) is { } found) return found;
        return null;
    }

    // What the view's four corners see on the plane z = <paramref name="z"/>.
    private static Aabb SeenOnPlane(in CameraView view, float aspect, float z)
    {
        var seen = Aabb.Empty;
        foreach (var (x, y) in new[] { (0f, 0f), (1280f, 0f), (0f, 720f), (1280f, 720f) })
        {
            var (origin, direction) = view.ScreenPointToRay(new Vec2(x, y), new Vec2(1280f, 1280f / aspect));
            var hit = origin + direction * ((z - origin.Z) / direction.Z);
            seen = seen.Encapsulate(new Aabb(hit, hit));
        }
        return seen;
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
    private static Run Play(string level, IReadOnlyList<Shot> shots, double frameSeconds, bool slowMotion)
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

        public LoopedGame(string level, IReadOnlyList<Shot> shots)
        {
            var host = new GameHost(new PlayOptions { Level = ShippedLevels.NumberOf(level), Autoplay = true, DataDirectory = _dir }, new HostLog(TextWriter.Null));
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

        /// <summary>Drawn frames of 1/60 s until slow motion has fully taken hold; false when it never did.</summary>
        public bool AdvanceToFullSlowMotion()
        {
            while (Loop.SlowMotion.Amount < 1.0 && Loop.Frames < MaxFrames) Loop.Advance(Frame60);
            return Loop.SlowMotion.Amount == 1.0;
        }

        public void Dispose()
        {
            if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
        }
    }

    private static Kestrel.Ecs.World? WorldOf(Engine engine) => engine.FindComponent<EcsStartup>()?.World;

    /// <summary>
    /// Notes the first game frame that begins with the round decided, and the world then. The window's pointer
    /// (<see cref="Window"/>), once set, takes over from the autoplay.
    /// </summary>
    private sealed class Decision(Engine engine, AutoplayInput autoplay) : IInputSource
    {
        public AutoplayInput Autoplay => autoplay;
        public InputCarry? Window { get; set; }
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
            Window?.Deliver(state);
        }
    }
}
