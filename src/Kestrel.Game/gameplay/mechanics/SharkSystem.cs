using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.EventGroup;
using Modules.Kestrel.Animations;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// Sharks patrol, or eat a princess who is in the water; with no shark left she is saved in clean water and
/// killed in electrified water.
/// </summary>
public sealed class SharkSystem(WaterConfig? waterConfig) : IRunSystem
{
    private const float PatrolCycle = 10f;
    private const float PatrolLeg = 5f;
    private const float PatrolDepth = -3f;
    private const float AttackOffsetX = 2f;

    private static readonly int AttackId = AnimationController.StringToHash(AnimatorNames.SharkAttack);
    private static readonly Quat FacePlusX = MathX.LookRotation(Vec3.UnitX);
    private static readonly Quat FaceMinusX = MathX.LookRotation(-Vec3.UnitX);

    private Filter<Shark, StageView> _sharks = null!;
    private Filter<Princess, StageView, InWater> _inWater = null!;
    private Filter<Electricity> _electricity = null!;
    private TimeService _time = null!;
    private IHaptics _haptics = null!;
    private World _world = null!;
    private readonly WaterConfig? _waterConfig = waterConfig;

    /// <summary>Seconds into the shared 10 s patrol cycle.</summary>
    public float idleTimer;

    public WaterConfig? WaterConfig => _waterConfig;

    public void Run()
    {
        if (!_sharks.IsEmpty())
        {
            if (!_inWater.IsEmpty()) Attack();
            else Patrol();
            return;
        }

        bool electrified = !_electricity.IsEmpty();
        foreach (var i in _inWater)
        {
            var entity = _inWater.GetEntity(i);
            if (entity.Has<Dead>()) continue;
            if (electrified)
            {
                RoundFailReasons.Record(_world, RoundFailReasons.Electrified);
                entity.Get<Dead>();
            }
            else entity.Get<Escaped>();
        }
    }

    private void Attack()
    {
        float x = 0f, z = 0f;
        bool any = false;
        foreach (var i in _inWater)
        {
            if (!_inWater.GetEntity(i).Has<Dead>()) RoundFailReasons.Record(_world, RoundFailReasons.Shark);
            _inWater.GetEntity(i).Get<Dead>();
            if (_inWater.Get2(i).Transform is { } node)
            {
                var p = node.Position;
                x = p.X;
                z = p.Z;
            }
            if (!any) _haptics.Play(HapticKind.Heavy);
            any = true;
        }
        if (!any) return;

        float y = Level + (_waterConfig?.SharkAttackOffset ?? 0f);
        foreach (var i in _sharks)
        {
            if (_sharks.Get2(i).Transform is { } shark)
            {
                shark.Rotation = FaceMinusX;
                shark.Position = new Vec3(x + AttackOffsetX, y, z);
            }
            _sharks.Get1(i).Animator?.SetBool(AttackId, true);
        }
    }

    private void Patrol()
    {
        idleTimer = (idleTimer + _time.DeltaTime) % PatrolCycle;
        float y = Level + (_waterConfig?.SharkIdleOffset ?? 0f);
        var a = new Vec3(0f, y, PatrolDepth);
        var b = new Vec3(PatrolLeg, y, PatrolDepth);
        bool outward = idleTimer < PatrolLeg;
        var position = outward ? Vec3.Lerp(a, b, idleTimer / PatrolLeg) : Vec3.Lerp(b, a, (idleTimer - PatrolLeg) / PatrolLeg);
        var rotation = outward ? FacePlusX : FaceMinusX;
        foreach (var i in _sharks)
        {
            if (_sharks.Get2(i).Transform is not { } shark) continue;
            shark.Rotation = rotation;
            shark.Position = position;
        }
    }

    private float Level => _waterConfig?.WaterLevel ?? 0f;
}
