using Kestrel.Ecs;
using Modules.URenderer;
using Modules.Utils;

namespace Modules.Kestrel.Shooting;

/// <summary>A bullet that left every camera's view is destroyed half a second later.</summary>
public sealed class BulletDestroySystem : IRunSystem
{
    private Filter<Bullet, BecomeInvisibleSignal>.Exclude<DestroyTag> _invisible = null!;

    public void Run()
    {
        foreach (var i in _invisible)
        {
            _invisible.GetEntity(i).Get<DestroyTag>().DestroyTime = 0.5f;
        }
    }
}
