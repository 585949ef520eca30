using Kestrel.Desktop;
using Kestrel.Harness;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Core;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The window's drawing of a whole attempt at a shipped level allocates nothing once warmed up: shots,
/// an explosion or lava, pieces flying, the round's end screen with its counting reward and buttons.
/// </summary>
[Collection(WindowInProcessCollection.Name)]
public sealed class DrawingAllocationTests
{
    private const int Width = 640;
    private const int Height = 360;
    private const int MaxFrames = 2400;
    // After the decision: the end screen slides in, counts its reward and waits.
    private const int FramesAfterDecision = 300;
    private const double Frame60 = 1.0 / 60;

    [DisplayFact]
    public void Drawing_a_won_attempt_with_a_blast_and_with_lava_allocates_nothing_after_warm_up()
    {
        HiddenWindow.Open(Width, Height, "drawing allocation test");
        try
        {
            // A process binds a native function on its first call; the window binds them all ahead, on its own thread.
            Assert.True(NativeBinding.StartInBackground().Wait(TimeSpan.FromSeconds(30)), "the native functions were not bound in 30 s");
            var blast = Attempt("levels/level_004");
            var lava = Attempt("levels/sandbox_lava_02");
            Assert.True(blast.Won && lava.Won, $"the saved solutions no longer win: level_004 {blast}; sandbox_lava_02 {lava}");
            Assert.True(blast.Particles > 0, $"nothing of level_004's blast was drawn: {blast}");
            Assert.True(blast.Frames.Count == 0 && lava.Frames.Count == 0, $"level_004: {blast}; sandbox_lava_02: {lava}");
        }
        finally
        {
            CloseWindow();
        }
    }

    private sealed record Measured(RoundResult Result, int Particles, List<string> Frames)
    {
        public bool Won => Result == RoundResult.Won;

        public override string ToString() =>
            $"{Result}, up to {Particles} particles drawn, {Frames.Count} drawn frames allocated" +
            (Frames.Count > 0 ? ": " + string.Join(", ", Frames.Take(8)) : "");
    }

    // The window's frame: the loop's steps, then what is drawn collected and drawn, the bytes of the drawing counted.
    private static Measured Attempt(string level)
    {
        string data = Directory.CreateTempSubdirectory("kestrel-drawalloc-").FullName;
        try
        {
            var host = new GameHost(new PlayOptions { Level = ShippedLevels.NumberOf(level), Autoplay = true, DataDirectory = data }, new HostLog(TextWriter.Null));
            var autoplay = new AutoplayInput(host.Engine, SavedSolution.Of(level));
            host.AttachInput(autoplay);
            host.Start();
            var loop = new FixedStepLoop(host, new FixedStepClock(HeadlessRunner.DefaultFrameTime));
            using var drawer = new SceneDrawer { Shadows = false, Poses = loop.Poses };
            using var ui = new UiDrawer(() => host.Engine.UI, host.Engine.Options.ContentRoot, new HostLog(TextWriter.Null));
            var follow = new SlowMotionCamera();
            var presentation = host.Presentation;
            var allocated = new List<string>();
            int particles = 0;
            long? decided = null;
            var result = RoundResult.Undecided;
            while (loop.Frames < MaxFrames && (decided is null || loop.Frames < decided + FramesAfterDecision))
            {
                loop.Advance(Frame60);
                if (result == RoundResult.Undecided) result = autoplay.Result;
                if (decided is null && autoplay.IsFinished) decided = loop.Frames;
                long before = GC.GetAllocatedBytesForCurrentThread();
                presentation.Scene.Collect(presentation.Roots);
                BeginDrawing();
                var view = follow.View(loop.Poses.Camera(presentation.Camera.Current), loop.SlowMotion, presentation.SlowMotion, Frame60, presentation.Scene, Width / (float)Height);
                drawer.Draw(presentation.Scene, view, Width, Height);
                ui.Draw(Width, Height);
                EndDrawing();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                particles = Math.Max(particles, drawer.Stats.Particles);
                if (loop.Frames >= FrameTimer.WarmUpFrames && bytes > 0) allocated.Add($"game frame {loop.Frames}: {bytes} B");
            }
            return new Measured(result, particles, allocated);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
