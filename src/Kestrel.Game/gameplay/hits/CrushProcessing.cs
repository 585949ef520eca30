using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel.Interactions;
using Modules.UPhysics;
using Modules.ViewHub;
using Kestrel.Platform.Services;

namespace Modules.Kestrel.Systems;

/// <summary>
/// A lethal object landing on the princess from a non-default layer kills her; a lethal loose object that
/// drops into a living body kills it.
/// </summary>
public sealed class CrushProcessing : IRunSystem
{
    private const int DefaultLayer = 0;

    /// <summary>Downward speed, units per second, from which a falling loose object crushes the body it drops into.</summary>
    public const float CrushSpeed = 2f;

    private Filter<Princess, Collidied>.Exclude<DestroyedDummyTag> _filter = null!;
    private Filter<DynamicObject, CanKillByCollide, Triggered, StageView> _falling = null!;
    private IHaptics _haptics = null!;
    private World _world = null!;

    public void Run()
    {
        CrushPrincesses();
        CrushBodies();
    }

    private void CrushPrincesses()
    {
        foreach (var i in _filter)
        {
            ref var contact = ref _filter.Get2(i);
            var toucher = contact.Collision.Collider?.Node ?? contact.Collision.Node;
            if (toucher is null || toucher.Layer == DefaultLayer) continue;
            if (contact.Other.IsNull() || !contact.Other.Has<CanKillByCollide>()) continue;
            if (!_filter.GetEntity(i).Has<Dead>()) RoundFailReasons.Record(_world, RoundFailReasons.Crushed);
            _filter.GetEntity(i).Get<Dead>();
            _haptics.Play(HapticKind.Medium);
        }
    }

    // Bodies are kinematic while alive and catch what falls into them with their hit trigger, so a fall is a
    // trigger entry on the falling object; one sliding or resting against a body is not fast enough to kill.
    private void CrushBodies()
    {
        foreach (var i in _falling)
        {
            var body = _falling.Get3(i).Other;
            if (!body.IsAlive() || !body.Has<TargetDummy>() || body.Has<DestroyedDummyTag>()) continue;
            if (_falling.Get1(i).Rigidbody is not { IsAlive: true, IsKinematic: false } falling || -falling.Velocity.Y < CrushSpeed) continue;
            ref var kill = ref body.Get<DoKillDummy>();
            kill.Source = _falling.Get4(i).Transform?.Position ?? falling.Node.Position;
            kill.KillForce = 1f;
        }
    }
}
