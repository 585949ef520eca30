using System.Numerics;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Rendering;

/// <summary>
/// A camera pose and lens in game coordinates (camera on −z looking along +z shows +x on the right).
/// Screen points are in pixels with the origin at the bottom left, like <see cref="InputState.PointerPosition"/>.
/// </summary>
public readonly record struct CameraView(Vec3 Position, Vec3 Forward, Vec3 Up, float FieldOfView = 35f, float Near = 0.1f, float Far = 200f)
{
    /// <summary>
    /// Narrowest aspect (width / height) whose full width stays in view: on a narrower screen the vertical
    /// field of view widens so that the sides are not cut off. 0 keeps the vertical field of view as it is.
    /// </summary>
    public float MinAspect { get; init; }

    /// <summary>
    /// The view is shown mirrored left to right: game +x appears on the left of the screen. Projection to the
    /// screen and rays through screen points follow, so what is shown and what is picked agree.
    /// </summary>
    public bool MirrorHorizontal { get; init; }

    /// <summary>Vertical field of view in degrees used on a screen of <paramref name="aspect"/>.</summary>
    public float VerticalFieldOfView(float aspect)
    {
        float fov = Math.Clamp(FieldOfView, 1f, 179f);
        if (MinAspect <= 0f || aspect >= MinAspect || aspect <= 0f) return fov;
        float half = MathF.Atan(MathF.Tan(fov * MathX.Deg2Rad * 0.5f) * MinAspect / aspect);
        return Math.Clamp(2f * half * MathX.Rad2Deg, 1f, 179f);
    }

    /// <summary>The view used when the scene has no camera rig: a 16 x 9 unit stage at z = 0, seen slightly from above.</summary>
    public static CameraView Default => LookingAt(new Vec3(0f, 5.6f, -15f), new Vec3(0f, 3.8f, 0f));

    public static CameraView LookingAt(Vec3 position, Vec3 target, float fieldOfView = 35f) =>
        new(position, target - position, MathX.Up, fieldOfView);

    public Vec3 Target => Position + ForwardUnit;

    public Vec3 ForwardUnit => Forward.LengthSquared() > 1e-12f ? Vec3.Normalize(Forward) : Vec3.UnitZ;

    /// <summary>Unit right vector on screen (game coordinates: up × forward).</summary>
    public Vec3 Right
    {
        get
        {
            Vec3 r = Vec3.Cross(Up, ForwardUnit);
            if (r.LengthSquared() < 1e-12f) r = Vec3.Cross(Vec3.UnitZ, ForwardUnit);
            return Vec3.Normalize(r);
        }
    }

    /// <summary>Unit up vector perpendicular to forward.</summary>
    public Vec3 TrueUp => Vec3.Cross(ForwardUnit, Right);

    /// <summary>Rotation whose forward (+z) is the view direction and whose up is the view's up.</summary>
    public Quat Rotation
    {
        get
        {
            Vec3 f = ForwardUnit, r = Right, u = Vec3.Cross(f, r);
            var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
            return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
        }
    }

    /// <summary>View matrix of the drawn (mirrored, right-handed) world.</summary>
    public Matrix4x4 DrawnViewMatrix() =>
        Matrix4x4.CreateLookAt(WorldMirror.Point(Position), WorldMirror.Point(Position + ForwardUnit), WorldMirror.Direction(TrueUp));

    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var p = Matrix4x4.CreatePerspectiveFieldOfView(VerticalFieldOfView(aspect) * MathX.Deg2Rad, MathF.Max(aspect, 1e-4f), Near, Far);
        return MirrorHorizontal ? p * Matrix4x4.CreateScale(-1f, 1f, 1f) : p;
    }

    /// <summary>Projects a game-world point to screen pixels (origin bottom left). Points behind the camera give NaN.</summary>
    public Vec2 WorldToScreen(Vec3 world, Vec2 screenSize)
    {
        Matrix4x4 vp = DrawnViewMatrix() * ProjectionMatrix(screenSize.X / MathF.Max(1f, screenSize.Y));
        var clip = Vector4.Transform(new Vector4(WorldMirror.Point(world), 1f), vp);
        if (clip.W <= 1e-6f) return new Vec2(float.NaN);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vec2((nx + 1f) * 0.5f * screenSize.X, (ny + 1f) * 0.5f * screenSize.Y);
    }

    /// <summary>Ray in game coordinates from the camera through a screen pixel (origin bottom left).</summary>
    public (Vec3 Origin, Vec3 Direction) ScreenPointToRay(Vec2 screen, Vec2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float nx = screen.X / MathF.Max(1f, screenSize.X) * 2f - 1f;
        if (MirrorHorizontal) nx = -nx;
        float ny = screen.Y / MathF.Max(1f, screenSize.Y) * 2f - 1f;
        float t = MathF.Tan(VerticalFieldOfView(aspect) * MathX.Deg2Rad * 0.5f);
        Vec3 dir = ForwardUnit + Right * (nx * t * aspect) + TrueUp * (ny * t);
        return (Position, Vec3.Normalize(dir));
    }

    /// <summary>The view volume for an aspect ratio, for visibility tests on game-world bounds.</summary>
    public Frustum Frustum(float aspect) => Rendering.Frustum.FromMatrix(DrawnViewMatrix() * ProjectionMatrix(aspect), mirrored: true);

    public static CameraView Lerp(in CameraView a, in CameraView b, float t)
    {
        Vec3 f = Vec3.Lerp(a.ForwardUnit, b.ForwardUnit, t);
        if (f.LengthSquared() < 1e-8f) f = b.ForwardUnit;
        Vec3 u = Vec3.Lerp(a.TrueUp, b.TrueUp, t);
        if (u.LengthSquared() < 1e-8f) u = b.TrueUp;
        return new CameraView(Vec3.Lerp(a.Position, b.Position, t), Vec3.Normalize(f), Vec3.Normalize(u),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t, b.Near, b.Far) { MinAspect = b.MinAspect, MirrorHorizontal = b.MirrorHorizontal };
    }
}
