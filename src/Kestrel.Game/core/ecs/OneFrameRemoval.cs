namespace Kestrel.Ecs;

/// <summary>The run step of a one-frame registration: deletes T from every entity that has it.</summary>
internal sealed class OneFrameRemoval<T>(World world) : IRunSystem where T : struct
{
    public void Run() => world.DelAll<T>();
}
