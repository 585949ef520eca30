using Kestrel.Ecs;

namespace Modules.EventGroup;

/// <summary>The only way to enter a game state.</summary>
public static class StateFactory
{
    /// <summary>
    /// Creates a state entity carrying <typeparamref name="T"/>, <see cref="GameState"/> and
    /// <see cref="StateEnter"/>. The previous state is removed by <see cref="StateCleanupSystem"/>.
    /// </summary>
    public static Entity CreateState<T>(World world) where T : struct, IStateMarker
    {
        ArgumentNullException.ThrowIfNull(world);
        var entity = world.NewEntity();
        entity.Get<T>();
        entity.Get<GameState>();
        entity.Get<StateEnter>();
        return entity;
    }
}
