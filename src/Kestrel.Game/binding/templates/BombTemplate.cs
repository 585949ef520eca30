using Kestrel.Ecs;
using Modules.Kestrel.Interactions;
using Modules.ViewHub;

namespace Modules.Kestrel;

public sealed class BombTemplate : ViewElement
{
    public float Radius = 1f;
    public float Force = 100f;
    public bool ImmuneToCollision;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        ref var bomb = ref entity.Get<Bomb>();
        bomb.Radius = Radius;
        bomb.Force = Force;
        bomb.ImmuneToCollision = ImmuneToCollision;
    }
}
