namespace Kestrel.Platform.Rendering;

/// <summary>One live particle, in world space (game coordinates).</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>0..1 per particle, for variety in size and colour.</summary>
    public float Random;

    /// <summary>Fraction of its life that has passed, 0 at birth and 1 at death.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
