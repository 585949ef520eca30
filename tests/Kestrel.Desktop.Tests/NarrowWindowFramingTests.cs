using Kestrel.Desktop;
using Kestrel.Harness;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// A portrait or narrow window shows a shipped level by its width: both side walls stay on screen and the
/// stage keeps its share of the width, while a wide window keeps the designed vertical view.
/// </summary>
public sealed class NarrowWindowFramingTests
{
    [Theory]
    [InlineData("levels/princess_000", 720, 1280)]
    [InlineData("levels/level_006", 720, 1280)]
    [InlineData("levels/level_006", 1080, 1920)]
    [InlineData("levels/level_006", 900, 900)]
    [InlineData("levels/level_006", 1280, 720)]
    public void The_side_walls_of_a_level_stay_on_screen(string level, int width, int height)
    {
        var run = new GameSession().Open(level);
        run.ReachStartScreen();
        var rig = run.Engine.FindComponent<CameraRig>();
        Assert.NotNull(rig);
        CameraView view = rig.ComputeView(0f);
        float aspect = width / (float)height;

        var camera = DrawnCamera.From(view, aspect);
        var wide = DrawnCamera.From(view, 16f / 9f);
        if (aspect < 16f / 9f - 1e-3f) Assert.True(camera.FovY > wide.FovY + 1f, $"vertical view {camera.FovY:F1} did not widen");
        else Assert.Equal(view.FieldOfView, camera.FovY, 0.01f);

        var (left, right) = InnerWallFaces(run.Engine);
        float leftX = ScreenX(left, camera, width, height), rightX = ScreenX(right, camera, width, height);
        float wideLeft = ScreenX(left, wide, 1280, 720) / 1280f, wideRight = ScreenX(right, wide, 1280, 720) / 1280f;
        Assert.InRange(Math.Min(leftX, rightX), 0f, width);
        Assert.InRange(Math.Max(leftX, rightX), 0f, width);
        // The walls sit where they do on the designed screen, as a share of the width.
        Assert.Equal(wideLeft, leftX / width, 0.01f);
        Assert.Equal(wideRight, rightX / width, 0.01f);
    }

    // Points on the inner faces of the two side walls, at the height of the camera's target, on the z = 0 plane.
    private static (Vec3 Left, Vec3 Right) InnerWallFaces(Engine engine)
    {
        var meshes = new List<MeshRenderer>();
        engine.FindComponents(meshes);
        var leftWall = meshes.Single(m => m.Node.Name == "Block" && m.Node.Parent?.Name == "WallLeft").WorldBounds;
        var rightWall = meshes.Single(m => m.Node.Name == "Block" && m.Node.Parent?.Name == "WallRight").WorldBounds;
        float y = (leftWall.Min.Y + leftWall.Max.Y) * 0.5f;
        return (new Vec3(leftWall.Max.X, y, 0f), new Vec3(rightWall.Min.X, y, 0f));
    }

    private static float ScreenX(Vec3 game, Raylib_cs.Camera3D camera, int width, int height) =>
        Raylib_cs.Raylib.GetWorldToScreenEx(WorldMirror.Point(game), camera, width, height).X;
}
