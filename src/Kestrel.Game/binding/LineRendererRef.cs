/*
 * Copies the authored line renderer reference, null included, into the entity's
 * LineRendererComponent when the view element initialises its components.
 */
using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Rendering;

namespace Modules.URenderer;

/// <summary>Hands a line renderer to the entity.</summary>
public sealed class LineRendererRef : ViewComponent
{
    public PolylineRenderer? _lr;

    public override void EntityInit(Entity entity, World world, bool parentOnScene) =>
        entity.Get<LineRendererComponent>().LineRenderer = _lr;
}
