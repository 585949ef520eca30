namespace Kestrel.Game.Core.Injection;

/// <summary>An object that binds itself (under whichever types it chooses) into a container.</summary>
public interface IComponent
{
    void Register(IContainer container);
}
