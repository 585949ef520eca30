/*
 * Supplies the services, consumers, installers and listed components that the container tests bind
 * and inject. Tests hand one Journal to several of these objects, and the order of its entries
 * then shows the order in which the container called them.
 */
using Kestrel.Game.Core.Injection;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Core.Container;

internal interface IWallet
{
    int Coins { get; }
}

internal sealed class Wallet : IWallet
{
    public int Coins { get; init; }
}

internal sealed class Settings
{
    public bool Vibration { get; init; }
}

internal class ConsumerBase
{
    [Inject] protected Settings? _inheritedVisible = null;
    /// <summary>
    /// Private to this class, so it is found only when ConsumerBase itself is the type scanned; the
    /// protected field above is also found through Consumer.
    /// </summary>
    [Inject] private Settings? _basePrivate = null;

    public Settings? InheritedVisible => _inheritedVisible;
    public Settings? BasePrivate => _basePrivate;
}

internal sealed class Consumer : ConsumerBase
{
    [Inject] private IWallet? _wallet = null;
    [Inject] public Settings? Settings = null;
    /// <summary>
    /// Has a type that tests do bind but no Inject mark, so it must stay null after injection.
    /// </summary>
    public Settings? NotMarked = null;

    public IWallet? Wallet => _wallet;
}

/// <summary>Records the order in which installers, injections and initializables run.</summary>
internal sealed class Journal
{
    public List<string> Entries { get; } = [];
    public void Add(string entry) => Entries.Add(entry);
}

internal sealed class JournalInstaller(Journal journal, string name, Action<IContainer>? bind = null) : IInstaller
{
    public void Install(IContainer container)
    {
        // Written before the callback runs, so the entry is there even if binding raises.
        journal.Add("install " + name);
        bind?.Invoke(container);
    }
}

internal sealed class JournalInitializable(Journal journal, string name) : IInitializable
{
    public void Init() => journal.Add("init " + name);
}

/// <summary>A service whose Inject field shows when (and whether) the container injected it.</summary>
internal sealed class NeedsJournal(string name)
{
    [Inject] private Journal? _journal = null;

    public string Name { get; } = name;
    public Journal? Journal => _journal;
}

/// <summary>A scene component that binds itself under its own type.</summary>
internal sealed class SelfBindingBehaviour : SceneBehaviour, IComponent
{
    public void Register(IContainer container) => container.Bind(this);
}

/// <summary>An authored asset that binds itself under its own type.</summary>
internal sealed class SelfBindingAsset : IComponent
{
    public void Register(IContainer container) => container.Bind(this);
}

/// <summary>
/// Does not implement IComponent, so listing it among a container's components makes the install
/// fail.
/// </summary>
internal sealed class PlainBehaviour : SceneBehaviour
{
}

internal sealed class JournalMonoInstaller : AMonoInstaller
{
    /// <summary>
    /// Each installer starts with a journal of its own; a test that compares order across
    /// installers must assign them a shared one.
    /// </summary>
    public Journal Journal { get; set; } = new();
    public string Label { get; set; } = "mono";
    public Action<IContainer>? OnInstall { get; set; }

    public override void Install(IContainer container)
    {
        Journal.Add("install " + Label);
        OnInstall?.Invoke(container);
    }
}

internal sealed class JournalSOInstaller : ASOInstaller
{
    public Journal Journal { get; set; } = new();
    public string Label { get; set; } = "so";

    public override void Install(IContainer container) => Journal.Add("install " + Label);
}
