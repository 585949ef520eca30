/*
 * Binds one WalletsFacade that has no world yet; CurrencyProvider attaches it to one later.
 */
using Kestrel.Game.Core.Injection;
using Kestrel.Game.Meta;
using Kestrel.Platform.Content;

namespace Modules.Currency;

/// <summary>Creates the application's wallets and binds them in the container.</summary>
[ConfigAsset]
public sealed class CurrencyInstaller : ASOInstaller
{
    /// <summary>
    /// With 2, for example, reading OfflineEarnings throws, because its index is 2.
    /// </summary>
    public int _totalWallets = 3;

    public override void Install(IContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var prefs = EngineServicesInstaller.ResolvePrefs(container);
        container.Bind(new WalletsFacade(_totalWallets, prefs));
    }
}
