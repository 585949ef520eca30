/*
 * On spawn, copies the authored renderers, parts and joint setting into the entity's Rope
 * component, and adds PrincessRope only when its flag is set.
 */
using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel;

/// <summary>A physical rope.</summary>
public sealed class RopeTemplate : ViewElement
{
    public PolylineRenderer? LineRenderer;
    public PolylineRenderer? ReserveRenderer;

    /// <summary>Top first.</summary>
    public List<RopePartContainer> parts = [];

    public RopePartContainer? RemoveJointOnCut;
    public bool PrincessRope;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        // Held by ref so that the assignments below write into the entity's component and not into
        // a local copy.
        ref var rope = ref entity.Get<Rope>();
        rope.LineRenderer = LineRenderer;
        rope.RopeParts = parts;
        rope.ReserveRenderer = ReserveRenderer;
        rope.RemoveJointOnCut = RemoveJointOnCut;
        if (PrincessRope) entity.Get<Kestrel.PrincessRope>();
    }
}
