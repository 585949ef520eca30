using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Modules.UserInput;

/// <summary>Marks the entity with <see cref="PointerDown"/> when its object is pressed.</summary>
public sealed class UPointerListener : ViewComponent
{
    private Entity _entity;

    public override void EntityInit(Entity entity, World world, bool parentOnScene) => _entity = entity;

    protected override void OnPointerDown(in PointerEvent pointer)
    {
        if (_entity.IsAlive()) _entity.Get<PointerDown>();
    }
}
