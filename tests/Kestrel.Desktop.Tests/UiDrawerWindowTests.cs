/*
 * Draws canvases with UiDrawer in a hidden window and judges the result by reading pixels back.
 * The tests build a node tree, run one engine frame and lay it out at 1280x720 before the window
 * opens. They then draw between BeginDrawing and EndDrawing, flush the batch and copy the screen
 * into an image. The colour helpers below compare single pixels or count matching ones in a
 * rectangle, and the window is closed in a finally block.
 */
using Kestrel.Desktop;
using Kestrel.Harness;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;

namespace Kestrel.Desktop.Tests;

/// <summary>A test that opens a hidden window in the test process: runs only with a display (e.g. under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    // Probed once per run, so every window test in it gets the same answer (one was seen skipped alone).
    private static readonly bool HasDisplay = OperatingSystem.IsLinux() && DisplayProbe.CanOpenWindow();

    /// <summary>
    /// Setting Skip makes xunit report the test as skipped with this reason. Off Linux the probe is
    /// never run, because the &amp;&amp; in HasDisplay stops at the platform check.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux only";
        else if (!HasDisplay) Skip = "no display (run the tests under xvfb-run to include this one)";
    }
}

/// <summary>
/// Raylib keeps one window per process, so tests that open one here must not overlap; xunit runs
/// the tests of one collection one after another.
/// </summary>
[Collection(WindowInProcessCollection.Name)]
public sealed class UiDrawerWindowTests
{
    private static readonly Kestrel.Platform.Core.Color Orange = Colors.Hex("#FF7043");
    /// <summary>
    /// No test assigns this colour: it is what a TextLabel is expected to draw with when its colour
    /// is left alone.
    /// </summary>
    private static readonly Kestrel.Platform.Core.Color Ink = Colors.Hex("#1E2A3A");
    /// <summary>
    /// Must stay equal to the hex value in the colour tag of the first test's label.
    /// </summary>
    private static readonly Kestrel.Platform.Core.Color Green = Colors.Hex("#43A047");

    private static SceneNode Child(Engine engine, SceneNode parent, string name, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var node = engine.CreateNode(name);
        node.SetParent(parent, keepWorld: false);
        var rect = node.AddComponent<UiRect>();
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the whole
        // size and the position is an offset from that point, y up. Anchor (0, 1), position (200,
        // -100) and size 300x120 put the centre 200 from the left and 100 below the top, so x runs
        // 50..350 and rows 40..160.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return node;
    }

    [DisplayFact]
    public void A_panel_a_rounded_button_and_a_label_land_where_the_layout_puts_them()
    {
        var engine = new Engine();
        var canvas = engine.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var ui = engine.UI;

        // A white panel at the top left, an orange button (radius 16) in the middle with a dark label on it.
        var panel = Child(engine, canvas, "Panel", new Vec2(0, 1), new Vec2(200, -100), new Vec2(300, 120));
        panel.AddComponent<UiImage>().Color = Kestrel.Platform.Core.Color.White;
        var button = Child(engine, canvas, "Button", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(320, 64));
        var image = button.AddComponent<UiImage>();
        image.Color = Orange;
        image.CornerRadius = 16;
        var text = Child(engine, button, "Label", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(320, 64));
        var label = text.AddComponent<TextLabel>();
        // Eight equal letters, four in each run, so the centred text changes colour at the
        // button's middle, x 640.
        label.Text = "MMMM<color=#43A047>MMMM</color>";
        label.FontSize = 40;
        engine.Frame(1f / 60f);   // enables the new behaviours, which registers the canvas
        ui.UpdateLayout(1280, 720);
        // The panel, the button's image and the label give one entry each; the canvas node adds
        // none.
        Assert.Equal(3, ui.BuildDrawList().Count);

        HiddenWindow.Open(1280, 720, "ui test");
        try
        {
            using var drawer = new UiDrawer(() => ui, ContentLocator.ContentRoot(), new HostLog(TextWriter.Null));
            Image shot = default;
            // Starts at a value that cannot pass for the expected zero, should no frame be
            // measured.
            long steadyBytes = -1;
            // The first frame may allocate while caches fill, so it is left out of the
            // measurement. The last frame overwrites the second one's figure and is also the one
            // captured.
            for (int frame = 0; frame < 3; frame++)
            {
                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
                long before = GC.GetAllocatedBytesForCurrentThread();
                drawer.Draw(1280, 720);
                if (frame > 0) steadyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (frame == 2)
                {
                    Rlgl.DrawRenderBatchActive();   // read back what was drawn, not what is still batched
                    shot = LoadImageFromScreen();
                }
                EndDrawing();
            }
            try
            {
                // Saved before the checks, so the picture is there to look at even when one of
                // them fails.
                if (Environment.GetEnvironmentVariable("KESTREL_UI_SHOT") is { Length: > 0 } path) ExportImage(shot, path);
                // Window rows run down: the panel covers x 50..350, rows 40..160.
                AssertNear(new Raylib_cs.Color(255, 255, 255, 255), GetImageColor(shot, 200, 100));
                AssertNear(new Raylib_cs.Color(0, 0, 255, 255), GetImageColor(shot, 400, 100));
                // The button spans x 480..800, rows 328..392; its rounded corner leaves the very corner clear.
                AssertNear(Orange.ToRaylib(), GetImageColor(shot, 490, 360));
                // The corner arc has its centre at (496, 344) and radius 16; this pixel is about
                // 21 away from it, so the blue background must show.
                AssertNear(new Raylib_cs.Color(0, 0, 255, 255), GetImageColor(shot, 481, 329));
                // The label's glyphs sit centred on the button, the plain run on the left in the text colour and the
                // tagged run after it in green; nothing spills below the button.
                Assert.True(CountNear(shot, Ink.ToRaylib(), 480, 328, 640, 392) > 300, "no plain run on the left half");
                // The ranges stop at 636 here and start at 644 for the ink check below, leaving
                // four pixels on either side of the colour change for glyph edges.
                Assert.Equal(0, CountNear(shot, Green.ToRaylib(), 480, 328, 636, 392));
                Assert.True(CountNear(shot, Green.ToRaylib(), 640, 328, 800, 392) > 300, "no green run on the right half");
                Assert.Equal(0, CountNear(shot, Ink.ToRaylib(), 644, 328, 800, 392));
                Assert.Equal(0, CountNear(shot, Ink.ToRaylib(), 0, 400, 1280, 720));
                Assert.Equal(0, steadyBytes);
                Assert.True(drawer.CachedWidths > 0);
            }
            finally
            {
                UnloadImage(shot);
            }
        }
        finally
        {
            // The drawer was disposed on leaving the try block, while the window's graphics
            // context still existed; closing the window first would break that order.
            CloseWindow();
        }
    }

    [DisplayFact]
    public void The_games_tap_to_start_screen_shows_its_title_and_button_in_the_shipped_font()
    {
        string root = ContentLocator.ContentRoot();
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = root,
            ContentAssemblies = [typeof(Kestrel.Game.Core.EcsStartup).Assembly],
            SynchronousAssets = true,
        });
        var canvas = engine.CreateNode("Canvas");
        // Equal to the window size, so the layout is not scaled and the rows checked below are
        // plain window pixels.
        canvas.AddComponent<UiCanvas>().ReferenceResolution = new Vec2(1280, 720);
        engine.Instantiate(engine.Content!.Load<NodeTemplate>("screens/tts"), canvas);
        var ui = engine.UI;
        engine.Frame(1f / 60f);
        ui.UpdateLayout(1280, 720);

        HiddenWindow.Open(1280, 720, "ui test");
        try
        {
            var log = new StringWriter();
            using var drawer = new UiDrawer(() => ui, root, new HostLog(log));
            Assert.Equal("", log.ToString());   // the font was found
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(0, 0, 255, 255));
            drawer.Draw(1280, 720);
            Rlgl.DrawRenderBatchActive();
            var shot = LoadImageFromScreen();
            EndDrawing();
            try
            {
                // The suffix keeps this picture from overwriting the first test's .png.
                if (Environment.GetEnvironmentVariable("KESTREL_UI_SHOT") is { Length: > 0 } path) ExportImage(shot, path.Replace(".png", "-tts.png"));
                // A title in the top fifth and a light button in the bottom fifth, both with dark text.
                Assert.True(CountNear(shot, Ink.ToRaylib(), 0, 0, 1280, 144) > 500, "no title text at the top");
                Assert.True(CountNear(shot, Ink.ToRaylib(), 0, 576, 1280, 720) > 300, "no button text at the bottom");
                var panel = GetImageColor(shot, 400, 616);
                // Blue is left out because the cleared background is itself full blue; only red
                // and green tell a light button from it.
                Assert.True(panel.R > 200 && panel.G > 200, $"the button is not light: {panel.R},{panel.G},{panel.B}");
            }
            finally
            {
                UnloadImage(shot);
            }
        }
        finally
        {
            CloseWindow();
        }
    }

    [DisplayFact]
    public void Without_the_font_file_text_is_drawn_in_the_built_in_font_after_one_warning()
    {
        var engine = new Engine();
        var canvas = engine.CreateNode("Canvas");
        canvas.AddComponent<UiCanvas>();
        var ui = engine.UI;
        var node = Child(engine, canvas, "Label", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(600, 80));
        var label = node.AddComponent<TextLabel>();
        label.Text = "FALLBACK";
        label.FontSize = 40;
        engine.Frame(1f / 60f);
        ui.UpdateLayout(1280, 720);

        HiddenWindow.Open(1280, 720, "ui test");
        try
        {
            var log = new StringWriter();
            // The random directory name does not exist, so the font file cannot be found under it.
            using (var drawer = new UiDrawer(() => ui, Path.Combine(Path.GetTempPath(), "no-content-" + Guid.NewGuid().ToString("N")), new HostLog(log)))
            {
                BeginDrawing();
                ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
                drawer.Draw(1280, 720);
                // The second draw shows that the warning is not repeated for each draw.
                drawer.Draw(1280, 720);
                Rlgl.DrawRenderBatchActive();
                var shot = LoadImageFromScreen();
                EndDrawing();
                // The 600x80 label is centred in the window, which gives x 340..940 and rows
                // 320..400.
                int ink = CountNear(shot, Ink.ToRaylib(), 340, 320, 940, 400);
                UnloadImage(shot);
                Assert.True(ink > 200, "no text drawn with the built-in font");
            }
            // Read after the drawer is disposed, so a message logged during disposal would also
            // break the single-line check.
            string[] lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains("fonts/DejaVuSans-Bold.ttf", Assert.Single(lines));
        }
        finally
        {
            CloseWindow();   // the built-in font belongs to the window and is not unloaded by the drawer
        }
    }

    /// <summary>
    /// Meant for flat fills: each channel may be off by 3, and alpha is not compared.
    /// </summary>
    private static void AssertNear(Raylib_cs.Color expected, Raylib_cs.Color actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"expected {expected.R},{expected.G},{expected.B}, got {actual.R},{actual.G},{actual.B}");

    /// <summary>
    /// Counts pixels with x0 &lt;= x &lt; x1 and y0 &lt;= y &lt; y1, so neighbouring ranges share
    /// none. Each channel may be off by 12: for Ink, red 30 accepts 18..42. Glyph edges blended
    /// further towards the background are not counted, which is why callers ask for a minimum count
    /// and not an exact one.
    /// </summary>
    private static int CountNear(Image image, Raylib_cs.Color c, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = GetImageColor(image, x, y);
                if (Math.Abs(p.R - c.R) <= 12 && Math.Abs(p.G - c.G) <= 12 && Math.Abs(p.B - c.B) <= 12) n++;
            }
        return n;
    }
}
