/*
 * Passes each shape straight to raylib, keeping no state of its own; calls belong inside an active
 * 3D pass, as in DebugOverlay.Draw3D.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>Raylib wireframes for <see cref="IDebugDraw"/>, mirroring game coordinates into the drawn world.</summary>
internal sealed class DebugDraw : IDebugDraw
{
    public void Box(in Matrix4x4 transform, Vec3 size, Kestrel.Platform.Core.Color color)
    {
        Rlgl.PushMatrix();
        // Row-vector matrices hold translation in the last row; raylib multiplies column vectors,
        // hence the transpose after mirroring.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(WorldMirror.Transform(transform)));
        // Centred on zero because the pushed matrix already carries position and rotation.
        DrawCubeWiresV(Vec3.Zero, size, color.ToRaylib());
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Only the centre is mirrored; flipping z leaves the radius unchanged.
    /// </summary>
    public void Sphere(Vec3 centre, float radius, Kestrel.Platform.Core.Color color) =>
        DrawSphereWires(WorldMirror.Point(centre), radius, 8, 12, color.ToRaylib());

    public void Capsule(Vec3 a, Vec3 b, float radius, Kestrel.Platform.Core.Color color) =>
        DrawCapsuleWires(WorldMirror.Point(a), WorldMirror.Point(b), radius, 8, 4, color.ToRaylib());

    public void Line(Vec3 a, Vec3 b, Kestrel.Platform.Core.Color color) =>
        DrawLine3D(WorldMirror.Point(a), WorldMirror.Point(b), color.ToRaylib());
}
