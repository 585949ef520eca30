using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Fluid;

/// <summary>
/// A fluid particle began touching a collider or a particle, seen from the particle. For a collider,
/// <see cref="Other"/> is the collider's node; for a particle, its node, with <see cref="OtherFluid"/> and
/// <see cref="OtherParticle"/> naming it (<see cref="OtherParticle"/> is -1 for a collider). The normal
/// points from the other object towards the particle.
/// </summary>
public readonly record struct FluidContact(
    ParticleFluid Fluid,
    int Particle,
    SceneNode ParticleNode,
    SceneNode Other,
    Collider? OtherCollider,
    ParticleFluid? OtherFluid,
    int OtherParticle,
    Vec3 Point,
    Vec3 Normal)
{
    public string ParticleTag => ParticleNode.Tag;
    public string OtherTag => Other.Tag;
    public bool WithParticle => OtherFluid is not null;
}
