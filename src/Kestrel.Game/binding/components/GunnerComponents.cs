namespace Modules.Kestrel;

/// <summary>Seconds until the gunner may shoot again.</summary>
public struct EnemyReloading
{
    public float ReloadTimer;
}

/// <summary>Fire now.</summary>
public struct DoEnemyShoot;

/// <summary>Seconds until the gunner fires.</summary>
public struct DoEnemyDelayedShot
{
    public float Delay;
}

/// <summary>Turning of a gunner authored to turn.</summary>
public struct RotationTarget
{
    /// <summary>Sweep angle, degrees.</summary>
    public float RotationAngle;

    /// <summary>Euler angles of the turn's end.</summary>
    public Vec3 FinalAngle;

    /// <summary>Duration of one turn, seconds.</summary>
    public float RotationSpeed;

    /// <summary>Pause between turns, seconds.</summary>
    public float RotationPause;

    public float PauseValue;
}

/// <summary>Time of a running turn.</summary>
public struct TweenRotating
{
    public float RotateTime;
}

/// <summary>One frame; its removal is registered, nothing adds it.</summary>
public struct DoRotateSignal;
