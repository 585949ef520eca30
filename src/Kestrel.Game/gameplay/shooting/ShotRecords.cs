using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.Kestrel.Environment;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Systems;
using Modules.Kestrel.Animations;
using Modules.LevelSpawner;
using Modules.Utils;
using Modules.ViewHub;
using UICoreECS;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// The records a shot and what it strikes write. Their pools are made when the game starts, so that the
/// first shot, hit or kill of a level allocates nothing.
/// </summary>
internal static class ShotRecords
{
    public static void Reserve(World world)
    {
        world.Reserve<Bullet>();
        world.Reserve<BulletCollided>();
        world.Reserve<BulletHit>();
        world.Reserve<BulletStuckTag>();
        world.Reserve<BulletStuck>();
        world.Reserve<RotateThis>();
        world.Reserve<StageView>();
        world.Reserve<LiveTime>();
        world.Reserve<LevelEntityTag>();
        world.Reserve<UIUpdate>();
        world.Reserve<Dead>();
        world.Reserve<Headshot>();
        world.Reserve<Kill>();
        world.Reserve<DoKillDummy>();
        world.Reserve<DestroyedDummyTag>();
        world.Reserve<KillDestructible>();
        world.Reserve<DestroyTag>();
        world.Reserve<RopeCutTag>();
        world.Reserve<CollectableItemDestroyedTag>();
        world.Reserve<LevelObject>();
        world.Reserve<ShootAnimationTag>();
        world.Reserve<DoShoot>();
        world.Reserve<Reloading>();
    }
}
