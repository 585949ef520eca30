/*
 * Has each entry, once ComponentEntries.Require returns it, register itself in the caller's
 * container.
 */
namespace Kestrel.Game.Core.Injection;

/// <summary>An installer asset that registers each listed self-binding asset.</summary>
public sealed class SOInstaller : ASOInstaller
{
    public List<object> _components = [];

    public override void Install(IContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        // If entry 2 throws, entries 0 and 1 have already registered.
        for (int i = 0; i < _components.Count; i++)
            ComponentEntries.Require(_components[i], "_components", i, nameof(SOInstaller)).Register(container);
    }
}
