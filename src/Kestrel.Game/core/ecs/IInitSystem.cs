namespace Kestrel.Ecs;

/// <summary>Runs once after every system of the root group has been injected, in registration order.</summary>
public interface IInitSystem : ISystem
{
    void Init();
}
