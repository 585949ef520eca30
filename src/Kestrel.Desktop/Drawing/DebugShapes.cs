using System.Numerics;
using Kestrel.Platform.Core;

namespace Kestrel.Desktop;

/// <summary>Wireframe drawing for debug views, in game coordinates (mirrored when drawn).</summary>
public interface IDebugDraw
{
    /// <summary>A box of <paramref name="size"/> centred on the origin of <paramref name="transform"/> (row-vector world matrix).</summary>
    void Box(in Matrix4x4 transform, Vec3 size, Color color);

    void Sphere(Vec3 centre, float radius, Color color);

    /// <summary>A capsule between the centres of its two caps.</summary>
    void Capsule(Vec3 a, Vec3 b, float radius, Color color);

    void Line(Vec3 a, Vec3 b, Color color);
}

/// <summary>Something that can show its shapes in the debug view (the physics world's colliders).</summary>
public interface IDebugShapeSource
{
    void DrawDebug(IDebugDraw draw);
}
