namespace Modules.Currency;

/// <summary>On an entity of its own, one per wallet display.</summary>
public struct WalletUIView
{
    public WalletUI? View;
}

/// <summary>Signal entity, one frame: a wallet amount changed.</summary>
public struct CurrencyChangedSignal;
