using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.Kestrel.Systems;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Shooting;

/// <summary>Spins a flying projectile's spinning part three turns a second about its own vertical axis.</summary>
public sealed class RotateSystem : IRunSystem
{
    private const float DegreesPerSecond = -1080f;

    private Filter<RotateThis>.Exclude<BulletStuck> _filter = null!;
    private TimeService _time = null!;

    public void Run()
    {
        var spin = MathX.AngleAxis(_time.DeltaTime * DegreesPerSecond, MathX.Up);
        foreach (var i in _filter)
        {
            if (_filter.Get1(i).TransformForRotate is not { IsAlive: true } part) continue;
            part.Rotation = part.Rotation * spin;
        }
    }
}
