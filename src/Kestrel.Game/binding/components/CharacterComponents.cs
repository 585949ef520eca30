namespace Modules.Kestrel;

/// <summary>The player character.</summary>
public struct Player;

/// <summary>A humanoid body that bullets, bombs and lava can kill (enemies, hostages, gunners).</summary>
public struct TargetDummy;

/// <summary>A hostage: its death loses the level.</summary>
public struct HostageDummy;

/// <summary>A dummy that shoots back when it sees the player aiming; deleted when it dies.</summary>
public struct GunnerDummy
{
    /// <summary>World units.</summary>
    public float ViewRadius;

    /// <summary>Full opening angle of the view cone, degrees.</summary>
    public float ViewAngle;
}

/// <summary>The body is dead and lies as a ragdoll.</summary>
public struct DestroyedDummyTag;

/// <summary>Kill request, carried out and deleted by the kill system in the same frame.</summary>
public struct DoKillDummy
{
    /// <summary>World position of what killed the body.</summary>
    public Vec3 Source;

    /// <summary>1 for a bullet, the blast force for a bomb, 0 for lava.</summary>
    public float KillForce;

    /// <summary>Tear every limb off and throw the body.</summary>
    public bool ExplodeRagdoll;

    /// <summary>Throw the body toward the camera.</summary>
    public bool ThrowRagdoll;

    /// <summary>Play the limbs' blood effect.</summary>
    public bool Bleed;
}

/// <summary>Signal entity, one frame: one per body that died this frame.</summary>
public struct Kill;

/// <summary>Signal entity, one frame: a bullet struck a head at <see cref="position"/>.</summary>
public struct Headshot
{
    public Vec3 position;
}

/// <summary>On the level entity: bullets-left thresholds of the star rating.</summary>
public struct LevelInfo
{
    /// <summary>Bullets left needed for three stars.</summary>
    public int MaxStars;

    /// <summary>Bullets left needed for two stars.</summary>
    public int MinStars;
}

/// <summary>On the level entity: bullets left; deleted when the last one is fired.</summary>
public struct BulletsInfo
{
    public int BulletsAmmount;
}
