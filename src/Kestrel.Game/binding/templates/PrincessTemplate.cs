using Kestrel.Ecs;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel;

/// <summary>The tied princess.</summary>
public sealed class PrincessTemplate : ViewElement
{
    public LavaSensorComponent? LavaSensor;
    public AnimationController? Animator;
    public SceneNode? ModelRoot;
    public Material? HappyMaterial;
    public MeshRenderer? MeshRenderer;
    public ParticleEmitter? LoveFx;
    public List<MeshRenderer> Renderers = [];
    public Material? RedMaterial;
    public List<AccessoriesVariant> Variants = [];
    public SceneNode? Ropes;
    public AnimationController? LifebuoyAnimator;
    public CustomRagdollComponent Ragdoll;
    public Collider? HitTrigger;
    public bool useRagdollColliders;
    public GoingRedConfig? goingRedConfig;

    /// <summary>Height of her lifebuoy above her feet: she floats with it at the surface.</summary>
    public float FloatDepth;

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        ref var princess = ref entity.Get<Princess>();
        princess.Animator = Animator;
        princess.ModelRoot = ModelRoot;
        princess.HappyMaterial = HappyMaterial;
        princess.MeshRenderer = MeshRenderer;
        princess.Variants = Variants;
        princess.LoveFx = LoveFx;
        princess.Ropes = Ropes;
        princess.LifebuoyAnimator = LifebuoyAnimator;

        RagdollSetup.AddAnimatedRagdoll(entity, Ragdoll, useRagdollColliders, HitTrigger);

        entity.Get<Tied>();
        entity.Get<FloatBody>().Depth = FloatDepth;

        if (LavaSensor is not null)
        {
            entity.Get<global::LavaSensor>().LavaSensorComponent = LavaSensor;
            ref var red = ref entity.Get<MayGoingRed>();
            red.Renderers = Renderers;
            red.RedMaterial = RedMaterial;
            red.GoingRedMaterial = goingRedConfig?.GoingRedPrincessMaterial;
        }
    }
}
