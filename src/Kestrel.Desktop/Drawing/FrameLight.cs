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
    /// <summary>A cool light from the other side that keeps the key's shadow side from going flat.</summary>
    public Vec3 FillDirection;
    public Vec3 FillColor;

    private const float FillShare = 0.32f;

    public static FrameLight From(DirectionalLight light)
    {
        Vec3 d = light.Direction.LengthSquared() > 1e-12f ? Vec3.Normalize(light.Direction) : -MathX.Up;
        return new FrameLight
        {
            Direction = WorldMirror.Direction(d),
            Color = light.Color.Rgb() * light.Intensity,
            Sky = light.Ambient.Rgb(),
            Ground = light.GroundAmbient.Rgb(),
            FillDirection = WorldMirror.Direction(FillOf(d)),
            FillColor = light.Ambient.Rgb() * FillShare,
        };
    }

    // The key turned round left to right and flattened: it reaches what the key leaves in shade.
    private static Vec3 FillOf(Vec3 key) => Vec3.Normalize(new Vec3(-key.X, -0.25f, MathF.Max(key.Z, 0.3f)));

    /// <summary>Lit colour of a surface with normal <paramref name="n"/> (drawn world), as the shader does it without highlights.</summary>
    public readonly Vec3 Shade(Vec3 baseColor, Vec3 n)
    {
        float ndl = Vec3.Dot(n, -Direction);
        float wrapped = Math.Clamp((ndl + 0.3f) / 1.3f, 0f, 1f);
        Vec3 ambient = Vec3.Lerp(Ground, Sky, n.Y * 0.5f + 0.5f) + FillColor * MathF.Max(Vec3.Dot(n, -FillDirection), 0f);
        return baseColor * (ambient + Color * wrapped);
    }
}
