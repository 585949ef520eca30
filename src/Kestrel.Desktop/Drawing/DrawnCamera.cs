using Raylib_cs;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>The raylib camera that shows a game view: placed and aimed in the mirrored world.</summary>
internal static class DrawnCamera
{
    /// <summary>The camera for a screen of <paramref name="aspect"/> (width / height), which may widen the view.</summary>
    public static Camera3D From(in CameraView view, float aspect) => new()
    {
        Position = WorldMirror.Point(view.Position),
        Target = WorldMirror.Point(view.Position + view.ForwardUnit),
        Up = WorldMirror.Direction(view.TrueUp),
        FovY = view.VerticalFieldOfView(aspect),
        Projection = CameraProjection.Perspective,
    };

    /// <summary>
    /// Call right after <c>BeginMode3D</c>: a view shown mirrored left to right gets its projection flipped in x,
    /// and since that turns every triangle's winding on screen, the front winding is inverted until <see cref="EndMirror"/>.
    /// </summary>
    public static void BeginMirror(in CameraView view)
    {
        if (!view.MirrorHorizontal) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Without the driver's winding switch, at least cull the faces turned away from the camera.
        if (!GlWinding.SetClockwiseFront(true)) Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Call after <c>EndMode3D</c>: the normal winding again.</summary>
    public static void EndMirror(in CameraView view)
    {
        if (!view.MirrorHorizontal) return;
        Rlgl.DrawRenderBatchActive();
        if (!GlWinding.SetClockwiseFront(false)) Rlgl.SetCullFace(CullBack);
    }

    private const int CullFront = 0, CullBack = 1;

    /// <summary>A game-world ray from raylib's picking ray (pixels from the top left), mirrored back.</summary>
    public static (Vec3 Origin, Vec3 Direction) PickRay(Vec2 mouseTopLeft, in CameraView view, int width, int height)
    {
        // raylib's camera knows nothing of a mirrored view: pick through the pixel it would have drawn there.
        if (view.MirrorHorizontal) mouseTopLeft.X = width - mouseTopLeft.X;
        Ray ray = Raylib.GetScreenToWorldRayEx(mouseTopLeft, From(view, width / (float)Math.Max(1, height)), width, height);
        return (WorldMirror.Point(ray.Position), WorldMirror.Direction(ray.Direction));
    }
}
