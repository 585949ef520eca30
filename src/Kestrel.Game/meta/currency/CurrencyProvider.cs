/*
 * Builds the wallet display group and supplies the facade it reads. A facade bound in the
 * application container is reused, so its balances carry over; otherwise one is created from the
 * main group's PrefsStore. Either way it is injected through the main group.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Game.Core.Injection;
using Kestrel.Platform.Content;
using Kestrel.Platform.Services;

namespace Modules.Currency;

/// <summary>The currency group: wallet displays, and the wallets bound to the new world for injection.</summary>
[ConfigAsset]
public sealed class CurrencyProvider : ISystemsProvider
{
    public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
    {
        ArgumentNullException.ThrowIfNull(endFrame);
        ArgumentNullException.ThrowIfNull(mainSystems);
        var group = new SystemGroup(world, "currency");
        group.Add(new WalletUISystem());

        WalletsFacade? facade = null;
        if (AppContainer.Instance is { } app && app.SafeGetComponent(ref facade) && facade is not null)
        {
            // Without this, wallets that outlive a scene would keep the previous world and the new
            // displays would get no change signal.
            facade.BindWorld(world);
        }
        else
        {
            var prefs = mainSystems.Resolve<PrefsStore>()
                ?? throw new InvalidOperationException("CurrencyProvider needs the engine's PrefsStore registered on the main group.");
            facade = new WalletsFacade(3, world, prefs);
        }
        mainSystems.Inject(facade, typeof(WalletsFacade));

        endFrame.OneFrame<CurrencyChangedSignal>();
        return group;
    }
}
