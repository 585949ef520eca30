/*
 * Takes the frame time off each Electricity timer, drives the scene's ElectroFx and the haptics
 * while time remains, and at zero or below stops the effect and deletes the component. Play can be
 * called every frame because ElectroFx ignores it while already playing.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Counts electrified water down, playing the effect and a soft pulse every half second while it lasts.</summary>
public sealed class ElectricitySystem : IRunSystem
{
    private const float PulseInterval = 0.5f;

    private Filter<Electricity> _filter = null!;
    private TimeService _time = null!;
    private IHaptics _haptics = null!;
    private float _vibroTimer;

    public void Run()
    {
        float dt = _time.DeltaTime;
        foreach (var i in _filter)
        {
            ref var electricity = ref _filter.Get1(i);
            electricity.Timer -= dt;
            // Without a live effect the countdown and the haptics still run.
            var fx = ElectroFx.Instance is { IsAlive: true } live ? live : null;
            if (electricity.Timer > 0f)
            {
                fx?.Play();
                _vibroTimer -= dt;
                // The timer starts at 0, so the very first electrified frame already pulses.
                if (_vibroTimer <= 0f)
                {
                    _vibroTimer = PulseInterval;
                    _haptics.Play(HapticKind.Soft);
                }
            }
            else
            {
                fx?.Stop();
                _filter.GetEntity(i).Del<Electricity>();
            }
        }
    }
}
