/*
 * Works in two passes: the first turns each CanKillShark object at or below the water line into a
 * new Electricity entity, the second kills the sharks. The second pass runs only in a frame where
 * the first found something, and then takes every shark in its filter, whatever its position. Each
 * pass deletes a component its own filter requires, so nothing is handled again unless it gets
 * that component back.
 */
using Kestrel.Ecs;
using Modules.Kestrel.Animations;
using Modules.UPhysics;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>An electric object reaching the water electrifies it once and kills every shark.</summary>
public sealed class CanKillSharkSystem(WaterConfig? waterConfig) : IRunSystem
{
    private const float MinElectricity = 0.1f;
    private const float MaxElectricity = 100f;
    private const float DeadSharkDrag = 5f;

    private static readonly int DeathId = AnimationController.StringToHash(AnimatorNames.SharkDeath);

    private Filter<StageView, CanKillShark> _electric = null!;
    private Filter<Shark, StageView, RigidbodyComponent> _sharks = null!;
    private World _world = null!;
    private IHaptics _haptics = null!;
    private readonly WaterConfig? _waterConfig = waterConfig;

    public WaterConfig? WaterConfig => _waterConfig;

    public void Run()
    {
        float level = _waterConfig?.WaterLevel ?? 0f;
        bool electrified = false;
        foreach (var i in _electric)
        {
            if (_electric.Get1(i).Transform is not { } node || node.Position.Y > level) continue;
            float time = _electric.Get2(i).ElectricityTime;
            _electric.GetEntity(i).Del<CanKillShark>();
            // The clamp keeps the countdown above zero and bounded: an authored 0 gives 0.1, and
            // 500 gives 100.
            _world.NewEntity().Get<Electricity>().Timer = Math.Clamp(time, MinElectricity, MaxElectricity);
            electrified = true;
        }
        if (!electrified) return;

        bool first = true;
        foreach (var i in _sharks)
        {
            if (_sharks.Get3(i).Rigidbody is { } body)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
                body.LinearDrag = DeadSharkDrag;
            }
            _sharks.Get1(i).Animator?.SetBool(DeathId, true);
            _sharks.GetEntity(i).Del<Shark>();
            // One success haptic for the whole group, however many sharks die in this frame.
            if (first) _haptics.Play(HapticKind.Success);
            first = false;
        }
    }
}
