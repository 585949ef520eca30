using Kestrel.Ecs;
using Modules.Utils;

namespace Modules.Kestrel;

internal static class RagdollSetup
{
    /// <summary>The full ragdoll of a character body, put in animated mode; trigger and centre set after.</summary>
    public static void AddAnimatedRagdoll(Entity entity, in CustomRagdollComponent authored, bool useRagdollColliders, global::Kestrel.Platform.Physics.Collider? hitTrigger)
    {
        ref var ragdoll = ref entity.Get<CustomRagdollComponent>();
        ragdoll.Animator = authored.Animator;
        ragdoll.Colliders = authored.Colliders;
        ragdoll.Rigidbodies = authored.Rigidbodies;
        ragdoll.Limbs = authored.Limbs;
        ragdoll.DefaultColliderEnable = useRagdollColliders;
        ragdoll.SetMode(false);
        ragdoll.HitTrigger = hitTrigger;
        ragdoll.Center = authored.Center;
    }
}
