using Kestrel.Ecs;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Core;

/// <summary>The first system of every frame: copies the engine's frame time into the shared <see cref="TimeService"/>.</summary>
public sealed class StageTimeSystem : IRunSystem
{
    private readonly GameTime _engineTime;

    // Set by the group's injection.
    private TimeService? _time = null;

    public StageTimeSystem(GameTime engineTime) => _engineTime = engineTime ?? throw new ArgumentNullException(nameof(engineTime));

    public void Run()
    {
        var time = _time ?? throw new InvalidOperationException(
            $"{nameof(StageTimeSystem)} has no {nameof(TimeService)}: register one on its group before initialising it.");
        time.Time = _engineTime.Time;
        time.DeltaTime = _engineTime.DeltaTime;
    }
}
