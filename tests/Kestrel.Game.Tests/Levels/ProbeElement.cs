using Kestrel.Ecs;
using Modules.ViewHub;

namespace Kestrel.Game.Tests.Levels;

/// <summary>Records on its entity which object it was spawned from.</summary>
public sealed class ProbeElement : ViewElement
{
    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        entity.Get<ProbeSpawn>().Name = Node.Name;
    }
}

public struct ProbeSpawn
{
    public string? Name;
}
