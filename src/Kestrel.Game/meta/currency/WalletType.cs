namespace Modules.Currency;

/// <summary>The wallets, by index.</summary>
public enum WalletType
{
    Player = 0,
    RoundReward = 1,
    OfflineEarnings = 2,
}
