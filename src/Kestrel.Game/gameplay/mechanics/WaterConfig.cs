using Kestrel.Platform.Content;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Heights of the water and of what moves on it; all relative to <see cref="WaterLevel"/> but it.</summary>
[ConfigAsset]
public sealed class WaterConfig
{
    /// <summary>World height of the water surface.</summary>
    public float WaterLevel;

    /// <summary>Height of a patrolling shark above the surface.</summary>
    public float SharkIdleOffset;

    /// <summary>Height of an attacking shark above the surface.</summary>
    public float SharkAttackOffset;

    /// <summary>A floating body rides at this height above the surface; below it a body counts as in the water.</summary>
    public float FloadBodyOffset;
}
