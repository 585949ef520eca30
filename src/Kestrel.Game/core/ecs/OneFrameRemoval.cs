namespace Kestrel.Ecs;

/// <summary>The run step of a one-frame registration: deletes T from every entity that has it.</summary>
internal sealed class OneFrameRemoval<T> : IRunSystem where T : struct
{
    private World _world;

    public OneFrameRemoval(World world) => _world = world;

    public void Run() => _world.DelAll<T>();
}
