/*
 * Turns one authored dummy into an entity when it spawns: OnSpawn adds the common components, then
 * those its flags and optional references ask for, and SetUpGunnerComponents adds the gunner's
 * share. Two per-thread counters outlive the single dummy and spread idle animations and heating
 * materials over successive spawns, so the result depends on spawn order as well as on the
 * engine's Random. ResetSpawnOrder must run before a new game on the same thread if that game is
 * to start from the same variants.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel;

/// <summary>Enemies, hostages and gunners.</summary>
public sealed class TargetDummyTemplate : ViewElement, IAuthoredReferences
{
    private const int AnimationVariants = 6;

    /// <summary>Idle animation variant of the last dummy spawned; shared by every dummy of the game on this thread.</summary>
    [ThreadStatic] public static int AnimationIndex;

    /// <summary>Next entry of the enemy heating materials; shared by every dummy of the game on this thread.</summary>
    [ThreadStatic] public static int GoingRedMaterialIndex;

    public AnimationController? _animator;
    public bool _walking;
    public bool _isHostage;
    public bool _isGunner;
    public SceneNode? BulletSpawnPoint;
    public CustomRagdollComponent Ragdoll;
    public Collider? HitTrigger;

    /// <summary>Ragdoll colliders stay enabled, as triggers, while the dummy is alive.</summary>
    public bool useRagdollColliders;

    public LavaSensorComponent? lavaSensor;
    public List<MeshRenderer> renderers = [];
    public Material? redMaterial;
    public GoingRedConfig? goingRedConfig;
    public float _viewRadius;
    public float _viewAngle;
    public bool _doRotate;
    public float _rotationAngle;
    public float _rotationSpeed;
    public float _rotationPause;

    /// <summary>Starts both counters over, as a freshly started program has them, for a new game on this thread.</summary>
    public static void ResetSpawnOrder()
    {
        AnimationIndex = 0;
        GoingRedMaterialIndex = 0;
    }

    /// <summary>
    /// Adds a message to the list instead of throwing; a missing spawn point counts as a problem
    /// only for a gunner.
    /// </summary>
    public void FindMissing(List<string> problems)
    {
        if (_isGunner && BulletSpawnPoint is null) problems.Add("BulletSpawnPoint is not set: the gunner cannot fire");
    }

    public override void OnSpawn(Entity entity, World world)
    {
        base.OnSpawn(entity, world);
        AuthoredReferences.LogMissing(this);
        entity.Get<TargetDummy>();
        // Ready while the level loads, so that the first hit in play allocates nothing.
        Effects.HitFlash.Prepare(Node);
        entity.Get<UCharacterAnimator>().Animator = _animator;

        // Only a dummy with a lava sensor can heat up, so others neither get MayGoingRed nor use
        // up a turn in the material cycle.
        if (lavaSensor is not null)
        {
            entity.Get<LavaSensor>().LavaSensorComponent = lavaSensor;
            ref var red = ref entity.Get<MayGoingRed>();
            red.Renderers = renderers;
            red.RedMaterial = redMaterial;
            var materials = goingRedConfig?.GoingRedEnemyMaterials;
            if (materials is { Count: > 0 })
            {
                // The index may come from a longer list used earlier. The unsigned comparison
                // catches that and negative values at once: index 4 with 3 materials restarts at
                // 0.
                if ((uint)GoingRedMaterialIndex >= (uint)materials.Count) GoingRedMaterialIndex = 0;
                red.GoingRedMaterial = materials[GoingRedMaterialIndex];
                // With 3 materials, successive dummies take 0, 1, 2, then 0 again.
                GoingRedMaterialIndex = (GoingRedMaterialIndex + 1) % materials.Count;
            }
        }

        if (_isHostage)
        {
            entity.Get<HostageDummy>();
            _animator?.SetBool(AnimatorNames.IsHostage, true);
        }

        if (_walking) entity.Get<WalkingStartTag>();
        if (_isGunner) SetUpGunnerComponents(entity);

        // Colliders become triggers before the ragdoll is set up below with the same flag as its
        // DefaultColliderEnable.
        if (useRagdollColliders && Ragdoll.Colliders is { } colliders)
        {
            foreach (var c in colliders)
            {
                if (c is null) continue;
                c.Enabled = true;
                c.IsTrigger = true;
            }
        }

        RagdollSetup.AddAnimatedRagdoll(entity, Ragdoll, useRagdollColliders, HitTrigger);

        // Outside a running scene this throws, after the components above were already added.
        var random = (Engine ?? throw new InvalidOperationException($"{nameof(TargetDummyTemplate)} on '{Node.Path}' is not in a running scene.")).Random;
        // All five values are drawn even without an animator, so a missing one does not shift the
        // random sequence for later users.
        float r1 = TemplateRandom.Range(random, 0f, 1f);
        float r2 = TemplateRandom.Range(random, 0f, 1f);
        float r3 = TemplateRandom.Range(random, 0.8f, 1.2f);
        float r4 = TemplateRandom.Range(random, 1.5f, 3f);
        float r5 = TemplateRandom.Range(random, -1f, 1f);
        // Advanced before use: after a reset the first dummy gets variant 1, the fifth 5 and the
        // sixth 0.
        AnimationIndex = (AnimationIndex + 1) % AnimationVariants;

        if (_animator is not null)
        {
            _animator.SetFloat(AnimatorNames.RandomFloat, r1);
            _animator.SetFloat(AnimatorNames.RandomFloat2, r2);
            _animator.SetFloat(AnimatorNames.RandomSpeed, r3);
            _animator.SetFloat(AnimatorNames.RandomSpeed2, r4);
            // The range is symmetric around zero, so the flag comes out true about half the time.
            _animator.SetBool(AnimatorNames.Even, r5 > 0f);
            _animator.SetInteger(AnimatorNames.RandomInt, AnimationIndex);
        }

        // A sixth value is drawn only for dummies that neither walk nor rotate, so these flags do
        // affect later draws.
        if (!_walking && !_doRotate)
            entity.Get<IdleAminationSwitcher>().Delay = TemplateRandom.Range(random, 1f, 3f);
    }

    public void SetUpGunnerComponents(Entity entity)
    {
        entity.Get<ShootingTarget>().ShootPoint = BulletSpawnPoint;
        ref var gunner = ref entity.Get<GunnerDummy>();
        gunner.ViewAngle = _viewAngle;
        gunner.ViewRadius = _viewRadius;

        // The search includes inactive children, so a cone authored as hidden is found and then
        // switched on. It gets the same radius and angle as GunnerDummy, which keeps the two in
        // agreement.
        if (Node.GetComponentInChildren<IViewCone>(includeInactive: true) is { } cone)
        {
            cone.ViewRadius = _viewRadius;
            cone.ViewAngle = _viewAngle;
            cone.Node.SetActive(true);
        }

        if (_doRotate)
        {
            ref var rotation = ref entity.Get<RotationTarget>();
            rotation.RotationAngle = _rotationAngle;
            rotation.RotationSpeed = _rotationSpeed;
            rotation.RotationPause = _rotationPause;
            rotation.PauseValue = 0f;
        }

        _animator?.SetFloat(AnimatorNames.Gunner, 1f);
    }
}
