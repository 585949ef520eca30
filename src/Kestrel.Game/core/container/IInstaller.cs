namespace Kestrel.Game.Core.Injection;

/// <summary>Adds bindings to a container when it is installed.</summary>
public interface IInstaller
{
    void Install(IContainer container);
}
