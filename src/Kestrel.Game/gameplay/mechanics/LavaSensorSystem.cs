using Kestrel.Ecs;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// Passes a sensor's lava contact on to its body's entity, and switches the sensor off one run after the
/// body learnt of it, so it reports nothing more.
/// </summary>
public sealed class LavaSensorSystem : IRunSystem
{
    private Filter<LavaSensor> _sensors = null!;

    public void Run()
    {
        foreach (var i in _sensors)
        {
            ref var sensor = ref _sensors.Get1(i);
            var behaviour = sensor.LavaSensorComponent;
            if (sensor.WasInLava && behaviour is { IsAlive: true, Node.ActiveSelf: true }) behaviour.Node.SetActive(false);
            // A sensor destroyed with its body leaves the flag as it was.
            if (behaviour is { IsAlive: true }) sensor.WasInLava = behaviour.WasInLava();
        }
    }
}
