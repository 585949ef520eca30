using Kestrel.Platform.Content;

namespace Modules.Kestrel;

/// <summary>Effect templates spawned by the hit systems.</summary>
[ConfigAsset]
public sealed class ParticlesCollection
{
    public NodeTemplate? BombExplosion;
    public NodeTemplate? CoinPickUp;
    public NodeTemplate? Destructable;
    public NodeTemplate? Collectible;
    public NodeTemplate? DummyDeath;
    public NodeTemplate? HostageDeath;
    public NodeTemplate? PlayerDeath;

    /// <summary>Spray, ripples and sound where something drops into water.</summary>
    public NodeTemplate? Splash;

    /// <summary>A template carrying a view element: the ricochet system spawns its entity.</summary>
    public NodeTemplate? BulletHole;
}
