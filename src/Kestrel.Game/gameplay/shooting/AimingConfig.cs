using Kestrel.Platform.Content;

namespace Modules.Kestrel.Shooting;

/// <summary>Tuning of the drag aim and the rig's slide in and out.</summary>
[ConfigAsset]
public sealed class AimingConfig
{
    /// <summary>Lower bound of the aim, a fraction of a full turn.</summary>
    public float MinAim;

    /// <summary>Upper bound of the aim, a fraction of a full turn.</summary>
    public float MaxAim;

    /// <summary>Weight of the last frame's horizontal pointer movement (fraction of screen width).</summary>
    public float XSensitivity;

    /// <summary>Weight of the last frame's vertical pointer movement (fraction of screen height).</summary>
    public float YSensitivity;

    /// <summary>Seconds the rig takes to slide out; must be above 0.</summary>
    public float EnterTime;

    /// <summary>Seconds the rig takes to slide back; must be above 0.</summary>
    public float ExitTime;
}
