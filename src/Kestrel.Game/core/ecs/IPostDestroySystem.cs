namespace Kestrel.Ecs;

/// <summary>Runs after every destroy step, in reverse registration order.</summary>
public interface IPostDestroySystem : ISystem
{
    void PostDestroy();
}
