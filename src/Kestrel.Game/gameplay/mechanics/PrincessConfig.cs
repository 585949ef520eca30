using Kestrel.Platform.Content;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

[ConfigAsset]
public sealed class PrincessConfig
{
    /// <summary>Layers that count as ground when a dead princess lands.</summary>
    public LayerMask LandingLayers;

    /// <summary>Authored but unused.</summary>
    public float PrincessSpeed;
}
