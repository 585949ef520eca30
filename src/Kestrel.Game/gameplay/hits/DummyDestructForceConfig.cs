using Kestrel.Platform.Content;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel;

/// <summary>Kill forces of dummies; only the bomb values are used.</summary>
[ConfigAsset]
public sealed class DummyDestructForceConfig
{
    public float MinRandomForceFactor = 5f;
    public float MaxRandomForceFactor = 10f;
    public float DirectedForceMultiplier = 20f;
    public ForceMode ForceMode = ForceMode.Force;
    public float BombForceAdditonalValue;
    public float BombForceMultiplier;
}
