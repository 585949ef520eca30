namespace Kestrel.Game.Core.Injection;

/// <summary>An installer authored as a content asset and listed by a <see cref="MonoContainer"/>.</summary>
public abstract class ASOInstaller : IInstaller
{
    public abstract void Install(IContainer container);
}
