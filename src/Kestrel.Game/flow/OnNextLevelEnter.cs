using Kestrel.Ecs;
using Modules.Currency;
using Modules.Kestrel.UI;
using Modules.LevelSpawner;
using UICoreECS;

namespace Modules.EventGroup;

/// <summary>
/// Entering the level state requests the current level, clears the level reward and hides the screen; the
/// tap-to-start screen follows in whichever later frame the level has spawned, together with a full refill of
/// the bullet row: the gameplay screen is kept between levels, and otherwise its icons would go on from the
/// last attempt.
/// </summary>
public sealed class OnNextLevelEnter : IRunSystem
{
    // Set by the group's injection.
    private Filter<NextLevelState, StateEnter> _signal = null!;
    private Filter<LevelSpawnedSignal> _levelSpawned = null!;
    private Filter<NextLevelState> _nextLevel = null!;
    private World _world = null!;
    private WalletsFacade _wallets = null!;

    public void Run()
    {
        if (!_levelSpawned.IsEmpty() && !_nextLevel.IsEmpty())
        {
            ScreenRequest.Show(_world, MainScreens.TTS);
            _world.NewEntity().Get<ResetBulletsInfoSignal>();
        }
        if (_signal.IsEmpty()) return;

        _world.NewEntity().Get<SpawnLevelSignal>().LevelID = ProgressionInfo.CurrentLevel;
        _wallets.ClearReward();
        ScreenRequest.Show(_world, ScreenSwitchSystem.HideAllID);
        _world.NewEntity().Get<UIUpdate>();
    }
}
