using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Shooting;

/// <summary>The nodes of an aiming entity, with a clear error when the template left one out.</summary>
internal static class RigNodes
{
    public static SceneNode ViewNode(Entity entity, in StageView view) =>
        view.Transform ?? view.Object ?? throw new InvalidOperationException($"The aiming entity {entity} has no scene object.");

    public static SceneNode Root(Entity entity, in AimingTarget target) =>
        target.AimingRoot ?? throw new InvalidOperationException($"The aiming entity {entity} has no AimingRoot; the player template must set it.");
}
