using Kestrel.Ecs;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// Readies pooled copies of an entity template before play: each waiting copy is bound to a throwaway entity
/// once and let go, so that what binding adds to a copy on its first life (the entity reference, a contact
/// listener) is already on it when play rents it, and the entity storage has room for its components.
/// </summary>
internal static class PooledSpawns
{
    /// <summary>At least <paramref name="count"/> copies wait, every one bound once; they are back in the pool at the end of the frame.</summary>
    public static void Ready(Engine engine, World world, IViewBinding binding, NodeTemplate template, int count)
    {
        var pool = engine.PoolOf(template);
        pool.Prewarm(count);
        // A bound copy goes back only at the end of the frame, so each rent below takes another waiting one.
        int waiting = Math.Min(count, pool.IdleCount);
        var placement = template.Prototype;
        for (int i = 0; i < waiting; i++)
        {
            var copy = pool.Rent(placement.LocalPosition, placement.LocalRotation);
            var entity = world.NewEntity();
            binding.Spawn(copy, entity, world);
            // Its view component sends the copy back to the pool.
            entity.Destroy();
        }
    }
}
