using Kestrel.Harness;
using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.ViewHub;

namespace Kestrel.Testing;

/// <summary>
/// A fingerprint of a game frame: the rounded positions and rotations of every entity's scene object, in
/// entity order, and which game states exist. Two runs that agree on it every frame played the same game.
/// </summary>
internal sealed class WorldHash : IFrameSink
{
    private readonly Func<World?> _world;

    public WorldHash(Func<World?> world) => _world = world;

    public List<ulong> Frames { get; } = [];

    public void Frame(long ticks, long allocatedBytes, bool loading) => Frames.Add(Of(_world()));

    public static ulong Of(World? world)
    {
        ulong h = 14695981039346656037ul;
        void Mix(long v) { h ^= (ulong)v; h *= 1099511628211ul; }
        if (world is not { IsAlive: true }) return h;
        var views = world.GetFilter<Filter<StageView>>();
        Mix(views.GetEntitiesCount());
        foreach (var i in views)
        {
            if (views.Get1(i).Object is not { IsAlive: true } node) { Mix(-1); continue; }
            var p = node.Position;
            var r = node.Rotation;
            Mix((long)MathF.Round(p.X * 1000f));
            Mix((long)MathF.Round(p.Y * 1000f));
            Mix((long)MathF.Round(p.Z * 1000f));
            Mix((long)MathF.Round(r.X * 1000f) ^ ((long)MathF.Round(r.Y * 1000f) << 16) ^ ((long)MathF.Round(r.Z * 1000f) << 32));
        }
        Mix(world.GetFilter<Filter<NextLevelState>>().GetEntitiesCount());
        Mix(world.GetFilter<Filter<GamePlayState>>().GetEntitiesCount() << 8);
        Mix(world.GetFilter<Filter<RoundCompletedState>>().GetEntitiesCount() << 16);
        Mix(world.GetFilter<Filter<RoundFailedState>>().GetEntitiesCount() << 24);
        return h;
    }
}
