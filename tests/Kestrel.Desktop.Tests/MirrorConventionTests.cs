/*
 * Pins down the convention that joins the game's coordinates, with screen y going up, to raylib's,
 * with screen y going down. WorldMirror converts points, rotations and matrices, DrawnCamera
 * converts the view and turns window pixels into rays, and CameraView gives the game's own answer
 * to compare with. Most tests take one point down both paths and require the same pixel or ray. A
 * sign changed in just one of these places makes the picture and the picking disagree.
 */
using System.Numerics;
using Kestrel.Desktop;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

public sealed class MirrorConventionTests
{
    private static readonly Vec2 Screen = new(1280, 720);
    private static readonly CameraView FromFront = CameraView.LookingAt(new Vec3(0, 0, -10), Vec3.Zero);

    [Theory]
    [InlineData(2f, 0f, 1, 0)]    // +x is right of centre
    [InlineData(-2f, 0f, -1, 0)]  // −x is left
    [InlineData(0f, 2f, 0, 1)]    // +y is above (origin at the bottom left)
    public void Point_seen_from_the_minus_z_side_lands_on_the_expected_side(float x, float y, int side, int vertical)
    {
        Vec2 p = FromFront.WorldToScreen(new Vec3(x, y, 0), Screen);
        // Rounding to three decimals first turns float noise around the centre into an exact 0, so
        // Sign can return the 0 that the rows expect.
        Assert.Equal(side, Math.Sign(MathF.Round(p.X - Screen.X / 2, 3)));
        Assert.Equal(vertical, Math.Sign(MathF.Round(p.Y - Screen.Y / 2, 3)));
    }

    [Fact]
    public void Drawn_camera_projects_a_cube_at_plus_two_right_of_centre_as_the_renderer_does()
    {
        // The window's raylib camera, with raylib's own projection (pixels from the top left).
        var camera = DrawnCamera.From(FromFront, 16f / 9f);
        var cube = WorldMirror.Point(new Vec3(2, 0, 0));
        // GetWorldToScreenEx takes the camera and the size as arguments, so this test opens no
        // window.
        Vec2 drawn = Raylib_cs.Raylib.GetWorldToScreenEx(cube, camera, 1280, 720);
        Assert.True(drawn.X > 640f, $"cube at x=+2 drawn at {drawn.X}, left of the centre");

        Vec2 game = FromFront.WorldToScreen(new Vec3(2, 0, 0), Screen);
        Assert.Equal(game.X, drawn.X, 0.5f);
        // Raylib counts y from the top and the game from the bottom, so one of them is subtracted
        // from the height: 500 up is 220 down on a 720 pixel screen.
        Assert.Equal(Screen.Y - game.Y, drawn.Y, 0.5f);
    }

    [Fact]
    public void Picking_ray_from_the_window_is_mirrored_back_into_game_coordinates()
    {
        // The camera stands off axis and tilted, so a wrong sign in any one axis would not cancel
        // out by symmetry.
        var view = CameraView.LookingAt(new Vec3(1, 3, -12), new Vec3(0, 2, 0));
        var target = new Vec3(2.5f, 1f, 0.5f);
        Vec2 bottomLeft = view.WorldToScreen(target, Screen);
        // PickRay takes window pixels from the top left, hence the flipped y, and returns its ray
        // in game coordinates.
        var (origin, dir) = DrawnCamera.PickRay(new Vec2(bottomLeft.X, Screen.Y - bottomLeft.Y), view, 1280, 720);

        Vec3 toTarget = Vec3.Normalize(target - origin);
        Assert.True(Vec3.Dot(dir, toTarget) > 0.9999f, $"ray {dir} misses the point at {toTarget}");
        var (o2, d2) = view.ScreenPointToRay(bottomLeft, Screen);
        Assert.True(Vec3.Distance(origin, o2) < 0.05f);
        Assert.True(Vec3.Dot(dir, d2) > 0.9999f);
    }

    [Fact]
    public void Mirrored_node_matrix_is_proper_and_matches_the_mirrored_rotation_and_position()
    {
        var q = Quat.Normalize(Quat.CreateFromAxisAngle(Vec3.Normalize(new Vec3(0.3f, 1f, -0.5f)), 0.9f));
        // Vectors are rows in System.Numerics, so the product applies scale, then rotation, then
        // translation. The uneven scale and tilted axis expose a wrong order.
        var m = Matrix4x4.CreateScale(1f, 2f, 0.5f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(1, 2, 3);
        var drawn = WorldMirror.Transform(m);

        var expected = Matrix4x4.CreateScale(1f, 2f, 0.5f) * Matrix4x4.CreateFromQuaternion(WorldMirror.Rotation(q)) * Matrix4x4.CreateTranslation(WorldMirror.Point(new Vec3(1, 2, 3)));
        AssertNear(expected, drawn);
        // One reflection alone would make the determinant negative and turn the triangles' winding
        // inside out. Here the scale gives 1 * 2 * 0.5 = 1, and it has to stay positive.
        Assert.True(drawn.GetDeterminant() > 0f);

        // A point of a z-symmetric shape lands where the game point is mirrored.
        var local = new Vec3(0.2f, -0.3f, 0.4f);
        var mirroredLocal = WorldMirror.Point(local);
        Assert.True(Vec3.Distance(WorldMirror.Point(Vec3.Transform(local, m)), Vec3.Transform(mirroredLocal, drawn)) < 1e-5f);
    }

    [Fact]
    public void Rotation_about_z_turns_the_same_way_on_screen_as_in_the_game()
    {
        // A bar along +x rotated 30 degrees about +z: its tip must go up on screen, seen from −z.
        var tip = Vec3.Transform(Vec3.UnitX, Quat.CreateFromAxisAngle(Vec3.UnitZ, 30f * MathX.Deg2Rad));
        Vec2 game = FromFront.WorldToScreen(tip, Screen);
        // Point and rotation are both mirrored. The game tip is at about (0.87, 0.5, 0), and
        // mirroring only one of the two would not in general land on its image.
        var drawnTip = Vec3.Transform(WorldMirror.Point(Vec3.UnitX), WorldMirror.Rotation(Quat.CreateFromAxisAngle(Vec3.UnitZ, 30f * MathX.Deg2Rad)));
        Vec2 drawn = Raylib_cs.Raylib.GetWorldToScreenEx(drawnTip, DrawnCamera.From(FromFront, 16f / 9f), 1280, 720);
        Assert.True(game.Y > Screen.Y / 2);
        Assert.Equal(game.X, drawn.X, 0.5f);
        Assert.Equal(Screen.Y - game.Y, drawn.Y, 0.5f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 720)]
    public void Narrow_screens_keep_the_stage_width_in_view_and_picking_agrees(int width, int height)
    {
        // MinAspect is the aspect below which the view widens vertically: 800 x 600 (1.33) and 720
        // x 720 (1) fall under 16 / 9, while 1280 x 720 just meets it.
        var view = CameraView.LookingAt(new Vec3(0, 4.5f, -15f), new Vec3(0, 4.5f, 0)) with { MinAspect = 16f / 9f };
        var size = new Vec2(width, height);
        // The stage edge at x = 8 is as far from the centre, as a share of the screen width, on every screen.
        Vec2 edge = view.WorldToScreen(new Vec3(8, 4.5f, 0), size);
        Vec2 wide = view.WorldToScreen(new Vec3(8, 4.5f, 0), Screen);
        Assert.Equal(wide.X / Screen.X, edge.X / width, 1e-3f);

        var camera = DrawnCamera.From(view, width / (float)height);
        Vec2 drawn = Raylib_cs.Raylib.GetWorldToScreenEx(WorldMirror.Point(new Vec3(8, 4.5f, 0)), camera, width, height);
        Assert.Equal(edge.X, drawn.X, 0.5f);
        var (o, d) = DrawnCamera.PickRay(new Vec2(edge.X, height - edge.Y), view, width, height);
        // Solves o.Z + t * d.Z = 0 for t to find where the ray meets the z = 0 plane, on which the
        // stage edge lies.
        Vec3 hit = o + d * (-o.Z / d.Z);
        Assert.True(Vec3.Distance(hit, new Vec3(8, 4.5f, 0)) < 0.01f, $"picked {hit}");
    }

    private static void AssertNear(Matrix4x4 a, Matrix4x4 b)
    {
        // Compares element by element with a tolerance, since the two matrices are reached by
        // different float operations.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(a[r, c], b[r, c], 1e-4f);
    }
}
