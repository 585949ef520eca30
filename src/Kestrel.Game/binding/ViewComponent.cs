using Kestrel.Ecs;
using Kestrel.Platform.Core;

namespace Modules.ViewHub;

/// <summary>A scene component listed on a view element that adds to or remembers the element's entity.</summary>
public abstract class ViewComponent : SceneBehaviour
{
    public abstract void EntityInit(Entity entity, World world, bool parentOnScene);
}
