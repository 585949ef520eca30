using Kestrel.Ecs;
using Modules.Kestrel.Environment;
using Modules.Kestrel.Interactions;
using Modules.ViewHub;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel;

/// <summary>A loose physics object.</summary>
public sealed class DynamicObjectTemplate : ViewElement
{
    public RigidBody? Rigidbody;
    public bool CanKillByCollide = true;
    public bool CanKillShark;

    /// <summary>Seconds the water stays electrified once this object reaches it.</summary>
    public float ElectricityTime;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        entity.Get<DynamicObject>().Rigidbody = Rigidbody;
        entity.Get<AbleToRicocheted>();
        if (CanKillByCollide) entity.Get<Interactions.CanKillByCollide>();
        if (CanKillShark) entity.Get<global::CanKillShark>().ElectricityTime = ElectricityTime;
    }
}
