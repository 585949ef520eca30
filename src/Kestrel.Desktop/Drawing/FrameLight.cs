using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Desktop;

/// <summary>The frame's light in the drawn world, and the same shading on the CPU for lines.</summary>
internal struct FrameLight
{
    public Vec3 Direction;
    public Vec3 Color;
    public Vec3 Sky;
    public Vec3 Ground;

    public static FrameLight From(DirectionalLight light)
    {
        Vec3 d = light.Direction.LengthSquared() > 1e-12f ? Vec3.Normalize(light.Direction) : -MathX.Up;
        return new FrameLight
        {
            Direction = WorldMirror.Direction(d),
            Color = light.Color.Rgb() * light.Intensity,
            Sky = light.Ambient.Rgb(),
            Ground = light.GroundAmbient.Rgb(),
        };
    }

    /// <summary>Lit colour of a surface with normal <paramref name="n"/> (drawn world), as the shader does it without highlights.</summary>
    public readonly Vec3 Shade(Vec3 baseColor, Vec3 n)
    {
        float ndl = Vec3.Dot(n, -Direction);
        float wrapped = Math.Clamp((ndl + 0.3f) / 1.3f, 0f, 1f);
        Vec3 ambient = Vec3.Lerp(Ground, Sky, n.Y * 0.5f + 0.5f);
        return baseColor * (ambient + Color * wrapped);
    }
}
