using Kestrel.Ecs;
using Kestrel.Platform;
using Modules.Currency;
using Modules.Kestrel.UI;
using Modules.LevelSpawner;

namespace Modules.EventGroup;

/// <summary>A won level shows the success screen, pays out the level reward and advances the stored level index.</summary>
public sealed class OnRoundCompletedEnter : IRunSystem
{
    // Set by the group's injection.
    private Filter<RoundCompletedState, StateEnter> _signal = null!;
    private World _world = null!;
    private WalletsFacade _wallets = null!;
    private PrefsStore _prefs = null!;

    public void Run()
    {
        if (_signal.IsEmpty()) return;
        ScreenRequest.Show(_world, MainScreens.Success);
        _wallets.TransitRewardToPlayer();
        ProgressionInfo.CurrentLevel++;
        ProgressionInfo.Save(_prefs);
    }
}
