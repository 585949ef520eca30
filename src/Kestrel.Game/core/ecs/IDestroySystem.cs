namespace Kestrel.Ecs;

/// <summary>Runs when the group is destroyed, in reverse registration order.</summary>
public interface IDestroySystem : ISystem
{
    void Destroy();
}
