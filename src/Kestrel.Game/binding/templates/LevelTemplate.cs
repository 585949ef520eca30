using Kestrel.Ecs;
using Modules.ViewHub;

namespace Modules.Kestrel;

/// <summary>One per level: bullets and star thresholds. Its entity has no scene object of its own.</summary>
public sealed class LevelTemplate : ViewElement
{
    public int _bulletsAmmount;
    public int _maxStarsValue;
    public int _minStarsValue;

    public override void OnSpawn(Entity entity, World world)
    {
        ref var info = ref entity.Get<LevelInfo>();
        info.MaxStars = _maxStarsValue;
        info.MinStars = _minStarsValue;
        entity.Get<BulletsInfo>().BulletsAmmount = Math.Clamp(_bulletsAmmount, 1, 100);
    }
}
