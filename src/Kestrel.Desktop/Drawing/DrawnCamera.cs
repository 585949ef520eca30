using Kestrel.Platform;
using Raylib_cs;

namespace Kestrel.Desktop;

/// <summary>The raylib camera that shows a game view: placed and aimed in the mirrored world.</summary>
internal static class DrawnCamera
{
    public static Camera3D From(in CameraView view) => new()
    {
        Position = WorldMirror.Point(view.Position),
        Target = WorldMirror.Point(view.Position + view.ForwardUnit),
        Up = WorldMirror.Direction(view.TrueUp),
        FovY = view.FieldOfView,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>A game-world ray from raylib's picking ray (pixels from the top left), mirrored back.</summary>
    public static (Vec3 Origin, Vec3 Direction) PickRay(Vec2 mouseTopLeft, in CameraView view, int width, int height)
    {
        Ray ray = Raylib.GetScreenToWorldRayEx(mouseTopLeft, From(view), width, height);
        return (WorldMirror.Point(ray.Position), WorldMirror.Direction(ray.Direction));
    }
}
