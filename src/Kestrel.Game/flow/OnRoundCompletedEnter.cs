using Kestrel.Ecs;
using Modules.Currency;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.UI;
using Modules.LevelSpawner;
using Kestrel.Platform.Services;

namespace Modules.EventGroup;

/// <summary>
/// A won level shows the success screen, adds the rating's coins to what the level paid, pays it out, keeps
/// the rating if it is the level's best and advances the stored level index.
/// </summary>
public sealed class OnRoundCompletedEnter : IRunSystem
{
    /// <summary>Coins a win pays for each star of its rating.</summary>
    public const int RewardPerStar = 10;

    // Set by the group's injection.
    private Filter<RoundCompletedState, StateEnter> _signal = null!;
    private Filter<BulletsInfo> _bullets = null!;
    private Filter<LevelInfo> _levelInfo = null!;
    private Filter<Destructible> _destructibles = null!;
    private Filter<KeyedLevelAsset, AssetSpawnedTag> _spawnedLevel = null!;
    private Filter<KeyedLevelAsset, LevelSpawnedSignal> _levelJustSpawned = null!;
    private World _world = null!;
    private WalletsFacade _wallets = null!;
    private PrefsStore _prefs = null!;

    // The prefs key of the spawned level's rating and the level key it was made for.
    private string? _starsKeyLevel;
    private string? _starsKey;

    public void Run()
    {
        // The key is made in the frame the level appears, while it loads, so that the win makes no string.
        if (!_levelJustSpawned.IsEmpty()) StarsKey(_levelJustSpawned.Get1(_levelJustSpawned.GetEntitiesCount() - 1).TargetAddres);
        if (_signal.IsEmpty()) return;
        ScreenRequest.Show(_world, MainScreens.Success);
        int stars = Stars();
        _wallets.AddRoundReward(RewardPerStar * stars);
        _wallets.TransitRewardToPlayer();
        RecordStars(stars);
        ProgressionInfo.CurrentLevel++;
        ProgressionInfo.Save(_prefs);
    }

    private void RecordStars(int stars)
    {
        int count = _spawnedLevel.GetEntitiesCount();
        if (count > 0 && StarsKey(_spawnedLevel.Get1(count - 1).TargetAddres) is { } key) LevelStars.Record(_prefs, key, stars);
    }

    private string? StarsKey(string? levelKey)
    {
        if (levelKey is null) return null;
        if (!string.Equals(levelKey, _starsKeyLevel, StringComparison.Ordinal))
        {
            _starsKeyLevel = levelKey;
            _starsKey = LevelStars.KeyOf(levelKey);
        }
        return _starsKey;
    }

    // The rating the success screen's stars show: the same bullets left, thresholds and intact collectables.
    private int Stars()
    {
        if (_levelInfo.IsEmpty()) return 0;
        ref var level = ref _levelInfo.Get1(0);
        return StarsInfoPanel.CountStars(StarRating.BulletsLeft(_bullets), level.MinStars, level.MaxStars, StarRating.CollectablesLeft(_destructibles));
    }
}
