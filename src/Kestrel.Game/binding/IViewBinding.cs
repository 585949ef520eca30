using Kestrel.Ecs;
using Modules.Utils;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// The links between scene objects and entities that the bullet systems use: binding an instantiated
/// template to its entity, finding the entity of a struck object, and tearing a struck limb off.
/// </summary>
public interface IViewBinding
{
    /// <summary>Binds a freshly instantiated template object to <paramref name="entity"/> (its view element adds its records).</summary>
    void Spawn(SceneNode instance, Entity entity, World world);

    /// <summary>The entity of <paramref name="node"/> or of its nearest ancestor that has one; the null handle otherwise.</summary>
    Entity EntityOf(SceneNode node);

    /// <summary>Tears the limb that <paramref name="collider"/> belongs to off the body; returns the limb's own collider, or <paramref name="collider"/> when no limb matches.</summary>
    Collider? TearOff(in CustomRagdollComponent ragdoll, Collider? collider, Log? log);
}
