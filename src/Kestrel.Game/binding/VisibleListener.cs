using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Modules.URenderer;

/// <summary>Marks the entity when its object comes into or goes out of every camera's view.</summary>
public sealed class VisibleListener : ViewComponent, IReusableBehaviour
{
    private Entity _entity;
    private World? _world;

    public void ResetForReuse(SceneBehaviour? prototype)
    {
        _entity = default;
        _world = null;
    }

    public override void EntityInit(Entity entity, World world, bool parentOnScene)
    {
        _entity = entity;
        _world = world;
    }

    protected override void OnBecameVisible()
    {
        if (CanSignal()) _entity.Get<BecomeVisibleSignal>();
    }

    protected override void OnBecameInvisible()
    {
        if (CanSignal()) _entity.Get<BecomeInvisibleSignal>();
    }

    // Before the entity is known, or after it died, a notification has nowhere to go.
    private bool CanSignal() =>
        _world is { IsAlive: true } && !_entity.IsNull() && _entity.Owner is { IsAlive: true } && _entity.IsAlive();
}
