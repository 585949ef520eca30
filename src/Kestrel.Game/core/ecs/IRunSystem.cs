namespace Kestrel.Ecs;

/// <summary>Runs once per frame, in registration order.</summary>
public interface IRunSystem : ISystem
{
    void Run();
}
