using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel;

/// <summary>A physical rope; a cut creates a second rope entity for the lower piece.</summary>
public struct Rope
{
    public PolylineRenderer? LineRenderer;

    /// <summary>The rope's physical parts, top first.</summary>
    public List<RopePartContainer>? RopeParts;

    /// <summary>Cut already; it cannot be cut again.</summary>
    public bool AlreadyCut;

    /// <summary>Draws the piece that a cut separates.</summary>
    public PolylineRenderer? ReserveRenderer;

    /// <summary>Part whose joint to the load also breaks at the cut.</summary>
    public RopePartContainer? RemoveJointOnCut;
}

/// <summary>One frame, on the rope: cut it.</summary>
public struct RopeCutTag
{
    /// <summary>The rope part struck; null for a cut by a blast.</summary>
    public Collider? PlaceForCut;

    /// <summary>Unit direction of the cutting push.</summary>
    public Vec3 HitDirection;
}

/// <summary>This rope holds the princess; cutting it unties her.</summary>
public struct PrincessRope;
