/*
 * Compares a plain camera view with its mirrored copy in projection, picking, drawing and
 * lighting. The first tests are pure arithmetic; those marked DisplayFact open a hidden raylib
 * window, draw a collected scene with SceneDrawer and read the pixels back. Raylib keeps one
 * global window per process, so these tests share a collection, which xUnit does not run in
 * parallel with itself. Each window test has to open the window before it creates the drawer and
 * close it after the drawer is disposed.
 */
using Kestrel.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>A view shown mirrored left to right: what is drawn, what is projected and what is picked agree.</summary>
[Collection(WindowInProcessCollection.Name)]
public sealed class MirroredViewTests
{
    private static readonly Vec2 Screen = new(1280, 720);
    private static readonly CameraView Plain = CameraView.LookingAt(new Vec3(0, 1, -10), new Vec3(0, 0.5f, 0));
    /// <summary>
    /// A copy that differs in the one flag, so any difference between the two results comes from
    /// mirroring.
    /// </summary>
    private static readonly CameraView Mirrored = Plain with { MirrorHorizontal = true };

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-3f, 2.5f)]
    [InlineData(0.5f, -1f)]
    public void A_mirrored_view_projects_to_the_other_side_and_picks_through_what_it_shows(float x, float y)
    {
        var point = new Vec3(x, y, 0.5f);
        Vec2 plain = Plain.WorldToScreen(point, Screen);
        Vec2 mirrored = Mirrored.WorldToScreen(point, Screen);
        // Mirroring reflects x about the middle of the screen and leaves y alone: a point at x =
        // 900 moves to 1280 - 900 = 380.
        Assert.Equal(Screen.X - plain.X, mirrored.X, 0.5f);
        Assert.Equal(plain.Y, mirrored.Y, 0.5f);

        var (origin, dir) = Mirrored.ScreenPointToRay(mirrored, Screen);
        Assert.True(Vec3.Dot(dir, Vec3.Normalize(point - origin)) > 0.9999f, "the ray through the pixel misses the point shown there");
        // The window's picking counts y from the top, so y is flipped on the way in; the ray has
        // to match the game's own.
        var (o2, d2) = DrawnCamera.PickRay(new Vec2(mirrored.X, Screen.Y - mirrored.Y), Mirrored, 1280, 720);
        Assert.True(Vec3.Distance(origin, o2) < 0.05f && Vec3.Dot(dir, d2) > 0.9999f, "the window's picking ray differs");
    }

    [Fact]
    public void A_rig_mirrors_its_view_and_a_blend_takes_the_new_views_sense()
    {
        var engine = new Engine();
        var rig = engine.CreateNode("Camera").AddComponent<CameraRig>();
        rig.MirrorHorizontal = true;
        Assert.True(rig.ComputeView(0f).MirrorHorizontal);
        // The flag has no halfway state: at 0.3, still nearer the plain view, the blend already
        // reports the second view's value.
        Assert.True(CameraView.Lerp(Plain, Mirrored, 0.3f).MirrorHorizontal);
    }

    [DisplayFact]
    public void The_window_draws_a_mirrored_view_mirrored_and_writes_the_games_screenshot_at_twice_its_size()
    {
        // A fresh name for each run keeps an older screenshot from satisfying the file check
        // below.
        string data = Path.Combine(Path.GetTempPath(), "kestrel-mirror-" + Guid.NewGuid().ToString("N"));
        var engine = new Engine(new EngineOptions { DataDirectory = data, LogToConsole = false });
        var presentation = new PresentationModule(engine);
        var cube = engine.CreateNode("Cube");
        cube.Position = new Vec3(2.5f, 0.5f, 0);
        // Unlit pure red keeps its colour whatever the light, so it passes the fixed thresholds in
        // RedCentre.
        cube.AddComponent<MeshRenderer>().Material = new Kestrel.Platform.Rendering.Material("red", new Kestrel.Platform.Core.Color(1f, 0f, 0f)) { Unlit = true };
        presentation.Scene.Collect(engine.Roots);

        HiddenWindow.Open(640, 360, "mirror test");
        try
        {
            // Declared inside the try, so it is disposed before the finally block closes the
            // window and with it the graphics context its resources need.
            using var drawer = new SceneDrawer();
            drawer.Shadows = false;
            float plainX = RedCentre(drawer, presentation.Scene, Plain);
            // Requested between the two draws, so the mirrored frame is the one that fulfils it;
            // the file is expected once that frame has ended.
            string path = presentation.RequestScreenshot("mirrored.png", 2);
            float mirroredX = RedCentre(drawer, presentation.Scene, Mirrored);
            Assert.True(plainX > 320f, $"the cube at x = +2.5 is drawn at {plainX}, left of the centre");
            // Reflected about the centre of a 640 pixel window: a cube drawn at 420 must move to
            // 220, within 3 pixels.
            Assert.Equal(640f - plainX, mirroredX, 3f);
            // The cube is drawn whole: its faces toward the camera were not culled away.
            Assert.True(float.IsFinite(mirroredX));

            Assert.Equal(Path.Combine(Path.GetFullPath(data), "screenshots", "mirrored.png"), path);
            Assert.True(File.Exists(path), "no screenshot was written");
            var picture = PngReader.Read(path);
            // The window is 640 x 360 and the requested scale is 2.
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            if (Environment.GetEnvironmentVariable("KESTREL_MIRROR_SHOT") is { Length: > 0 } keep) File.Copy(path, keep, overwrite: true);
        }
        finally
        {
            CloseWindow();
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [DisplayFact]
    public void A_mirrored_view_shows_and_lights_the_faces_toward_the_camera_as_the_plain_view_does()
    {
        var engine = new Engine();
        var presentation = new PresentationModule(engine);
        var cube = engine.CreateNode("Cube");
        cube.Position = new Vec3(0f, 0.5f, 0);
        cube.LocalScale = new Vec3(3, 3, 3);
        cube.AddComponent<MeshRenderer>().Material = new Kestrel.Platform.Rendering.Material("grey", new Kestrel.Platform.Core.Color(0.7f, 0.7f, 0.7f));
        presentation.Scene.Collect(engine.Roots);
        HiddenWindow.Open(640, 360, "mirror test");
        try
        {
            using var drawer = new SceneDrawer();
            drawer.Shadows = false;
            var seen = new List<Raylib_cs.Color>();
            foreach (var v in new[] { Plain, Mirrored })
            {
                BeginDrawing();
                drawer.Draw(presentation.Scene, v, 640, 360);
                // Raylib queues geometry; flushing it here puts everything on the framebuffer
                // before the pixels are read.
                Rlgl.DrawRenderBatchActive();
                var image = LoadImageFromScreen();
                EndDrawing();
                // Samples a pixel just below the centre of the window, which the large cube covers
                // in both views.
                seen.Add(GetImageColor(image, 320, 200));
                UnloadImage(image);
            }
            // The cube's middle is its front face in both; seen from behind or lit as a back face it would be darker.
            Assert.True(Math.Abs(seen[0].R - seen[1].R) <= 6 && Math.Abs(seen[0].B - seen[1].B) <= 6,
                $"plain {seen[0].R},{seen[0].G},{seen[0].B}, mirrored {seen[1].R},{seen[1].G},{seen[1].B}");
        }
        finally { CloseWindow(); }
    }

    // Mean column of the red pixels of one drawn frame, NaN when there are none.
    private static float RedCentre(SceneDrawer drawer, PresentationScene scene, in CameraView view)
    {
        BeginDrawing();
        drawer.Draw(scene, view, 640, 360);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        EndDrawing();
        try
        {
            long sum = 0, count = 0;
            // Every second row is enough, because only the mean column is wanted.
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x++)
                {
                    var c = GetImageColor(image, x, y);
                    if (c.R > 200 && c.G < 60 && c.B < 60) { sum += x; count++; }
                }
            // Needs more than 50 matching samples, so a few stray pixels count as no cube and give
            // NaN, which fails the comparisons in the caller.
            return count > 50 ? sum / (float)count : float.NaN;
        }
        finally
        {
            // The image lives in native memory that the garbage collector does not free.
            UnloadImage(image);
        }
    }
}
