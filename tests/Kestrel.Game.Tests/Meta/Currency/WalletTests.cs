/*
 * Covers WalletsFacade on a bare prefs store, then inside an ECS world where each change raises a
 * CurrencyChangedSignal. Wallets 0, 1 and 2 are the player, the round reward and the offline
 * earnings, each stored under its own c_wallet_ key. Setting an amount saves it at once, and with
 * a world it also signals; the one-frame registration then clears the signals, so counts hold for
 * a single frame.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Currency;
using Kestrel.Platform.Services;
using Kestrel.Platform.UI;

namespace Kestrel.Game.Tests.Meta.Currency;

public sealed class WalletTests
{
    private sealed class SignalCounter : IRunSystem
    {
        private Filter<CurrencyChangedSignal> _signals = null!;
        public int Count { get; private set; }
        /// <summary>
        /// Overwritten in each frame rather than summed, so it falls back to 0 in a frame without
        /// signals.
        /// </summary>
        public void Run() => Count = _signals.GetEntitiesCount();
    }

    [Fact]
    public void A_reward_of_5_on_a_balance_of_10_pays_15_and_clears_on_the_next_level()
    {
        var prefs = new PrefsStore();
        prefs.SetInt("c_wallet_0", 10);
        var wallets = new WalletsFacade(3, prefs);
        wallets.AddRoundReward(5);
        // Adds the reward to the player but leaves it standing: 10 + 5 gives 15 while the reward
        // still reads 5, until ClearReward.
        wallets.TransitRewardToPlayer();
        Assert.Equal((15, 5), (wallets.Player.Amount, wallets.RoundReward.Amount));
        wallets.ClearReward();
        Assert.Equal((15, 0), (wallets.Player.Amount, wallets.RoundReward.Amount));
        Assert.Equal((15, 0), (prefs.GetInt("c_wallet_0"), prefs.GetInt("c_wallet_1")));
    }

    [Fact]
    public void Transit_with_an_empty_source_writes_both_keys_and_signals_twice()
    {
        var counter = new SignalCounter();
        var host = new EcsTestHost((group, end, _) =>
        {
            group.Add(counter);
            end.OneFrame<CurrencyChangedSignal>();
        });
        var prefs = host.Engine.Prefs;
        var wallets = new WalletsFacade(3, host.World, prefs);
        wallets.Player.Amount = 4;
        // Uses up the signal raised by setting the balance, so the later count holds only those of
        // the transit.
        host.Frame();
        prefs.DeleteAll();

        wallets.ConsumeOfflineEarnings();
        host.Frame();
        Assert.Equal(2, counter.Count);
        // The -1 default separates a written 0 from an absent key, which matters because the prefs
        // were just emptied.
        Assert.Equal((4, 0), (prefs.GetInt("c_wallet_0", -1), prefs.GetInt("c_wallet_2", -1)));
        host.Frame();
        Assert.Equal(0, counter.Count);
    }

    [Fact]
    public void A_restart_restores_the_players_balance_only()
    {
        var prefs = new PrefsStore();
        foreach (var (key, value) in new[] { ("c_wallet_0", 7), ("c_wallet_1", 3), ("c_wallet_2", 9) }) prefs.SetInt(key, value);
        var wallets = new WalletsFacade(3, prefs);
        // Construction restores wallet 0 alone; the other two stay at 0 until Load is called.
        Assert.Equal([7, 0, 0], wallets.Wallets.Select(w => w.Amount));
        wallets.Load();
        Assert.Equal([7, 3, 9], wallets.Wallets.Select(w => w.Amount));
    }

    [Fact]
    public void Every_display_is_refreshed_whichever_wallet_changed()
    {
        WalletsFacade? facade = null;
        var host = new EcsTestHost((group, end, main) =>
        {
            facade = new WalletsFacade(3, group.World, main.Resolve<PrefsStore>()!);
            main.Inject(facade, typeof(WalletsFacade));
            group.Add(new WalletUISystem());
            end.OneFrame<CurrencyChangedSignal>();
        });
        var node = host.Engine.CreateNode("Wallets");
        var offline = node.AddComponent<WalletUI>();
        offline.Wallet = WalletType.OfflineEarnings;
        offline.Text = node.AddComponent<TextLabel>();
        offline.Init(host.World, host.World.NewEntity());
        facade!.OfflineEarnings.Load();

        // Only the player's wallet changes, yet the offline label must be written too, with its
        // own 0 and not 12.
        facade.Player.Amount = 12;
        host.Frame();
        Assert.Equal("0", offline.Text.Text);
    }
}
