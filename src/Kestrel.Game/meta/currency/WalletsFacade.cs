/*
 * Holds the wallets in an array indexed by WalletType, with typed access going through Get.
 * Changes go through Wallet.Amount, so each is stored and, with a live world, signalled. A round's
 * reward gathers in RoundReward, is copied to Player, and is zeroed separately by ClearReward,
 * which must come after the copy.
 */
using Kestrel.Ecs;
using Kestrel.Platform.Services;

namespace Modules.Currency;

/// <summary>The player's wallets; the player's balance is loaded at construction, the others start at 0.</summary>
public sealed class WalletsFacade
{
    public Wallet[] Wallets;

    public WalletsFacade(int count, PrefsStore prefs) : this(count, null, prefs)
    {
    }

    public WalletsFacade(int count, World? world, PrefsStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Wallets = new Wallet[count];
        for (int i = 0; i < count; i++)
        {
            Wallets[i] = world is null ? new Wallet(i, prefs) : new Wallet(world, i, prefs);
            // The two skipped wallets start at 0 even when the store holds a value for them.
            if (i != (int)WalletType.RoundReward && i != (int)WalletType.OfflineEarnings) Wallets[i].Load();
        }
    }

    public Wallet Player => Get(WalletType.Player);
    public Wallet RoundReward => Get(WalletType.RoundReward);
    public Wallet OfflineEarnings => Get(WalletType.OfflineEarnings);

    public void BindWorld(World world)
    {
        for (int i = 0; i < Wallets.Length; i++) Wallets[i].SetWorld(world);
    }

    public Wallet Get(WalletType type)
    {
        int index = (int)type;
        // The unsigned cast turns a negative index into a huge one, so with 3 wallets both -1 and
        // 3 throw.
        if ((uint)index >= (uint)Wallets.Length)
            throw new ArgumentOutOfRangeException(nameof(type), type, $"There are {Wallets.Length} wallets; no wallet {type}.");
        return Wallets[index];
    }

    public void Save()
    {
        for (int i = 0; i < Wallets.Length; i++) Wallets[i].Save();
    }

    /// <summary>
    /// Also reads the two wallets the constructor skips, and raises no signal because Wallet.Load
    /// bypasses the Amount setter.
    /// </summary>
    public void Load()
    {
        for (int i = 0; i < Wallets.Length; i++) Wallets[i].Load();
    }

    public void AddRoundReward(int amount) => RoundReward.Amount += amount;

    /// <summary>Adds the level's reward to the player's balance; the reward wallet keeps its value.</summary>
    public void TransitRewardToPlayer() => Player.Amount = Player.Amount + RoundReward.Amount;

    public void ClearReward() => RoundReward.Amount = 0;

    public void ConsumeOfflineEarnings() => OfflineEarnings.TransitAll(Player);
}
