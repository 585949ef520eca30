namespace Kestrel.Ecs;

/// <summary>Runs a nested group in place inside its parent's run list.</summary>
internal sealed class NestedGroupRun(SystemGroup group) : IRunSystem
{
    public void Run() => group.Run();
}
