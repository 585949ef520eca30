using Kestrel.Ecs;

namespace Modules.Kestrel;

/// <summary>Draws every physical rope as a line through its parts.</summary>
public sealed class RopeRendererSystem : IRunSystem
{
    private Filter<Rope> _filter = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            ref var rope = ref _filter.Get1(i);
            var line = rope.LineRenderer;
            // The renderer dies with its level; the lower piece of a cut rope outlives it in the world.
            if (line is null || !line.IsAlive || rope.RopeParts is not { } parts) continue;
            line.PositionCount = parts.Count;
            for (int k = 0; k < parts.Count; k++)
            {
                var part = parts[k];
                if (part is not null && part.IsAlive) line.SetPosition(k, part.Node.Position);
            }
        }
    }
}
