namespace Kestrel.Game.Core.Injection;

/// <summary>Runs once when its container has injected all of its bindings.</summary>
public interface IInitializable
{
    void Init();
}
