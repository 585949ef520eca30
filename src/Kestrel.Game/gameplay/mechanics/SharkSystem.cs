/*
 * Each run takes one of three ways. While any shark exists, a princess in the water is attacked,
 * otherwise the sharks patrol, and the run ends there. With no shark left, each living princess in
 * the water gets Dead or Escaped, depending on whether an Electricity entity exists. A shark's lap
 * is worked out on its first patrol and kept in its Shark component, while one timer moves them
 * all in step. Heights come from WaterConfig and count as 0 without it.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.EventGroup;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Effects;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// Sharks patrol, or eat a princess who is in the water; with no shark left she is saved in clean water and
/// killed in electrified water. A shark laps the length of the water it was placed in, at its own depth kept
/// inside that water; one placed over no water swims the default lap.
/// </summary>
public sealed class SharkSystem(WaterConfig? waterConfig) : IRunSystem
{
    /// <summary>
    /// Must stay twice PatrolLeg, or the way back would not end where the way out begins.
    /// </summary>
    private const float PatrolCycle = 10f;
    /// <summary>
    /// Seconds for one way of the lap, and also the length in x of the default lap.
    /// </summary>
    private const float PatrolLeg = 5f;
    private const float PatrolDepth = -3f;
    private const float AttackOffsetX = 2f;
    // Its snout and tail stay this far inside the pool's ends, its flanks this far inside the sides.
    private const float LapEndMargin = 1f;
    private const float LapSideMargin = 0.3f;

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
    private readonly List<SplashZone> _zones = [];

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
            // A body that falls in already dead is neither saved nor given a second fail reason.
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
            // With several princesses in the water, the last one with a node sets the point that
            // all the sharks go to.
            if (_inWater.Get2(i).Transform is { } node)
            {
                var p = node.Position;
                x = p.X;
                z = p.Z;
            }
            // One haptic a run, however many princesses are in the water.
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
                // Placed on her +X side and turned towards -X, so that the shark faces her.
                shark.Position = new Vec3(x + AttackOffsetX, y, z);
            }
            _sharks.Get1(i).Animator?.SetBool(AttackId, true);
        }
    }

    private void Patrol()
    {
        // Advances only while patrolling, so after an attack the cycle goes on from where it
        // stopped.
        idleTimer = (idleTimer + _time.DeltaTime) % PatrolCycle;
        bool outward = idleTimer < PatrolLeg;
        // Runs 0 to 1 on the way out and back to 0 on the return: 2 s gives 0.4, 7 s gives 1 - 2/5
        // = 0.6. Both halves meet at 1 after 5 s, so the shark turns without a jump.
        float t = outward ? idleTimer / PatrolLeg : 1f - (idleTimer - PatrolLeg) / PatrolLeg;
        var rotation = outward ? FacePlusX : FaceMinusX;
        foreach (var i in _sharks)
        {
            if (_sharks.Get2(i).Transform is not { } shark) continue;
            ref var lap = ref _sharks.Get1(i);
            // Has to come before the position is written below, because SetLap reads where the
            // shark stands to find its water.
            if (!lap.LapSet) SetLap(ref lap, shark);
            shark.Rotation = rotation;
            shark.Position = Vec3.Lerp(lap.LapStart, lap.LapEnd, t);
        }
    }

    private void SetLap(ref Shark lap, SceneNode shark)
    {
        // Set whether or not water is found, so the search through the scene is made once for each
        // shark.
        lap.LapSet = true;
        float y = Level + (_waterConfig?.SharkIdleOffset ?? 0f);
        var at = shark.Position;
        if (!TryFindWater(shark, at, out var water))
        {
            lap.LapStart = new Vec3(0f, y, PatrolDepth);
            lap.LapEnd = new Vec3(PatrolLeg, y, PatrolDepth);
            return;
        }
        float from = water.Min.X + LapEndMargin, to = water.Max.X - LapEndMargin;
        // Water from x = -4 to 6 gives a lap from -3 to 5. Water from 0 to 1.5 is too short for
        // both margins (1 > 0.5), so both ends become 0.75 and the shark only turns on the spot.
        if (from > to) from = to = 0.5f * (water.Min.X + water.Max.X);
        float near = water.Min.Z + LapSideMargin, far = water.Max.Z - LapSideMargin;
        // The same care across the water: its own z is kept within the margins, or the middle is
        // taken where the sides are too close together.
        float z = near > far ? 0.5f * (water.Min.Z + water.Max.Z) : Math.Clamp(at.Z, near, far);
        lap.LapStart = new Vec3(from, y, z);
        lap.LapEnd = new Vec3(to, y, z);
    }

    // The water whose span holds the shark's x and which it is in or just over; the nearest in depth if several.
    private bool TryFindWater(SceneNode shark, Vec3 at, out Aabb water)
    {
        // Climbs to the topmost ancestor, so that water anywhere in the same tree is found, not
        // just below the shark.
        var top = shark;
        while (top.Parent is { } parent) top = parent;
        _zones.Clear();
        top.GetComponentsInChildren(_zones);
        water = Aabb.Empty;
        float best = float.PositiveInfinity;
        foreach (var zone in _zones)
        {
            var b = zone.Bounds;
            // The height test allows one unit above the water's top, which takes in a shark placed
            // just over the surface.
            if (b.IsEmpty || at.X < b.Min.X || at.X > b.Max.X || at.Y < b.Min.Y || at.Y > b.Max.Y + 1f) continue;
            // Distance outside the z span, 0 within it: for a span of 2 to 4, z = 5 gives 1 and z
            // = 3 gives 0. On a tie the zone found first is kept.
            float off = at.Z < b.Min.Z ? b.Min.Z - at.Z : at.Z > b.Max.Z ? at.Z - b.Max.Z : 0f;
            if (off >= best) continue;
            best = off;
            water = b;
        }
        _zones.Clear();
        return !water.IsEmpty;
    }

    private float Level => _waterConfig?.WaterLevel ?? 0f;
}
