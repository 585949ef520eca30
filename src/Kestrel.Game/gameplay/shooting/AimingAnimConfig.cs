using Kestrel.Platform.Content;

namespace Modules.Kestrel.Shooting;

/// <summary>Animation values of the aiming rig; kept as authored data.</summary>
[ConfigAsset]
public sealed class AimingAnimConfig
{
    public string? ParamID;
    public float IdleAnim;
    public float WalkAnim;
    public float AimingAnim;
}
