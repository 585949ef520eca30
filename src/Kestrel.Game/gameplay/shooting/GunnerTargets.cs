using Modules.ViewHub;

namespace Modules.Kestrel.Shooting;

public static class GunnerTargets
{
    /// <summary>Where gunners aim at a character: its first child node (the body), or the node itself when it has none.</summary>
    public static Vec3 TargetPoint(in StageView view)
    {
        var node = view.Transform ?? view.Object;
        if (node is null) return Vec3.Zero;
        return node.ChildCount > 0 ? node.GetChild(0).Position : node.Position;
    }
}
