using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

// Level mechanics records live in the global namespace.
#pragma warning disable CA1050

public struct Princess
{
    public AnimationController? Animator;
    public SceneNode? ModelRoot;
    public Material? HappyMaterial;

    /// <summary>Her body; receives the chosen look's material.</summary>
    public MeshRenderer? MeshRenderer;

    public ParticleEmitter? LoveFx;

    /// <summary>Her look has been chosen.</summary>
    public bool Inited;

    public List<AccessoriesVariant>? Variants;

    /// <summary>Her rope decoration, hidden once she is untied.</summary>
    public SceneNode? Ropes;

    public AnimationController? LifebuoyAnimator;
}

/// <summary>The princess hangs on her rope.</summary>
public struct Tied;

/// <summary>The body is at or below the water line.</summary>
public struct InWater;

/// <summary>The princess died; never removed.</summary>
public struct Dead;

/// <summary>The princess is safe; never removed.</summary>
public struct Escaped;

/// <summary>Floats at the water surface while alive, sinks when dead.</summary>
public struct FloatBody
{
    /// <summary>How far above the body's node its float line is (a ring at the waist); the living ride with it at the surface.</summary>
    public float Depth;
}

/// <summary>Deleted when the shark is killed.</summary>
public struct Shark
{
    public AnimationController? Animator;

    /// <summary>Ends of the lap it swims, taken on its first patrol frame from the water it was placed in.</summary>
    public Vec3 LapStart;
    public Vec3 LapEnd;
    public bool LapSet;
}

/// <summary>Deleted when used.</summary>
public struct CanKillShark
{
    /// <summary>Seconds the water stays electrified once this object reaches it.</summary>
    public float ElectricityTime;
}

/// <summary>Signal entity: seconds of electrified water left.</summary>
public struct Electricity
{
    public float Timer;
}

public struct LavaSensor
{
    public bool NowInLava;

    /// <summary>The body has touched lava; stays true.</summary>
    public bool WasInLava;

    public LavaSensorComponent? LavaSensorComponent;
}

/// <summary>A body that turns red when heated.</summary>
public struct MayGoingRed
{
    public List<MeshRenderer>? Renderers;
    public Material? RedMaterial;

    /// <summary>Faded toward red while heating.</summary>
    public Material? GoingRedMaterial;

    public bool GoingRed;
    public bool AlreadyRed;
}

/// <summary>A body below a water surface; it splashed on the way in and splashes again only after leaving.</summary>
public struct Submerged;
