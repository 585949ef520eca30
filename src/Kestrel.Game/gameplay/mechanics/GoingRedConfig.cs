using Kestrel.Platform.Content;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>How bodies heated by lava fade to red; shared by the templates and the fade.</summary>
[ConfigAsset]
public sealed class GoingRedConfig
{
    /// <summary>Green level at which the fade ends (colour channel, 0 to 1).</summary>
    public float TargetGB;

    /// <summary>Amount per second by which green and blue fall.</summary>
    public float Speed;

    /// <summary>Fading materials handed to bodies in turn.</summary>
    public List<Material> GoingRedEnemyMaterials = [];

    public Material? GoingRedPrincessMaterial;
}
