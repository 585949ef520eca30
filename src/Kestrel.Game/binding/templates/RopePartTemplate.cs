using Kestrel.Ecs;
using Modules.ViewHub;

namespace Modules.Kestrel;

/// <summary>Marks a rope part in authored data; it adds nothing.</summary>
public sealed class RopePartTemplate : ViewComponent
{
    public override void EntityInit(Entity entity, World world, bool parentOnScene)
    {
    }
}
