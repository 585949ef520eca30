using Kestrel.Ecs;
using Modules.Audio;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.Utils;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Physics;

namespace Modules.Kestrel.Effects;

/// <summary>
/// Sounds for the frame's gameplay signals that have no effect prefab of their own to carry one: kills,
/// bullets catching in something, rope cuts, button presses, loose objects struck, a shark's bite, a dead
/// guard or hostage landing. Runs after the systems that raise the signals and before their end-of-frame
/// removal.
/// </summary>
public sealed class EventSoundSystem : IRunSystem, IInitSystem
{
    // A dead body lands when its centre, dropping faster than DropSpeed (m/s), loses more than ImpactChange of
    // that speed from one frame to the next: the floor stopping it, not a swing turning. Read from the physics
    // body, so a frame without a physics step changes nothing. Dropping into water is a landing too, once
    // per splash; what it strikes under water is not heard.
    private const float DropSpeed = 1.5f;
    private const float ImpactChange = 1f;

    private Filter<Kill> _kills = null!;
    private Filter<Bullet, BulletStuckTag> _stuck = null!;
    private Filter<RopeCutTag> _cuts = null!;
    private Filter<InteractableButton, BulletHit> _buttons = null!;
    private Filter<DynamicObject, BulletHit> _struck = null!;
    private Filter<Shark> _sharks = null!;
    private Filter<Princess, InWater, Dead> _eaten = null!;
    private Filter<TargetDummy, CustomRagdollComponent, DestroyedDummyTag> _deadBodies = null!;
    private World _world = null!;
    private ISoundPlayer? _sounds = null;
    private int _eatenBefore;

    public void Init() => _world.Reserve<BodyFall>();

    public void Run()
    {
        int eaten = _eaten.GetEntitiesCount();
        bool bitten = eaten > _eatenBefore && !_sharks.IsEmpty();
        _eatenBefore = eaten;
        int landed = 0;
        foreach (var i in _deadBodies)
            if (Lands(_deadBodies.GetEntity(i), _deadBodies.Get2(i))) landed++;
        if (_sounds is not { } sounds) return;

        Repeat(sounds, SoundNames.Kill, _kills.GetEntitiesCount());
        Repeat(sounds, SoundNames.Stick, _stuck.GetEntitiesCount());
        Repeat(sounds, SoundNames.RopeSnap, _cuts.GetEntitiesCount());
        Repeat(sounds, SoundNames.Button, _buttons.GetEntitiesCount());
        Repeat(sounds, SoundNames.Thud, _struck.GetEntitiesCount());
        Repeat(sounds, SoundNames.BodyFall, landed);
        if (bitten) sounds.Play(SoundNames.SharkBite);
    }

    private static bool Lands(Entity entity, in CustomRagdollComponent ragdoll)
    {
        ref var fall = ref entity.Get<BodyFall>();
        bool underWater = entity.Has<Submerged>();
        if (fall.Body is null)
        {
            fall.Body = CentreBody(ragdoll);
            fall.UnderWater = underWater;
            if (fall.Body is not null) fall.LastVerticalSpeed = fall.Body.Velocity.Y;
            return false;
        }
        if (!fall.Body.IsAlive) return false;
        float before = fall.LastVerticalSpeed, now = fall.Body.Velocity.Y;
        bool splashed = underWater && !fall.UnderWater;
        fall.LastVerticalSpeed = now;
        fall.UnderWater = underWater;
        if (underWater) return splashed;
        return before < -DropSpeed && now - before > ImpactChange;
    }

    // The body on the ragdoll's centre node, else its first.
    private static RigidBody? CentreBody(in CustomRagdollComponent ragdoll)
    {
        if (ragdoll.Rigidbodies is not { } bodies) return null;
        RigidBody? first = null;
        foreach (var b in bodies)
        {
            if (b is null) continue;
            if (ReferenceEquals(b.Node, ragdoll.Center)) return b;
            first ??= b;
        }
        return first;
    }

    // Every request counts: the mixer folds repeats of one frame into one louder voice.
    private static void Repeat(ISoundPlayer sounds, string name, int times)
    {
        for (int i = 0; i < times; i++) sounds.Play(name);
    }
}
