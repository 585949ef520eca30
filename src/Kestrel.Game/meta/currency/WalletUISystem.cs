using System.Globalization;
using Kestrel.Ecs;
using UICoreECS;

namespace Modules.Currency;

/// <summary>Refreshes every wallet display when a wallet changed or the UI asks for a redraw.</summary>
public sealed class WalletUISystem : IRunSystem
{
    // Set by the group's injection.
    private Filter<CurrencyChangedSignal> _signal = null!;
    private Filter<WalletUIView> _view = null!;
    private Filter<UIUpdate> _uiUpdate = null!;
    private WalletsFacade _wallets = null!;

    public void Run()
    {
        if (_signal.IsEmpty() && _uiUpdate.IsEmpty()) return;
        foreach (var i in _view)
        {
            if (_view.Get1(i).View is not { } display || display.Text is null) continue;
            if ((uint)display.Wallet >= (uint)_wallets.Wallets.Length) continue;
            display.Text.Text = _wallets.Get(display.Wallet).Amount.ToString(CultureInfo.InvariantCulture);
        }
    }
}
