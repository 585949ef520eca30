namespace Kestrel.Platform;

/// <summary>Emits billboard particles in bursts or at a rate.</summary>
public sealed class ParticleEmitter : SceneBehaviour
{
}
