using Kestrel.Desktop;
using Kestrel.Ecs;
using Kestrel.Harness;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// A drag made on the window (mouse pixels from the top left, read by <see cref="WindowInput"/>) plays as the
/// harness's drag of the same pixels plays: the same bullet, which on the screen flies away from the drag, in
/// a level seen in a mirror as in a plain one.
/// </summary>
[Collection(WindowInProcessCollection.Name)]
public sealed class WindowDragTests
{
    private const int Width = 1280, Height = 720;

    // Mouse events as the window library replays them.
    private const int MouseButtonUp = 5, MouseButtonDown = 6, MousePosition = 7;

    [DisplayFact]
    public void A_drag_on_the_window_fires_the_harness_bullet_away_from_the_drag_on_the_screen()
    {
        (string Level, bool Mirrored, Shot Drag)[] cases =
        [
            ("levels/sandbox_mirror_01", true, new Shot(150, 60)),    // to the right and up: the bullet goes left and down on the screen
            ("levels/sandbox_mirror_01", true, new Shot(-123, -86)),
            ("levels/princess_000", false, new Shot(150, 60)),
            ("levels/princess_000", false, new Shot(-149, -13)),
        ];
        HiddenWindow.Open(Width, Height, "drag test");
        try
        {
            Assert.Equal((Width, Height), (GetScreenWidth(), GetScreenHeight()));
            var failures = new List<string>();
            foreach (var (level, mirrored, drag) in cases)
            {
                var harness = FirstFlight(new LevelRun(level), drag);
                using var window = new WindowInput();
                var windowRun = new LevelRun(level, new SessionOptions { Input = script => new ThroughTheWindow(script, window) });
                var windowFlight = FirstFlight(windowRun, drag);

                if (Vec3.Distance(harness.Start, windowFlight.Start) > 1e-4f || Vec3.Distance(harness.Direction, windowFlight.Direction) > 1e-4f)
                    failures.Add($"{level} {drag}: harness fires from {harness.Start} along {harness.Direction}, the window from {windowFlight.Start} along {windowFlight.Direction}");

                // On the screen as drawn (mirrored or not), the bullet leaves opposite to the drag.
                var view = ShownView(windowRun.Engine);
                if (view.MirrorHorizontal != mirrored) failures.Add($"{level}: the view is {(view.MirrorHorizontal ? "" : "not ")}mirrored");
                var size = new Vec2(Width, Height);
                Vec2 from = view.WorldToScreen(windowFlight.Start, size), to = view.WorldToScreen(windowFlight.Start + windowFlight.Direction, size);
                var seen = Vec2.Normalize(to - from);
                var away = Vec2.Normalize(new Vec2(-drag.Dx, -drag.Dy));
                if (Vec2.Dot(seen, away) < 0.9f)
                    failures.Add($"{level} {drag} (mirrored {view.MirrorHorizontal}): on the screen the bullet goes along {seen}, the drag points away along {away}");
            }
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            CloseWindow();
        }
    }

    // The view of the rig the camera brain shows: the enabled one of the highest priority.
    private static CameraView ShownView(Engine engine)
    {
        var rigs = new List<CameraRig>();
        engine.FindComponents(rigs);
        CameraRig? best = null;
        foreach (var rig in rigs)
            if (rig.IsActiveAndEnabled && (best is null || rig.Priority >= best.Priority)) best = rig;
        Assert.NotNull(best);
        return best.ComputeView(0f);
    }

    private readonly record struct Flight(Vec3 Start, Vec3 Direction);

    private static Flight FirstFlight(LevelRun run, Shot drag)
    {
        run.ReachStartScreen();
        run.TapToStart();
        var bullets = run.World!.GetFilter<Filter<Bullet, StageView>>();
        Assert.True(run.Fire(drag), $"{run.LevelKey}: the drag {drag} did not fire");
        for (int i = 0; i < 30 && bullets.IsEmpty(); i++) run.Step();
        Assert.False(bullets.IsEmpty(), $"{run.LevelKey}: no bullet after the drag {drag}");
        return new Flight(bullets.Get2(0).Transform!.Position, bullets.Get1(0).Direction);
    }

    /// <summary>
    /// The harness's pointer played on the window each frame as mouse events (pixels from the top left), which
    /// the game then reads through the window's own input.
    /// </summary>
    private sealed class ThroughTheWindow(PointerScript script, WindowInput window) : IInputSource
    {
        private readonly InputState _wanted = new();

        public void Poll(InputState state, long frame, float time)
        {
            _wanted.BeginFrame(frame, time, 0f);
            script.Poll(_wanted, frame, time);
            Vec2 at = _wanted.PointerPosition;
            Play(MousePosition, (int)MathF.Round(at.X), (int)MathF.Round(GetScreenHeight() - at.Y));
            Play(_wanted.PointerHeld ? MouseButtonDown : MouseButtonUp, (int)MouseButton.Left);
            window.Poll(state, frame, time);
            // The end of a drawn frame: this frame's buttons become the last frame's.
            PollInputEvents();
            window.EndFrame();
        }

        // The event's layout: frame, type, four parameters.
        private static void Play(int type, int a, int b = 0)
        {
            Span<int> raw = [0, type, a, b, 0, 0];
            PlayAutomationEvent(System.Runtime.InteropServices.MemoryMarshal.Read<AutomationEvent>(System.Runtime.InteropServices.MemoryMarshal.AsBytes(raw)));
        }
    }
}
