using Kestrel.Platform.Content;

namespace Modules.Kestrel.Shooting;

/// <summary>Tuning shared by every bullet system.</summary>
[ConfigAsset]
public sealed class ShootingConfig
{
    /// <summary>World units per second of a full-force shot; player shots scale it by the aim force.</summary>
    public float BulletSpeed;

    /// <summary>Downward acceleration of player bullets, world units per second squared.</summary>
    public float BulletGravityModifier;

    /// <summary>Push a bullet hands to what it strikes.</summary>
    public float BulletImpulse;

    /// <summary>Bounces allowed to a player bullet.</summary>
    public int MaxRicochetes;

    public int AimingMaxRicochetes;
    public int AimingMaxLenght;

    /// <summary>Projectile of the player's and the gunners' bullets.</summary>
    public NodeTemplate? Arrow;

    /// <summary>Seconds a player bullet lives.</summary>
    public float BulletLiveTime;

    /// <summary>Layers that bullet rays strike.</summary>
    public LayerMask ShootingLayerMask;

    /// <summary>When the central ray misses, try one nearer and one farther from the camera.</summary>
    public bool ThripleRaycasing;
}
