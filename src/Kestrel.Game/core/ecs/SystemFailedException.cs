namespace Kestrel.Ecs;

/// <summary>A system's run step threw; names the system so the log tells which one.</summary>
public sealed class SystemFailedException : Exception
{
    public SystemFailedException(IRunSystem system, Exception inner)
        : base($"{system.GetType().Name} failed: {inner.GetType().Name}: {inner.Message}", inner)
    {
        System = system;
    }

    public IRunSystem System { get; }
}
